-- The module "Login": the first screen. It connects to the game server found by server discovery as soon as
-- it shows (GameLink keeps trying while the server cannot be reached); "Play as guest" sends the login and
-- opens "Lobby" with the server's answer; the button in the corner switches between English and Chinese; the
-- bottom line shows the connection's state.

Login = {}

function Login_RegisterAllNotification(mediator, flag)
    mediator:PushListenerType("WEB_SOCKET_CONNECT", true)
    mediator:PushListenerType("WebSocket_NetWait", true)
    mediator:PushListenerType("WebSocket_NetNormal", true)
    mediator:PushListenerType("WebSocket_NetworkAbnormality", true)
    mediator:PushListenerType(ProtocolID.Protocol_Login, true)
    mediator:PushListenerType(ProtocolID.Protocol_RoleInfo, true)
end

function Login_OnInit(moduleName, view)
    local ui = UIManager.Instance
    local root = view.SceneObject
    UIEventListener.AddEventListener(ui:GetChildByName(root, "GuestBtn", false), UIEventType.CLICK, Login.OnGuest, Login)
    UIEventListener.AddEventListener(ui:GetChildByName(root, "LanguageBtn", false), UIEventType.CLICK, Login.OnLanguage, Login)
    LoginData.Status = GameTools.GetComponentInChildren(ui:GetChildByName(root, "Status", false), "Label")
end

function Login_OnShowView()
    LoginData.Shown = LoginData.Shown + 1
    LoginData.Visible = true
    -- The device has reached the first screen: later starts are not a new player's.
    if DataManager.GetInstance():GetData("BaseData") == "" then DataManager.GetInstance():SaveData("BaseData", "seen") end
    -- The language the player chose in the settings, kept from an earlier run.
    local chosen = DataManager.GetInstance():GetData("Language")
    if chosen ~= "" and chosen ~= LocalizationManager.Instance.language then
        LocalizationManager.Instance:SetLanguage(chosen, function()
            if LoginData.StatusKey then Login.SetStatus(LoginData.StatusKey) end
        end)
    end
    local url = LoginData.GameServerUrl()
    if url == nil then
        Login.SetStatus("LoginOffline")
    else
        if LoginData.StatusKey == nil then Login.SetStatus("LoginConnecting") end
        GameLink.Watch(Login.OnLink)
        GameLink.Open(url)
    end
    print("Login shown")
end
function Login_OnCloseView()
    LoginData.Visible = false
end

function Login_OnReceiveInfo(name, body)
    if name == ProtocolID.Protocol_Login or name == ProtocolID.Protocol_RoleInfo then
        Login.OnAnswer(body)
    else
        -- The session's own notifications: the link looks at once instead of at its next second.
        GameLink.Look()
    end
end

-- The game-server link changed: the bottom line follows it, and a guest login asked for meanwhile goes out.
function Login.OnLink(state)
    if not LoginData.Visible or LoginData.Answered then return end
    if state == "up" then
        if LoginData.Wanted then
            Login.SendLogin()
        elseif LoginData.StatusKey ~= "LoginConnected" then
            Login.SetStatus("LoginReady")
        end
    elseif state == "down" then
        Login.SetStatus(LoginData.Wanted and "LoginGuestWaits" or "LoginNoServer")
    end
end

function Login_OnReceiveServerInfo(id, packet)
end

-- The line at the bottom, from a key of the language table.
function Login.SetStatus(key)
    LoginData.StatusKey = key
    if LoginData.Status then LoginData.Status.Text = LocalizationManager.Instance:GetValue(key) end
end

function Login.OnGuest(self, button)
    local url = LoginData.GameServerUrl()
    if url == nil then
        Login.SetStatus("LoginOffline")
        return
    end

    LoginData.Wanted = true
    if WebSocketManager.GetInstance().IsConnected then
        Login.SendLogin()
    elseif GameLink.State == "down" then
        -- Said at once: the server is not there yet; the login goes out as soon as it is back.
        Login.SetStatus("LoginGuestWaits")
    else
        Login.SetStatus("LoginConnecting")
        GameLink.Open(url)
    end
end

function Login.SendLogin()
    LoginData.Wanted = false
    if LoginData.Visible then Login.SetStatus("LoginConnected") end
    LoginData.Sent = LoginData.Sent + 1
    -- The body is one JSON text (decode flag 1); the guest account has no password.
    UIManager.Instance:RequestFromServer(ProtocolID.Protocol_Login, "c", { cjson.encode({ account = LoginData.Account() }) }, 1)
    print("Login sent for " .. LoginData.Account())
end

function Login.OnAnswer(body)
    if type(body) ~= "table" or LoginData.Answered then return end
    LoginData.Answered = true
    LobbyData.Name = tostring(body.name or LoginData.Account())
    LobbyData.Uid = tostring(body.uid or "")
    LobbyData.Chips = tonumber(body.chips) or 0
    print("Login answered: " .. LobbyData.Name)
    if Lobby and Lobby.RequestTables then Lobby.RequestTables() end
    UIManager.Instance:SendNotification("Lobby", "SHOW_VIEW", nil, 0)
    UIManager.Instance:SendNotification("Login", "CLOSE_VIEW", nil, 0)
end

function Login.OnLanguage(self, button)
    local next = LocalizationManager.Instance.language == "chinese" and "English" or "Chinese"
    DataManager.GetInstance():SaveData("Language", string.lower(next))
    LocalizationManager.Instance:SetLanguage(next, function()
        if LoginData.StatusKey then Login.SetStatus(LoginData.StatusKey) end
        print("Login language " .. next)
    end)
end
