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
        state.Register<Engine.Content.TextAsset>("TextAsset");

        state.Register<GameApp>("GameApp");
        state.Register<DataManager>("DataManager");
        state.Register(typeof(GameTools), "GameTools");
        state.Register<CustomCoroutine>("CustomCoroutine");
        state.Register<X.Timer>("X.Timer");
        state.Register<GameData>("GameData");
        state.Register(typeof(GameConfig), "GameConfig");
        state.Register<SystemConfig>("SystemConfig");
        state.Register<X.Config>("X.Config");

        // Assets: the asset manager (its singleton is X.AssetManager.Instance) and the object cache.
        state.Register<X.AssetManager>("X.AssetManager");
        state.Register<CacheManager>("CacheManager");
        state.Register<CacheType>("CacheType");
        state.Register(typeof(Util), "Util");
        state.Register(typeof(ProtocolID), "ProtocolID");

        // Script utilities: values they take and give, tab-separated tables, config data tables.
        state.Register<Engine.Texture2D>("Texture2D");
        state.Register<System.Numerics.Vector2>("Vector2");
        state.Register<System.Numerics.Vector3>("Vector3");
        state.Register<System.Numerics.Quaternion>("Quaternion");
        state.Register<List<object?>>("ObjectList");
        state.Register<Dictionary<object, object?>>("ObjectDictionary");
        state.Register<System.Collections.ArrayList>("ArrayList");
        state.Register<RenderModel>("X.RenderModel");
        state.Register<X.TabFile>("X.TabFile");
        state.Register<X.AsyncTabFile>("X.AsyncTabFile");
        state.Register<X.TabRows>("X.TabRows");
        state.Register(typeof(ProtocolInfo), "ProtocolInfo");
        state.Register<ProtocolBody>("ProtocolBody");
        state.Register<PacketDataUtils>("PacketDataUtils");
        state.Register(typeof(ProtocolDictionary), "ProtocolDictionary");
        state.Register<BaseProtocol>("BaseProtocol");
        state.Register<guide>("guide");
        state.Register<shop>("shop");
        state.Register<item>("item");
        state.Register<stage>("stage");
        state.Register<unit>("unit");
        state.Register<XShopConfig>("XShopConfig");
        state.Register<Dictionary<int, XShopConfig>>("ShopConfigMap");
        state.Register<List<shop>>("ShopRecordList");
    }
}
