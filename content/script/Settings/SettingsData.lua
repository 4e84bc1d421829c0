-- The state of the module "Settings".

SettingsData = { Shown = 0, Visible = false, LastSound = 1, LastMusic = 1 }
