-- The module "GameLoading": the bar of a scene switch. The scene manager shows it with the body {0, nil}
-- (or none for the table), moves it with "Set_Progress", and sends "SHOW_VIEW" without a body once the
-- new scene is entered, which closes it.

GameLoading = {}

function GameLoading_RegisterAllNotification(mediator, flag)
end

function GameLoading_OnInit(moduleName, view)
    local bar = UIManager.Instance:GetChildByName(view.SceneObject, "Track/Bar", false)
    GameLoadingData.Bar = GameTools.GetComponentInChildren(bar, "Image")
    GameLoading.Show(GameLoadingData.Progress)
end

function GameLoading_OnShowView()
    GameLoadingData.Shown = true
end

function GameLoading_OnCloseView()
    GameLoadingData.Shown = false
end

function GameLoading_OnReceiveInfo(name, body)
    if name == "Set_Progress" then
        GameLoading.Show(body)
    elseif name == "SHOW_VIEW" and body == nil and GameLoadingData.Progress >= 1 then
        GameLoadingData.Progress = 0
        UIManager.Instance:SendNotification("GameLoading", "CLOSE_VIEW", nil, 0)
    elseif name == "SHOW_VIEW" then
        GameLoading.Show(0)
    end
end

function GameLoading_OnReceiveServerInfo(id, packet)
end

function GameLoading.Show(progress)
    GameLoadingData.Progress = tonumber(progress) or 0
    if GameLoadingData.Bar then GameLoadingData.Bar.FillAmount = GameLoadingData.Progress end
end
