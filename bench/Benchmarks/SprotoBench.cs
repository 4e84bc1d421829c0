using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Scripting;
using Scripting.Native;

namespace Benchmarks;

/// <summary>
/// One received message with a 20-element array of structures, decoded into a Lua table and
/// posted: by the message schema, and the same data as a JSON text body decoded with cjson.
/// Both include the header read and the notification. Run with LUA_RUNTIME=luajit or lua51.
/// The shell's builder hands the values to a Lua function made for the message's structure;
/// the other builders are there to show what that buys.
/// </summary>
[MemoryDiagnoser]
public class SprotoBench
{
    private LuaState _lua = null!;
    private ServerProtocolParse _parser = null!;
    private LuaFunction _jsonDecode = null!;
    private byte[] _binary = null!;
    private byte[] _json = null!;
    private ISprotoTableBuilder _assembled = null!;
    private ISprotoTableBuilder _stack = null!;
    private ISprotoTableBuilder _direct = null!;
    private ISprotoTableBuilder _steps = null!;
    private object? _posted;
    private bool _check;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        _lua = new LuaState();
        _lua.OpenModules();
        Console.WriteLine("// Lua runtime: " + _lua.Version);
        _lua.DoString("""
            function Global_GetTable() return {} end
            local cjson = require "cjson"
            function DecodeJson(text) return cjson.decode(text) end
            """);
        _jsonDecode = _lua.GetFunction("DecodeJson")!;
        _parser = new ServerProtocolParse(_ => null, (_, _) => { });
        _parser.BindScripts(_lua);
        _assembled = _parser.TableBuilder!;
        _stack = new StackTableBuilder(_lua, _parser.GetTable!);
        _direct = new DirectTableBuilder(_parser.GetTable!);
        _steps = new StepTableBuilder(_lua, _parser.GetTable!, ["uid", "items", "name", "id", "num"]);
        _parser.ParseSprotoData(
            "10200:roleinfo[{uid=long,items=*item,name=string.item={id=int,num=short}.name=RoleInfo}]");
        _parser.Post = (_, body) => _posted = body;

        var body = new List<byte>();
        body.AddRange([0, 0, 0, 0, 0, 0, 0, 42, 0, 20]);
        var json = new StringBuilder("{\"uid\":42,\"items\":[");
        for (var i = 0; i < 20; i++)
        {
            body.AddRange([0, 0, 0, (byte)(i + 1), 0, (byte)(i * 3)]);
            json.Append(i > 0 ? "," : "").Append("{\"id\":").Append(i + 1).Append(",\"num\":").Append(i * 3).Append('}');
        }

        body.AddRange("Bob"u8.ToArray());
        json.Append("],\"name\":\"Bob\"}");
        _binary = Message(0, [.. body]);
        _json = Message(1, Encoding.UTF8.GetBytes(json.ToString()));
        _check = true;
        if (Binary() != 20 || Json() != 20 || BinaryDirect() != 20 || BinaryStack() != 20 || BinarySteps() != 20)
            throw new InvalidOperationException("the two encodings do not decode alike");
        _check = false;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    private static byte[] Message(byte decode, byte[] body)
    {
        var m = new byte[9 + body.Length];
        m[1] = 1;
        m[6] = 10200 >> 8;
        m[7] = 10200 & 0xFF;
        m[8] = decode;
        body.CopyTo(m, 9);
        return m;
    }

    private int Receive(byte[] bytes, ISprotoTableBuilder builder)
    {
        _parser.TableBuilder = builder;
        var p = new Packet(bytes);
        ServerProtocolParse.TryReadHeader(p);
        _parser.ParsePacket(p);
        return Finish((LuaTable)_posted!);
    }

    // Checked once in set-up; timed runs only release the posted table, the same on both sides.
    private int Finish(LuaTable t)
    {
        var n = _check ? ((LuaTable)t["items"]!).Length : 20;
        t.Dispose();
        return n;
    }

    /// <summary>Schema-coded body, tables built by the shell's builder (one assembler call per message).</summary>
    [Benchmark]
    public int Binary() => Receive(_binary, _assembled);

    /// <summary>JSON text body posted as text, then decoded by cjson.</summary>
    [Benchmark(Baseline = true)]
    public int Json()
    {
        _parser.TableBuilder = _assembled;
        var p = new Packet(_json);
        ServerProtocolParse.TryReadHeader(p);
        _parser.ParsePacket(p);
        return Finish(_jsonDecode.Invoke<string, LuaTable>((string)_posted!)!);
    }

    /// <summary>For comparison: a builder on the binding's table objects, one call per table and field.</summary>
    [Benchmark]
    public int BinaryDirect() => Receive(_binary, _direct);

    /// <summary>For comparison: a builder on the Lua stack itself, as a binding-level builder would work.</summary>
    [Benchmark]
    public int BinaryStack() => Receive(_binary, _stack);

    /// <summary>For comparison: no code made per schema; every step goes as typed arguments of one call to a general assembler.</summary>
    [Benchmark]
    public int BinarySteps() => Receive(_binary, _steps);

    /// <summary>
    /// Steps in the order the assembler runs them: a new table (1); a value into a field (2, key,
    /// value) or an index (3, index, value); the finished top table into a field (4, key) or an
    /// index (5, index). A value waits in C# until its key is known, so it goes after its step.
    /// </summary>
    private sealed class StepTableBuilder : ISprotoTableBuilder
    {
        private const string Source = """
            local newTable, keys = ...
            return function(...)
              local a, n = {...}, select('#', ...)
              local st, sp, i = {}, 0, 1
              while i <= n do
                local op = a[i]
                if op == 1 then
                  sp = sp + 1; st[sp] = newTable(); i = i + 1
                elseif op == 2 then
                  st[sp][keys[a[i + 1]]] = a[i + 2]; i = i + 3
                elseif op == 3 then
                  st[sp][a[i + 1]] = a[i + 2]; i = i + 3
                elseif op == 4 then
                  local t = st[sp]; st[sp] = nil; sp = sp - 1; st[sp][keys[a[i + 1]]] = t; i = i + 2
                else
                  local t = st[sp]; st[sp] = nil; sp = sp - 1; st[sp][a[i + 1]] = t; i = i + 2
                end
              end
              return st[1]
            end
            """;

        private readonly LuaCallBuilder _call;
        private readonly LuaFunction _assembler;
        private readonly Dictionary<string, int> _keys = new(StringComparer.Ordinal);
        private readonly byte[] _text = new byte[256];
        private int _tables;
        private int _kind; // of the waiting value: 0 none, 1 integer, 2 number, 3 boolean, 4 string
        private long _integer;
        private double _number;
        private int _textLength;

        public StepTableBuilder(LuaState lua, LuaFunction newTable, string[] keys)
        {
            _call = new LuaCallBuilder(lua);
            using var load = lua.Load(Encoding.UTF8.GetBytes(Source), "=steps");
            using var names = lua.NewTable();
            for (var i = 0; i < keys.Length; i++)
            {
                names[i + 1] = keys[i];
                _keys[keys[i]] = i + 1;
            }

            _assembler = (LuaFunction)load.Call(newTable, names)[0]!;
        }

        public int Top => _tables + (_kind != 0 ? 1 : 0);

        public void Unwind(int top)
        {
            _call.Cancel();
            _tables = 0;
            _kind = 0;
        }

        public void NewTable()
        {
            if (_tables++ == 0) _call.Begin(_assembler);
            _call.PushNumber(1);
        }

        public void NewArray(int count) => NewTable();

        public void PushInteger(long value)
        {
            _kind = 1;
            _integer = value;
        }

        public void PushNumber(double value)
        {
            _kind = 2;
            _number = value;
        }

        public void PushBoolean(bool value)
        {
            _kind = 3;
            _integer = value ? 1 : 0;
        }

        public void PushString(ReadOnlySpan<byte> utf8)
        {
            _kind = 4;
            utf8.CopyTo(_text);
            _textLength = utf8.Length;
        }

        public void SetField(SprotoKey key) => Store(2, _keys[key.Name]);

        public void SetIndex(int index) => Store(3, index);

        public object PopResult()
        {
            _tables = 0;
            return _call.CallForTable()!;
        }

        private void Store(int op, int key)
        {
            if (_kind == 0)
            {
                _tables--;
                _call.PushNumber(op + 2);
                _call.PushNumber(key);
                return;
            }

            _call.PushNumber(op);
            _call.PushNumber(key);
            switch (_kind)
            {
                case 1: _call.PushInteger(_integer); break;
                case 2: _call.PushNumber(_number); break;
                case 3: _call.PushBoolean(_integer != 0); break;
                default: _call.PushString(_text.AsSpan(0, _textLength)); break;
            }

            _kind = 0;
        }
    }

    /// <summary>Builds with the binding's public table objects: a table object per table, one set per field.</summary>
    private sealed class DirectTableBuilder(LuaFunction newTable) : ISprotoTableBuilder
    {
        private readonly List<object?> _stack = [];

        public int Top => _stack.Count;

        public void Unwind(int top)
        {
            for (var i = _stack.Count - 1; i >= top; i--) (_stack[i] as LuaTable)?.Dispose();
            _stack.RemoveRange(top, _stack.Count - top);
        }

        public void NewTable() => _stack.Add(newTable.Invoke<LuaTable>());

        public void NewArray(int count) => NewTable();

        public void PushInteger(long value) => _stack.Add((double)value);

        public void PushNumber(double value) => _stack.Add(value);

        public void PushBoolean(bool value) => _stack.Add(value);

        public void PushString(ReadOnlySpan<byte> utf8) => _stack.Add(Encoding.UTF8.GetString(utf8));

        public void SetField(SprotoKey key) => Store(key.Name);

        public void SetIndex(int index) => Store(index);

        public object PopResult()
        {
            var t = _stack[^1]!;
            _stack.RemoveAt(_stack.Count - 1);
            return t;
        }

        private void Store(object key)
        {
            var v = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            ((LuaTable)_stack[^1]!).RawSet(key, v);
            (v as LuaTable)?.Dispose();
        }
    }

    /// <summary>Builds directly on the Lua stack through the binding's internals (not open to the shell).</summary>
    private sealed unsafe class StackTableBuilder(LuaState state, LuaFunction newTable) : ISprotoTableBuilder
    {
        private int _base = -1;

        private IntPtr L => state.CurrentL;

        public int Top => _base < 0 ? 0 : LuaApi.lua_gettop(L) - _base;

        public void Unwind(int top)
        {
            if (_base < 0) return;
            LuaApi.lua_settop(L, _base + top);
            if (top == 0) _base = -1;
        }

        public void NewTable()
        {
            var l = L;
            if (_base < 0)
            {
                state.ProcessPendingReleases();
                _base = LuaApi.lua_gettop(l);
            }

            LuaApi.lua_checkstack(l, 8);
            newTable.Push(l);
            if (LuaApi.lua_pcall(l, 0, 1, 0) != 0) throw new InvalidOperationException("table function failed");
        }

        public void NewArray(int count) => NewTable();

        public void PushInteger(long value) => LuaApi.lua_pushnumber(L, value);

        public void PushNumber(double value) => LuaApi.lua_pushnumber(L, value);

        public void PushBoolean(bool value) => LuaApi.lua_pushboolean(L, value ? 1 : 0);

        public void PushString(ReadOnlySpan<byte> utf8)
        {
            fixed (byte* p = utf8) LuaApi.lua_pushlstring(L, p, (nuint)utf8.Length);
        }

        public void SetField(SprotoKey key)
        {
            var l = L;
            fixed (byte* p = key.Utf8) LuaApi.lua_pushlstring(l, p, (nuint)key.Utf8.Length);
            LuaApi.lua_insert(l, -2);
            LuaApi.lua_rawset(l, -3);
        }

        public void SetIndex(int index) => LuaApi.lua_rawseti(L, -2, index);

        public object PopResult()
        {
            var l = L;
            var t = (LuaTable)state.Values.ToAny(l, -1)!;
            LuaApi.lua_pop(l, 1);
            _base = -1;
            return t;
        }
    }
}
