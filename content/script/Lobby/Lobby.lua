-- The module "Lobby": opened by "Login" once the server has answered the login; it greets the player.
-- The tables come with a later version of the game.

Lobby = {}

function Lobby_RegisterAllNotification(mediator, flag)
end

function Lobby_OnInit(moduleName, view)
    local player = UIManager.Instance:GetChildByName(view.SceneObject, "Player", false)
    LobbyData.Player = GameTools.GetComponentInChildren(player, "Label")
end

function Lobby_OnShowView()
    LobbyData.Shown = LobbyData.Shown + 1
    local text = LocalizationManager.Instance:GetValue("LobbyWelcome")
    if LobbyData.Player then LobbyData.Player.Text = string.gsub(text, "{0}", LobbyData.Name) end
    print("Lobby shown for " .. LobbyData.Name)
end

function Lobby_OnCloseView()
end

function Lobby_OnReceiveInfo(name, body)
end

function Lobby_OnReceiveServerInfo(id, packet)
end
