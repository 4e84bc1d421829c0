-- The module "Lobby": opened by "Login" once the server has answered the login. It greets the player, shows the
-- player's chips and the server's tables (name, blinds, seats taken, buy-in), joins one ("Join" sits down with a
-- buy-in and opens "Table"), opens "Settings", and goes back to Login. When the game server goes away, a notice
-- says the connection is lost and the game-server link keeps trying (GameLink); once the server is back the guest
-- login goes out again and the answer restores the lobby.

require "script.Poker"

Lobby = {}

local LOBBY = tostring(GameCMDS.TABLE_LOBBY)
local ROLE = tostring(GameCMDS.ROLE_INFO)
local ERROR = tostring(GameCMDS.TABLE_ERROR)

function Lobby_RegisterAllNotification(mediator, flag)
    mediator:PushListenerType("WEB_SOCKET_CONNECT", true)
    mediator:PushListenerType("WebSocket_NetWait", true)
    mediator:PushListenerType("WebSocket_NetworkAbnormality", true)
    mediator:PushListenerType(ProtocolID.Protocol_Login, true)
    mediator:PushListenerType(LOBBY, true)
    mediator:PushListenerType(ROLE, true)
    mediator:PushListenerType(ERROR, true)
    mediator:PushListenerType("LANGUAGE_CHANGED", true)
end

function Lobby_OnInit(moduleName, view)
    local ui = UIManager.Instance
    local root = view.SceneObject
    LobbyData.Player = GameTools.GetComponentInChildren(ui:GetChildByName(root, "Player", false), "Label")
    LobbyData.NoticeObject = ui:GetChildByName(root, "Notice", false)
    LobbyData.Balance = GameTools.GetComponentInChildren(ui:GetChildByName(root, "Balance/Text", false), "Label")
    LobbyData.List = ui:GetChildByName(root, "Panel/List", false)
    LobbyData.Row = ui:GetChildByName(root, "Panel/Row", false)
    LobbyData.Empty = ui:GetChildByName(root, "Panel/Empty", false)
    LobbyData.Tip = ui:GetChildByName(root, "Tip", false)
    LobbyData.Ready = true
    UIEventListener.AddEventListener(ui:GetChildByName(root, "Settings", false), UIEventType.CLICK, Lobby.OnSettings, Lobby)
    UIEventListener.AddEventListener(ui:GetChildByName(root, "Back", false), UIEventType.CLICK, Lobby.OnBack, Lobby)
    local effects = ui:GetChildByName(root, "EffectsBtn", false)
    if effects then UIEventListener.AddEventListener(effects, UIEventType.CLICK, Lobby.OnEffects, Lobby) end
    local playground = ui:GetChildByName(root, "PlaygroundBtn", false)
    if playground then UIEventListener.AddEventListener(playground, UIEventType.CLICK, Lobby.OnPlayground, Lobby) end
end

-- The scene playground replaces the lobby; its "Back" comes back here.
function Lobby.OnPlayground(self, button)
    UIManager.Instance:SendNotification("Lobby", "CLOSE_VIEW", nil, 0)
    UIManager.Instance:SendNotification("Playground", "SHOW_VIEW", nil, 0)
    PlaygroundData.BackTo = "Lobby"
end

-- The effects showcase replaces the lobby until its "Back" button.
function Lobby.OnEffects(self, button)
    UIManager.Instance:SendNotification("Lobby", "CLOSE_VIEW", nil, 0)
    UIManager.Instance:SendNotification("Effects", "SHOW_VIEW", nil, 0)
end

function Lobby_OnShowView()
    LobbyData.Shown = LobbyData.Shown + 1
    LobbyData.Visible = true
    Lobby.Greet()
    Lobby.ShowNotice(false)
    Lobby.ShowBalance()
    Lobby.ShowTables()
    GameLink.Watch(Lobby.OnLink)
    -- The login asks for the tables as it opens the lobby; a later showing asks again.
    if LobbyData.AskedAt == nil or UITools.getCurTime() - LobbyData.AskedAt > 1 then Lobby.AskTables() end
    if LobbyData.RefreshTask == nil then
        LobbyData.RefreshTask = X.Timer.Instance:AddTask(5, 5, -1, Lobby.AskTables, "Lobby")
    end
    Poker.Music()
    print("Lobby shown for " .. LobbyData.Name)
end

function Lobby_OnCloseView()
    LobbyData.Visible = false
    if LobbyData.RefreshTask then
        X.Timer.Instance:DeleteTask(LobbyData.RefreshTask)
        LobbyData.RefreshTask = nil
    end
end

function Lobby_OnReceiveInfo(name, body)
    if name == ProtocolID.Protocol_Login then
        Lobby.OnLoginAgain(body)
    elseif name == LOBBY then
        Lobby.OnTables(body)
    elseif name == ROLE then
        if type(body) == "table" and body.chips then
            LobbyData.Chips = tonumber(body.chips) or LobbyData.Chips
            Lobby.ShowBalance()
        end
    elseif name == ERROR then
        if LobbyData.Visible and type(body) == "table" then Poker.ShowTip(LobbyData.Tip, Poker.Text("TableRefused", body.text or "")) end
    elseif name == "LANGUAGE_CHANGED" then
        -- The texts the lobby writes itself; the fixed ones follow by their keys.
        Lobby.Greet()
        Lobby.ShowBalance()
        Lobby.ShowTables()
    else
        GameLink.Look()
    end
end

function Lobby_OnReceiveServerInfo(id, packet)
end

function Lobby.Greet()
    local text = LocalizationManager.Instance:GetValue("LobbyWelcome")
    if LobbyData.Player then LobbyData.Player.Text = string.gsub(text, "{0}", LobbyData.Name) end
end

function Lobby.ShowBalance()
    if LobbyData.Balance then LobbyData.Balance.Text = Poker.Text("LobbyChips", Poker.Format(LobbyData.Chips)) end
end

-- The line under the title that says the connection is lost (shown) or nothing (hidden).
function Lobby.ShowNotice(shown)
    LobbyData.NoticeShown = shown
    if LobbyData.NoticeObject == nil then return end
    LobbyData.NoticeObject:SetActive(shown)
    -- Looked up once the line is shown: its label is not found while the line is hidden.
    if shown and LobbyData.Notice == nil then LobbyData.Notice = GameTools.GetComponentInChildren(LobbyData.NoticeObject, "Label") end
    if LobbyData.Notice then LobbyData.Notice.Text = shown and LocalizationManager.Instance:GetValue("LobbyReconnecting") or "" end
end

function Lobby.OnLink(state)
    if not LobbyData.Visible then return end
    if state == "up" then
        if LobbyData.Lost then
            -- The server is back: a new session there, so the login goes out again; its answer restores the lobby.
            LobbyData.Lost = false
            LobbyData.Relogging = true
            Login.SendLogin()
        end
    elseif not LobbyData.Lost then
        LobbyData.Lost = true
        LobbyData.Losses = LobbyData.Losses + 1
        Lobby.ShowNotice(true)
        print("Lobby: connection lost, reconnecting")
    end
end

function Lobby.OnLoginAgain(body)
    if not LobbyData.Relogging or type(body) ~= "table" then return end
    LobbyData.Relogging = false
    LobbyData.Name = tostring(body.name or LobbyData.Name)
    LobbyData.Uid = tostring(body.uid or LobbyData.Uid)
    LobbyData.Chips = tonumber(body.chips) or LobbyData.Chips
    LobbyData.Restored = LobbyData.Restored + 1
    Lobby.ShowNotice(false)
    Lobby.Greet()
    Lobby.ShowBalance()
    Lobby.AskTables()
    print("Lobby restored for " .. LobbyData.Name)
end

-- Asks the server for its tables (answered with the lobby list).
function Lobby.AskTables()
    if not LobbyData.Visible then return end
    Lobby.RequestTables()
end

-- The request itself, also sent by the login so that the list comes while the lobby's view loads.
function Lobby.RequestTables()
    if not WebSocketManager.GetInstance().IsConnected then return end
    LobbyData.AskedAt = UITools.getCurTime()
    UIManager.Instance:RequestFromServer(tostring(GameCMDS.TABLE_REQ_LOBBY), "", {}, 0)
end

function Lobby.OnTables(body)
    if type(body) ~= "table" or type(body.tables) ~= "table" then return end
    LobbyData.Tables = body.tables
    Lobby.ShowTables()
    print("Lobby tables " .. #body.tables)
end

-- One row per table, made from the row template the first time and reused afterwards.
function Lobby.ShowTables()
    if not LobbyData.Ready then return end
    local tables = LobbyData.Tables
    if LobbyData.Empty then LobbyData.Empty:SetActive(#tables == 0) end
    for i, t in ipairs(tables) do
        local row = LobbyData.Rows[i]
        if row == nil then
            row = { Object = SceneObject.Instantiate(LobbyData.Row, LobbyData.List.Transform) }
            local ui = UIManager.Instance
            row.Name = ui:GetChildByName(row.Object, "Name", false):GetComponent("Label")
            row.Blinds = ui:GetChildByName(row.Object, "Blinds", false):GetComponent("Label")
            row.Seats = ui:GetChildByName(row.Object, "Seats", false):GetComponent("Label")
            row.BuyIn = ui:GetChildByName(row.Object, "BuyIn", false):GetComponent("Label")
            row.Index = i
            UIEventListener.AddEventListener(ui:GetChildByName(row.Object, "Join", false), UIEventType.CLICK, Lobby.OnJoin, row)
            GameTools.SetAnchoredPosition(row.Object, 0, -(i - 1) * 86, 0)
            LobbyData.Rows[i] = row
        end
        row.Object:SetActive(i <= 5)
        row.Table = t
        row.Name.Text = Poker.Text("LobbyTableName", t.tableId)
        local blinds = Poker.Text("LobbyBlinds", Poker.Format(t.smallBlind), Poker.Format(t.bigBlind))
        if (tonumber(t.ante) or 0) > 0 then blinds = blinds .. " · " .. Poker.Text("LobbyAnte", Poker.Format(t.ante)) end
        row.Blinds.Text = blinds
        row.Seats.Text = Poker.Text("LobbySeats", t.players, t.seats)
        row.BuyIn.Text = Poker.Text("LobbyBuyIn", Poker.Format(t.minBuyIn), Poker.Format(t.maxBuyIn))
    end
    for i = #tables + 1, #LobbyData.Rows do LobbyData.Rows[i].Object:SetActive(false) end
end

-- The buy-in for a table: the most the table takes, or all the player has when that is less.
function Lobby.BuyIn(t)
    local chips = tonumber(LobbyData.Chips) or 0
    local most = tonumber(t.maxBuyIn) or 0
    if chips >= most then return most end
    if chips >= (tonumber(t.minBuyIn) or 0) then return chips end
    return nil
end

-- "Join" of a row (or a table id from a run script): watch the table, sit down at the first free seat, open it.
function Lobby.OnJoin(row, button)
    local t = row and row.Table
    if t == nil then return end
    local buyIn = Lobby.BuyIn(t)
    if buyIn == nil then
        Poker.ShowTip(LobbyData.Tip, Poker.Text("LobbyTooFewChips", Poker.Format(t.minBuyIn)))
        return
    end
    Poker.Sound("click")
    local ui = UIManager.Instance
    ui:RequestFromServer(tostring(GameCMDS.TABLE_REQ_JOIN), "i", { t.tableId }, 0)
    ui:RequestFromServer(tostring(GameCMDS.TABLE_REQ_SIT), "ibl", { t.tableId, 255, buyIn }, 0)
    Table.Open(t)
    ui:SendNotification("Table", "SHOW_VIEW", nil, 0)
    ui:SendNotification("Lobby", "CLOSE_VIEW", nil, 0)
    print("Lobby join table " .. t.tableId .. " buy-in " .. buyIn)
end

-- Joins the table of that id from the last list (for run scripts); false when the list has no such table.
function Lobby.JoinTable(tableId)
    for i, t in ipairs(LobbyData.Tables) do
        if t.tableId == tableId or tableId == nil then
            Lobby.OnJoin({ Table = t }, nil)
            return true
        end
    end
    return false
end

function Lobby.OnSettings(self, button)
    Poker.Sound("click")
    UIManager.Instance:SendNotification("Settings", "SHOW_VIEW", nil, 0)
end

-- Back to Login: the next "Play as guest" logs in again.
function Lobby.OnBack(self, button)
    Poker.Sound("click")
    LoginData.Answered = false
    UIManager.Instance:SendNotification("Login", "SHOW_VIEW", nil, 0)
    UIManager.Instance:SendNotification("Lobby", "CLOSE_VIEW", nil, 0)
end
