-- The state of the module "DemoRichText".

DemoRichTextData = { Links = {}, Commands = {} }
