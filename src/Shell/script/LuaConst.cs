/*
 * Builds the folder paths once, when the static fields are initialised, from the packaged and
 * persistent folders of AppInfo.
 */
using Engine;

/// <summary>Folders of the binding's development-time script lookup. Scripts are read through the asset manager instead.</summary>
public static class LuaConst
{
    public static readonly string luaDir = AppInfo.PackagedFolder + "/Lua";
    public static readonly string bindingLuaDir = AppInfo.PackagedFolder + "/Scripting/Lua";
    public static readonly string logicLuaDir = AppInfo.PackagedFolder + "/Resources/script";
    public static readonly string toBaseluaDir = AppInfo.PackagedFolder + "/Resources/Lua/";
    public static readonly string osDir = "Android";
    /// <summary>
    /// Static fields are initialised in textual order, so osDir must stay above this line and
    /// zbsDir, which extends this path, below it.
    /// </summary>
    public static readonly string luaResDir = string.Format("{0}/{1}/Lua", AppInfo.PersistentFolder, osDir);
    public static readonly string zbsDir = luaResDir + "/mobdebug/";
    public static readonly bool openLuaSocket = true;
    public static readonly bool openLuaDebugger = false;
}
