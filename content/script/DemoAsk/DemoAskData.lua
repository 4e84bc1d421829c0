-- The state of the module "DemoAsk": the answers given so far, oldest first.

DemoAskData = { Answers = {} }
