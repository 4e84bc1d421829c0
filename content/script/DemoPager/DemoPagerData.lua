-- The state of the module "DemoPager".

DemoPagerData = { Page = 0, Spins = 0, Prize = 0, Prizes = { 250000, 12500, 987654 } }
