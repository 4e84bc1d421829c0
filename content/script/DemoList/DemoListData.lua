-- The state of the module "DemoList".

DemoListData = { Count = 10000, Pool = 0, Filled = 0, Selected = nil, IndexOf = {} }
