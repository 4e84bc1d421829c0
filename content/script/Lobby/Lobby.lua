-- The module "Lobby": opened by "Login" once the server has answered the login; it greets the player.
-- When the game server goes away, a notice says the connection is lost and the game-server link keeps trying
-- (GameLink); once the server is back the guest login goes out again and the answer restores the lobby.
-- The tables come with a later version of the game.

Lobby = {}

function Lobby_RegisterAllNotification(mediator, flag)
    mediator:PushListenerType("WEB_SOCKET_CONNECT", true)
    mediator:PushListenerType("WebSocket_NetWait", true)
    mediator:PushListenerType("WebSocket_NetworkAbnormality", true)
    mediator:PushListenerType(ProtocolID.Protocol_Login, true)
end

function Lobby_OnInit(moduleName, view)
    local ui = UIManager.Instance
    LobbyData.Player = GameTools.GetComponentInChildren(ui:GetChildByName(view.SceneObject, "Player", false), "Label")
    LobbyData.NoticeObject = ui:GetChildByName(view.SceneObject, "Notice", false)
    local effects = ui:GetChildByName(view.SceneObject, "EffectsBtn", false)
    if effects then UIEventListener.AddEventListener(effects, UIEventType.CLICK, Lobby.OnEffects, Lobby) end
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
    GameLink.Watch(Lobby.OnLink)
    print("Lobby shown for " .. LobbyData.Name)
end

function Lobby_OnCloseView()
    LobbyData.Visible = false
end

function Lobby_OnReceiveInfo(name, body)
    if name == ProtocolID.Protocol_Login then
        Lobby.OnLoginAgain(body)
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
    LobbyData.Restored = LobbyData.Restored + 1
    Lobby.ShowNotice(false)
    Lobby.Greet()
    print("Lobby restored for " .. LobbyData.Name)
end
