-- Last start-up script: registers the UI modules of GameUIInfoLib with the shell.

UIModuleRegistered = {}

-- Called by the shell when the UI manager starts. Registers every module that has a view;
-- answers how many were registered.
function UIModule_RegisterAll()
    UIModuleRegistered = {}
    local count = 0
    for _, name in ipairs(GameUIInfoLib.Names()) do
        local info = GameUIInfoLib.Get(name)
        if info.view and ModulesLib and ModulesLib.RegisterModule then
            ModulesLib.RegisterModule(name, info.view)
            UIModuleRegistered[#UIModuleRegistered + 1] = name
            count = count + 1
        end
    end
    return count
end
