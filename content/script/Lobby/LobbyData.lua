-- The state of the module "Lobby": the player Login signed in, and the connection's ups and downs.

LobbyData = {
    Name = "", Uid = "", Shown = 0, Visible = false, Player = nil, Notice = nil, NoticeObject = nil, NoticeShown = false,
    Lost = false, Relogging = false, Losses = 0, Restored = 0,
}
