using Scripting;

/// <summary>The explicit list of the shell's classes the scripts can reach, with their names in Lua.</summary>
public static class ShellBindings
{
    public static void RegisterAll(LuaState state)
    {
        // Engine types the scripts handle through the shell's fields and results.
        state.Register<Engine.SceneObject>("SceneObject");
        state.Register<Engine.Transform>("Transform");
        state.Register<Engine.Component>("Component");

        state.Register<GameApp>("GameApp");
        state.Register<DataManager>("DataManager");
        state.Register(typeof(GameTools), "GameTools");
        state.Register<CustomCoroutine>("CustomCoroutine");
        state.Register<X.Timer>("X.Timer", hiddenMembers: ["ScriptCallbackWrapper"]);
        state.Register<GameData>("GameData");
        state.Register(typeof(GameConfig), "GameConfig");
        state.Register<SystemConfig>("SystemConfig");
        state.Register<X.Config>("X.Config");

        // Assets: the asset manager (its singleton is X.AssetManager.Instance) and the object cache.
        state.Register<X.AssetManager>("X.AssetManager", hiddenMembers: ["ScriptCallbackWrapper", "ExceptionReporter"]);
        state.Register<CacheManager>("CacheManager");
        state.Register<CacheType>("CacheType");
        state.Register(typeof(Util), "Util");
        state.Register(typeof(ProtocolID), "ProtocolID");
    }
}
