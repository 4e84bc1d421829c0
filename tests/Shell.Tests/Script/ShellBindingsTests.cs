using Engine;
using Scripting;
using Shell.Tests.App;

namespace Shell.Tests.Script;

/// <summary>The shell's classes as the scripts see them, through the real binding on the real Lua runtime.</summary>
public sealed class ShellBindingsTests : AppTestBase
{
    private readonly LuaState _state = new();

    public ShellBindingsTests() => ShellBindings.RegisterAll(_state);

    public override void Dispose()
    {
        _state.Dispose();
        X.Config.ConnectedCount = 0;
        base.Dispose();
    }

    private object? Eval(string expression) => _state.DoString("return " + expression)[0];

    [Fact]
    public void The_asset_manager_is_reached_through_its_singleton_and_keeps_what_the_scripts_set()
    {
        var manager = new SceneObject("GameApp").AddComponent<X.AssetManager>();
        Assert.Same(manager, Eval("X.AssetManager.Instance"));
        _state.DoString("X.AssetManager.Instance:AddAtlasConfig('btn_ok', 'common')");
        Assert.Equal("common", manager.GetAtlasConfig("btn_ok"));
        Assert.Equal("common", Eval("X.AssetManager.Instance:GetAtlasConfig('btn_ok')"));
        Assert.Null(Eval("X.AssetManager.Instance:GetAtlasConfig('nobody')"));
    }

    [Fact]
    public void The_object_cache_and_its_kinds_are_reachable()
    {
        Assert.Equal(3.0, Eval("CacheType.CACHE_UI_EFFECT"));
        Assert.Equal(5.0, Eval("CacheType.CAHCE_DONOT_DESTROY"));
        _state.DoString("CACHE = CacheManager.GetInstance() CACHE:Init(nil)");
        var cache = Assert.IsType<CacheManager>(_state["CACHE"]);
        Assert.Same(CacheManager.Instance, cache);
        Assert.NotNull(cache.Pools);
        Assert.Equal(true, Eval("CacheManager.Instance:GetCacheResource(CacheType.CACHE_MODEL, 'ui#chip') == nil"));
    }

    [Fact]
    public void The_utilities_and_the_configuration_classes_are_reachable()
    {
        Assert.Equal("1.50KB", Eval("Util.GetFileSizeString(1536)"));
        Assert.Equal(Util.Md5("poker"), Eval("Util.Md5('poker')"));

        Assert.Equal(6.0, Eval("X.Config.ReconnectCount"));
        _state.DoString("X.Config.ConnectedCount = 7");
        Assert.Equal(7, X.Config.ConnectedCount);

        var system = new SceneObject("SystemConfig").AddComponent<SystemConfig>();
        system.channelId = "pc";
        Assert.Equal("pc", Eval("SystemConfig.Instance.channelId"));
        _state.DoString("SystemConfig.Instance.IsInitDebugServer = true");
        Assert.True(system.IsInitDebugServer);
    }

    [Fact]
    public void A_wrong_call_from_a_script_is_a_script_error_not_a_crash()
    {
        var e = Assert.Throws<LuaScriptException>(() => _state.DoString("Util.GetFileSizeString('a lot')"));
        Assert.Contains("GetFileSizeString", e.Message);
        Assert.Equal("2.00KB", Eval("Util.GetFileSizeString(2048)"));
    }

    [Fact]
    public void Protocol_codes_are_constants_the_scripts_read()
    {
        Assert.Equal("0", Eval("ProtocolID.Protocol_Heart"));
        Assert.Equal("10", Eval("ProtocolID.Protocol_Heart_Resp"));
    }

    [Theory]
    [InlineData("GameApp")]
    [InlineData("X.AssetManager")]
    [InlineData("X.Timer")]
    public void Singleton_accessors_are_read_only_for_scripts(string type)
    {
        var before = Eval(type + ".Instance");
        var e = Assert.Throws<LuaScriptException>(() => _state.DoString(type + ".Instance = nil"));
        Assert.Contains("Instance", e.Message);
        Assert.Equal(before, Eval(type + ".Instance"));
    }
}
