/*
 * Runs small Lua chunks against the registered shell classes and compares what the scripts see
 * with the C# objects behind them. The constructor registers the bindings on a private Lua state,
 * separate from the host's own, and Eval returns the first value of an expression. Most tests
 * cover one class or group by hand. The collection test instead uses reflection:
 * CollectionTypesOfRegisteredMembers finds the declared collection types, Sample builds a value
 * for each, and a Lua chunk counts it in two ways.
 */
using System.Collections;
using System.Reflection;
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
        // The count is static and one test sets it to 7, so it is put back here or the value would
        // leak into later tests.
        X.Config.ConnectedCount = 0;
        base.Dispose();
    }

    /// <summary>
    /// DoString returns an array of results, of which this keeps the first. Lua numbers arrive as
    /// doubles, which is why whole numbers are compared with values such as 3.0.
    /// </summary>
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
    public void Scripts_build_a_mesh_find_a_shader_and_give_a_renderer_its_own_material()
    {
        var o = new SceneObject("Chip");
        o.AddComponent<MeshFilter>();
        var renderer = o.AddComponent<MeshRenderer>();
        var shared = new Material(Shader.Find("Mobile/Diffuse"), "Chip");
        renderer.SharedMaterial = shared;
        _state["chip"] = o;
        var r = _state.DoString("""
            local filter = UITools.GetComponent(chip, "MeshFilter")
            local mesh = Mesh("ground")
            mesh.Vertices = { Vector3(0, 0, 0), Vector3(0, 0, 10), Vector3(10, 0, 10), Vector3(10, 0, 0) }
            mesh.Triangles = { 0, 1, 2, 0, 2, 3 }
            mesh:RecalculateNormals()
            mesh:RecalculateBounds()
            filter.SharedMesh = mesh
            local r = UITools.GetComponent(chip, "MeshRenderer")
            r.Material:SetFloat("_Control", 0.54)
            r.Material.RenderQueue = 3050
            return mesh.VertexCount, mesh.Bounds.Center.X, Shader.Find("ZornShader/FuWenAdd").Path == ShaderPath.Additive,
                r.SharedMaterial.Name, r.Material:GetFloat("_Control")
            """);
        // The vertices span 0 to 10 on X, hence the centre 5. Doubles are rounded to 5 places
        // because 0.54 stored as a float does not come back as exactly 0.54. The name shows that
        // reading Material gave the renderer its own instance, which SharedMaterial then returns
        // too.
        Assert.Equal([4.0, 5.0, true, "Chip (Instance)", 0.54], r.Select(x => x is double d ? Math.Round(d, 5) : x));
        Assert.Equal(3050, renderer.Material!.RenderQueue);
        // The script set the queue on the instance, so the material the renderer started with must
        // keep its own.
        Assert.Equal(2000, shared.RenderQueue);

        var camObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObject.AddComponent<Engine.UI.Camera>();
        var light = new SceneObject("Sun").AddComponent<Light>();
        _state["sun"] = light;
        _state.DoString("""
            local cam = Camera.Main
            cam.TargetTexture = RenderTexture(640, 640, 24)
            cam.TargetTexture.AntiAliasing = 4
            cam.ClearFlags = CameraClearFlags.Depth
            cam.CullingMask = 1
            sun.Shadows = LightShadows.None
            sun.Intensity = 0.5
            STACK = RenderLayers.NameToLayer("Stack_3")
            """);
        Assert.Equal((640, 4, Engine.UI.CameraClearFlags.Depth, 0.5f), (cam.TargetTexture!.Width, cam.TargetTexture.AntiAliasing, cam.ClearFlags, light.Intensity));
        Assert.Equal(12.0, _state["STACK"]);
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
        // The comparison with nil is made inside Lua, so this proves that a lookup in an empty
        // cache gives the script a real nil.
        Assert.Equal(true, Eval("CacheManager.Instance:GetCacheResource(CacheType.CACHE_MODEL, 'ui#chip') == nil"));
    }

    [Fact]
    public void The_utilities_and_the_configuration_classes_are_reachable()
    {
        // 1536 / 1024 = 1.5, shown with two decimals.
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
    public void The_scripts_log_switch_silences_its_three_forms_and_their_enumeration_counts_from_0()
    {
        var lines = new List<LogEntry>();
        void Sink(LogEntry e) => lines.Add(e);
        Log.Subscribe(Sink);
        // The sink is removed in the finally block, so a failing script cannot leave it subscribed
        // for later tests. It is also gone before the host restarts, so the start-up log of the
        // new host stays out of the list.
        try
        {
            _state.DoString("Debuger.Log('one') Debuger.LogWarning('two') Debuger.LogError('three')");
            _state.DoString("Debuger.EnableLog = false Debuger.Log('hidden') Debuger.LogError('hidden')");
        }
        finally
        {
            Log.Unsubscribe(Sink);
        }

        // The switch is the host's: a new host's scripts log again.
        Assert.False(Host.ScriptLogEnabled);
        // The Lua state is the same one as before, so reading true afterwards shows that the
        // binding asks the current host and keeps no copy of the switch.
        RestartHost(new ShellHostOptions());
        Assert.Equal(true, Eval("Debuger.EnableLog"));

        // The whole list is compared, so a "hidden" line that got through would fail here.
        Assert.Equal([(LogKind.Plain, "one"), (LogKind.Warning, "two"), (LogKind.Error, "three")], lines.Select(e => (e.Kind, e.Message)));
        Assert.Equal(true, Eval("TowerType.TowerType_Crit ~= TowerType.TowerType_Fire and TowerType.TowerType_Total ~= nil"));
        Assert.Equal((int)TowerType.TowerType_Fire, Convert.ToInt32(Eval("TowerType.TowerType_Fire")));
    }

    [Fact]
    public void A_wrong_call_from_a_script_is_a_script_error_not_a_crash()
    {
        // The script error has to name the called method, and the same state must still run the
        // correct call below.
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
        // The value is compared with what was there before, so the check holds whether or not an
        // instance exists.
        var before = Eval(type + ".Instance");
        var e = Assert.Throws<LuaScriptException>(() => _state.DoString(type + ".Instance = nil"));
        Assert.Contains("Instance", e.Message);
        Assert.Equal(before, Eval(type + ".Instance"));
    }

    /// <summary>
    /// Every collection a registered shell type hands out (property, field or method result), by its declared
    /// type: the scripts can count it and walk it.
    /// </summary>
    [Fact]
    public void Every_collection_the_shell_hands_to_the_scripts_is_usable_there()
    {
        // These two known types guard against a scan that finds nothing, in which case the loop
        // below would pass without testing anything.
        var found = CollectionTypesOfRegisteredMembers();
        Assert.Contains(typeof(Dictionary<UILayer, int>), found.Keys);
        Assert.Contains(typeof(IReadOnlyDictionary<SceneObject, Engine.UI.ScrollView>), found.Keys);

        // Failures are gathered and reported together, so one run shows every member that needs
        // attention.
        var unusable = new List<string>();
        foreach (var (type, where) in found)
        {
            var sample = Sample(type);
            if (sample == null)
            {
                unusable.Add($"{where}: no sample value of {type}");
                continue;
            }

            // The expected count is taken on the C# side: 1 when Sample could add an element,
            // otherwise 0.
            var count = ((IEnumerable)sample).Cast<object?>().Count();
            _state["C"] = sample;
            _state["ARRAY"] = type.IsArray;
            // Each attempt runs under pcall, so an error becomes text in the result and the loop
            // goes on. Zero counts as true in Lua, so "ok and n or ..." also returns 0 correctly
            // for an empty collection. The walk counts MoveNext calls and ignores the value of
            // Current, so a null element is counted as well.
            var r = _state.DoString("""
                local okLen, n = pcall(function() return #C end)
                local okWalk, walked = pcall(function()
                  if ARRAY then return C.Length end
                  local it, k = C:GetEnumerator(), 0
                  while it:MoveNext() do local _ = it.Current k = k + 1 end
                  return k
                end)
                return okLen and n or tostring(n), okWalk and walked or tostring(walked)
                """);
            // Equals on boxed values also compares their types, so the int count must be cast to
            // the double that Lua returns.
            if (!Equals(r[0], (double)count) || !Equals(r[1], (double)count))
                unusable.Add($"{where}: {LuaName(type)} gives # = {r[0]}, walked {r[1]}, {count} expected");
        }

        Assert.True(unusable.Count == 0, string.Join("\n", unusable));
    }

    /// <summary>
    /// Gives a readable name for the failure text by cutting the arity suffix and naming the
    /// arguments recursively: Dictionary`2 of UILayer and int becomes Dictionary&lt;UILayer,
    /// Int32&gt;.
    /// </summary>
    private static string LuaName(Type t) =>
        t.IsGenericType ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(LuaName)) + ">" : t.Name;

    /// <summary>
    /// Maps each collection type to the first member found that hands it out. Keying by type means
    /// a type used by many members is tested once, and the member name tells the reader where to
    /// look.
    /// </summary>
    private Dictionary<Type, string> CollectionTypesOfRegisteredMembers()
    {
        // FlattenHierarchy brings in public static members inherited from base classes, which
        // GetMembers would otherwise leave out.
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var found = new Dictionary<Type, string>();
        foreach (var owner in _state.RegisteredTypes.Where(t => typeof(ShellHost).Assembly == t.Assembly && !t.IsEnum))
        {
            foreach (var m in owner.GetMembers(all))
            {
                // Indexers, open generic methods and special-name methods give null and are
                // skipped. Property getters are special-name methods, and their type is already
                // covered by the property itself.
                var type = m switch
                {
                    PropertyInfo p when p.GetIndexParameters().Length == 0 => p.PropertyType,
                    FieldInfo f => f.FieldType,
                    MethodInfo mi when !mi.IsSpecialName && !mi.ContainsGenericParameters => mi.ReturnType,
                    _ => null,
                };
                if (type != null && IsCollection(type)) found.TryAdd(type, owner.Name + "." + m.Name);
            }
        }

        return found;
    }

    /// <summary>
    /// Strings, byte arrays, Lua's own references and by-ref types are left out although some can
    /// be enumerated. So are types registered in their own right, since scripts use those through
    /// their own members.
    /// </summary>
    private bool IsCollection(Type t) =>
        typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string) && t != typeof(byte[]) &&
        !typeof(LuaReference).IsAssignableFrom(t) && !_state.IsRegistered(t) && !t.IsByRef;

    /// <summary>
    /// A value of the declared type (or of the standard class behind an interface) holding one element
    /// when a default element can be made.
    /// </summary>
    private static object? Sample(Type t)
    {
        if (t.IsArray) return Array.CreateInstance(t.GetElementType()!, 1);
        var concrete = t;
        if (t.IsInterface && !t.IsGenericType) concrete = typeof(List<object?>);
        else if (t.IsInterface)
        {
            var args = t.GetGenericArguments();
            var def = t.GetGenericTypeDefinition();
            // Two type arguments mean a dictionary, the two set interfaces get a HashSet, and the
            // rest fall back to a List. If the chosen class does not implement the interface, the
            // null result is reported as a missing sample.
            concrete = args.Length == 2 ? typeof(Dictionary<,>).MakeGenericType(args)
                : def == typeof(ISet<>) || def == typeof(IReadOnlySet<>) ? typeof(HashSet<>).MakeGenericType(args)
                : typeof(List<>).MakeGenericType(args);
            if (!t.IsAssignableFrom(concrete)) return null;
        }

        if (concrete.IsAbstract || concrete.GetConstructor(Type.EmptyTypes) == null) return null;
        var value = Activator.CreateInstance(concrete);
        var element = ElementTypes(concrete).ToArray();
        // HashSet and other classes that do not implement IList stay empty. A List of a reference
        // type receives one null, which still counts as an element.
        if (value is IList list && element.Length == 1) list.Add(Default(element[0]));
        else if (value is IDictionary dict && element.Length == 2 && Default(element[0]) is { } key) dict[key] = Default(element[1]);
        return value;

        static object? Default(Type e) => e == typeof(string) ? "k" : e.IsValueType ? Activator.CreateInstance(e) : null;
    }

    /// <summary>
    /// Finds the element types through IEnumerable&lt;T&gt; and splits a KeyValuePair into its two
    /// parts. List&lt;int&gt; gives one type and Dictionary&lt;UILayer, int&gt; gives two, and
    /// Sample uses that number to choose between adding an item and setting a key.
    /// </summary>
    private static IEnumerable<Type> ElementTypes(Type t)
    {
        if (t.IsArray) return [t.GetElementType()!];
        var generic = t.IsGenericType && t.IsInterface ? t : t.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>));
        if (generic == null) return [];
        var args = generic.GetGenericArguments();
        if (args.Length == 1 && args[0].IsGenericType && args[0].GetGenericTypeDefinition() == typeof(KeyValuePair<,>)) return args[0].GetGenericArguments();
        return args;
    }
}
