-- The state of the module "Lobby": the player Login signed in.

LobbyData = { Name = "", Uid = "", Shown = 0, Player = nil }
