-- The state of the module "Lobby": the player Login signed in with the chips, the server's tables and their rows,
-- and the connection's ups and downs.

LobbyData = {
    Name = "", Uid = "", Chips = 0, Shown = 0, Visible = false, Player = nil, Notice = nil, NoticeObject = nil, NoticeShown = false,
    Lost = false, Relogging = false, Losses = 0, Restored = 0,
    Balance = nil, List = nil, Row = nil, Empty = nil, Tip = nil, Tables = {}, Rows = {}, RefreshTask = nil,
}
