using BenchmarkDotNet.Attributes;
using Engine;
using Scripting;

namespace Benchmarks;

/// <summary>The C# class both bindings expose in <see cref="BindingBench"/>.</summary>
public class BindingTarget
{
    public static double Add(double a, double b) => a + b;

    public double Value { get; set; } = 1.5;

    public int Measure(string s) => s.Length;
}

/// <summary>
/// Our Lua binding side by side with NLua on the same class: calls from a Lua loop into C#
/// (static method, property read, instance method with a string), a call of a Lua global from C#,
/// and building a ten-field table from C#. Each Lua loop runs <see cref="N"/> times per invocation,
/// so the reported time is per call. The runtime of our binding follows LUA_RUNTIME (luajit or lua51);
/// NLua brings its own Lua 5.4. Each benchmark runs in its own process, so only one Lua library is
/// loaded at a time (their exported lua_* symbols would clash).
/// Run: dotnet run -c Release --project bench/Benchmarks -- --filter '*BindingBench*'
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class BindingBench
{
    private const int N = 100_000;
    private const int CallsFromCSharp = 1_000;

    private const string Loops = """
        local T, obj, N = ...
        local add = T.Add
        function StaticLoop()
          local s = 0
          for i = 1, N do s = add(i, 2) end
          return s
        end
        function PropertyLoop()
          local o, s = obj, 0
          for i = 1, N do s = o.Value end
          return s
        end
        function MethodLoop()
          local o, s = obj, 0
          for i = 1, N do s = o:Measure("hello") end
          return s
        end
        function add2(a, b) return a + b end
        """;

    private LuaState? _ours;
    private LuaFunction? _oursStatic, _oursProperty, _oursMethod, _oursAdd;

    private NLua.Lua? _nlua;
    private NLua.LuaFunction? _nluaStatic, _nluaProperty, _nluaMethod, _nluaAdd;

    [GlobalSetup(Targets = [nameof(Ours_StaticCall), nameof(Ours_PropertyRead), nameof(Ours_MethodWithString), nameof(Ours_CallLuaGlobal), nameof(Ours_CallLuaGlobalTyped), nameof(Ours_BuildTable)])]
    public void SetupOurs()
    {
        Log.EchoToConsole = false;
        _ours = new LuaState();
        _ours.Register<BindingTarget>();
        using var chunk = _ours.Load(System.Text.Encoding.UTF8.GetBytes(Loops), "=loops");
        chunk.Call(_ours.GetGlobal("Benchmarks.BindingTarget"), new BindingTarget(), N);
        _oursStatic = _ours.GetFunction("StaticLoop");
        _oursProperty = _ours.GetFunction("PropertyLoop");
        _oursMethod = _ours.GetFunction("MethodLoop");
        _oursAdd = _ours.GetFunction("add2");
        Console.WriteLine($"// our binding runs on {_ours.Version}");
    }

    [GlobalSetup(Targets = [nameof(NLua_StaticCall), nameof(NLua_PropertyRead), nameof(NLua_MethodWithString), nameof(NLua_CallLuaGlobal), nameof(NLua_BuildTable)])]
    public void SetupNLua()
    {
        _nlua = new NLua.Lua();
        _nlua["obj"] = new BindingTarget();
        _nlua.DoString("luanet.load_assembly('Benchmarks') T = luanet.import_type('Benchmarks.BindingTarget')");
        var chunk = _nlua.LoadString(Loops, "loops");
        chunk.Call(_nlua["T"], _nlua["obj"], N);
        _nluaStatic = _nlua.GetFunction("StaticLoop");
        _nluaProperty = _nlua.GetFunction("PropertyLoop");
        _nluaMethod = _nlua.GetFunction("MethodLoop");
        _nluaAdd = _nlua.GetFunction("add2");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours?.Dispose();
        _nlua?.Dispose();
    }

    // ----- Lua loop calling a static method with two numbers

    [Benchmark(OperationsPerInvoke = N)]
    public object? Ours_StaticCall() => _oursStatic!.Call()[0];

    [Benchmark(OperationsPerInvoke = N)]
    public object? NLua_StaticCall() => _nluaStatic!.Call()[0];

    // ----- Lua loop reading an instance property

    [Benchmark(OperationsPerInvoke = N)]
    public object? Ours_PropertyRead() => _oursProperty!.Call()[0];

    [Benchmark(OperationsPerInvoke = N)]
    public object? NLua_PropertyRead() => _nluaProperty!.Call()[0];

    // ----- Lua loop calling an instance method with a string

    [Benchmark(OperationsPerInvoke = N)]
    public object? Ours_MethodWithString() => _oursMethod!.Call()[0];

    [Benchmark(OperationsPerInvoke = N)]
    public object? NLua_MethodWithString() => _nluaMethod!.Call()[0];

    // ----- C# calling a Lua global with two arguments

    [Benchmark(OperationsPerInvoke = CallsFromCSharp)]
    public double Ours_CallLuaGlobal()
    {
        var s = 0.0;
        for (var i = 0; i < CallsFromCSharp; i++) s += (double)_oursAdd!.Call(1.0, 2.0)[0]!;
        return s;
    }

    [Benchmark(OperationsPerInvoke = CallsFromCSharp)]
    public double Ours_CallLuaGlobalTyped()
    {
        var s = 0.0;
        for (var i = 0; i < CallsFromCSharp; i++) s += _oursAdd!.Invoke<double, double, double>(1.0, 2.0);
        return s;
    }

    [Benchmark(OperationsPerInvoke = CallsFromCSharp)]
    public double NLua_CallLuaGlobal()
    {
        var s = 0.0;
        for (var i = 0; i < CallsFromCSharp; i++) s += Convert.ToDouble(_nluaAdd!.Call(1.0, 2.0)[0]);
        return s;
    }

    // ----- C# building a table of ten fields

    private static readonly string[] Keys = ["f0", "f1", "f2", "f3", "f4", "f5", "f6", "f7", "f8", "f9"];

    [Benchmark]
    public int Ours_BuildTable()
    {
        using var t = _ours!.NewTable(0, Keys.Length);
        for (var i = 0; i < Keys.Length; i++) t[Keys[i]] = (double)i;
        return t.Length;
    }

    [Benchmark]
    public int NLua_BuildTable()
    {
        _nlua!.NewTable("tmp");
        using var t = (NLua.LuaTable)_nlua["tmp"];
        for (var i = 0; i < Keys.Length; i++) t[Keys[i]] = (double)i;
        return Keys.Length;
    }
}
