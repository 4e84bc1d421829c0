-- Second start-up script: the UI modules of the game, by name, with their view and screen layer.
-- Later screens add their entries here; UIModule_RegisterAll registers them with the shell.

-- Each view is the template "ui/" .. view; its scripts are script/<name>/<name> and <name>Data.
GameUIInfoLib = {
    Demo = { view = "DemoView" },
    DemoAsk = { view = "DemoAskView" },
    GameLoading = { view = "GameLoadingView" },
    Login = { view = "LoginView" },
    Lobby = { view = "LobbyView" },
    Table = { view = "TableView" },
    Settings = { view = "SettingsView" },
    DemoList = { view = "DemoListView" },
    DemoRichText = { view = "DemoRichTextView" },
    DemoPager = { view = "DemoPagerView" },
    DemoTween = { view = "DemoTweenView" },
    Effects = { view = "EffectsView" },
    Playground = { view = "PlaygroundView" },
}

-- The entry of a module, or nil.
function GameUIInfoLib.Get(name)
    local info = GameUIInfoLib[name]
    if type(info) == "table" then return info end
    return nil
end

-- The module names, sorted, for a stable registration order.
function GameUIInfoLib.Names()
    local names = {}
    for name, info in pairs(GameUIInfoLib) do
        if type(info) == "table" then names[#names + 1] = name end
    end
    table.sort(names)
    return names
end
