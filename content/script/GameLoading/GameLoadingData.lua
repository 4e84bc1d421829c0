-- The state of the module "GameLoading".

GameLoadingData = { Progress = 0, Shown = false, Bar = nil }
