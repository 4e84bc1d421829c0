/// <summary>The scripts' entry to the module registry of the current shell host.</summary>
public static class ModulesLib
{
    private static ModuleRegistry Registry => ShellHost.Require().Modules;

    /// <summary>Module name → its record.</summary>
    public static Dictionary<string, ResData> ModuleToResourceDic
    {
        get => Registry.ModuleToResourceDic;
        set => Registry.ModuleToResourceDic = value;
    }

    /// <summary>Empties the registry and lets the scripts register every module ("UIModule_RegisterAll").</summary>
    public static void IniUIModules() => Registry.IniUIModules();

    /// <summary>Registers a module whose view is the template "ui/" + <paramref name="ResName"/>; runs its scripts.</summary>
    public static void RegisterModule(string ModuleName, string ResName) => Registry.RegisterModule(ModuleName, ResName);
}
