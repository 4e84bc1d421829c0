using System.Globalization;
using System.Text;
using Scripting;

/// <summary>
/// Builds decoded messages as Lua tables. What the decoder reads is recorded on the C# side and
/// handed to Lua in one call per message, so a message costs one crossing into Lua rather than
/// several per field. Told the message's schema first (<see cref="BeginValues"/>), it records only
/// the values, for a Lua function made for that schema; this serves messages whose body holds
/// every field. Otherwise it records every step, replayed by a general assembler (messages cut
/// short, reads into a given table, very long messages). Every table is made by the
/// script function that hands out new tables ("Global_GetTable"); fields are stored by plain
/// assignment, children after they are filled, as the decoder reads them.
/// </summary>
public sealed class LuaSprotoTableBuilder : ISprotoTableBuilder
{
    // Steps of the general assembler, each followed by its operands.
    private const int OpReset = 0; // -: drops what an unfinished message left
    private const int OpNewTable = 1; // -
    private const int OpField = 2; // key id, value
    private const int OpIndex = 3; // index, value
    private const int OpTableField = 4; // key id: pops a table into the field of the table below
    private const int OpTableIndex = 5; // index: pops a table into the index of the table below
    private const int OpExisting = 6; // table: pushes a given table

    // Arguments per call into Lua; Lua's C stack takes about 8000.
    private const int ChunkSize = 4000;

    private const string AssemblerSource = """
        local newTable = ...
        local keys, st, sp = {}, {}, 0
        local function define(id, text) keys[id] = text end
        return function(finish, ...)
          local a, n, i = {...}, select('#', ...), 1
          while i <= n do
            local op = a[i]
            if op == 2 then
              st[sp][keys[a[i + 1]]] = a[i + 2]; i = i + 3
            elseif op == 3 then
              st[sp][a[i + 1]] = a[i + 2]; i = i + 3
            elseif op == 1 then
              sp = sp + 1; st[sp] = newTable(); i = i + 1
            elseif op == 4 then
              local t = st[sp]; st[sp] = nil; sp = sp - 1; st[sp][keys[a[i + 1]]] = t; i = i + 2
            elseif op == 5 then
              local t = st[sp]; st[sp] = nil; sp = sp - 1; st[sp][a[i + 1]] = t; i = i + 2
            elseif op == 6 then
              sp = sp + 1; st[sp] = a[i + 1]; i = i + 2
            elseif op == 0 then
              st, sp = {}, 0; i = i + 1
            else
              error("bad assembler step " .. tostring(op))
            end
          end
          if finish then
            local t = st[1]; st, sp = {}, 0
            return t
          end
        end, define
        """;

    private static readonly object[] SmallNumbers = Enumerable.Range(0, 4096).Select(i => (object)i).ToArray();
    private static readonly object True = true;
    private static readonly object False = false;

    private readonly LuaFunction _newTable;
    private readonly LuaFunction _assembler;
    private readonly LuaFunction _defineKey;
    private readonly Dictionary<SprotoKey, int> _keyIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _keyIdsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<SprotoDataItem, (SprotoDecoder.Plan Plan, LuaFunction Fn)> _made = new();
    private readonly List<object?> _steps = new(256); // general assembler steps
    private readonly LuaCallBuilder _call; // values and array counts in body order, on the Lua stack
    private bool _tooMany; // more values than one call takes: the message goes step by step
    private int _tables; // tables open on the decoder's stack
    private object? _value; // a pushed value not yet stored
    private bool _hasValue;
    private bool _fromExisting;
    private bool _resetPending = true; // Lua may hold a half-built message

    /// <param name="newTable">The script function that returns a new, empty table.</param>
    public LuaSprotoTableBuilder(LuaFunction newTable)
    {
        _newTable = newTable ?? throw new ArgumentNullException(nameof(newTable));
        State = newTable.State;
        _call = new LuaCallBuilder(State);
        using var load = State.Load(Encoding.UTF8.GetBytes(AssemblerSource), "=message tables");
        var made = load.Call(newTable);
        _assembler = (LuaFunction)made[0]!;
        _defineKey = (LuaFunction)made[1]!;
    }

    public LuaState State { get; }

    private SprotoDataItem? _item;
    private SprotoDecoder.Plan? _plan;
    private bool _valuesOnly;

    /// <summary>Use the functions made for each schema (on unless switched off for comparison).</summary>
    internal bool UseMadeFunctions { get; set; } = true;

    /// <summary>
    /// Records the next message as values only, for the function made for its schema. The body
    /// must then hold every field; if it does not, unwind and read the message again.
    /// </summary>
    internal void BeginValues(SprotoDataItem item, SprotoDecoder.Plan plan)
    {
        if (Top != 0) throw new InvalidOperationException("a message is already being built");
        _call.Cancel();
        var fn = MadeFor(item, plan);
        _item = item;
        _plan = plan;
        _valuesOnly = true;
        _tooMany = false;
        _call.Begin(fn);
    }

    /// <summary>Messages that went to a function made for their schema, and those replayed step by step.</summary>
    public long FastCount { get; private set; }

    public long StepCount { get; private set; }

    public int Top => _tables + (_hasValue ? 1 : 0);

    public void Unwind(int top)
    {
        if (_hasValue && Top > top)
        {
            _hasValue = false;
            _value = null;
        }

        if (_tables > top) _tables = top;
        if (top != 0) return;
        _steps.Clear();
        EndValues();
    }

    public void NewTable()
    {
        NoValuePending();
        if (_tables == 0) Begin(false);
        if (!_valuesOnly) _steps.Add(SmallNumbers[OpNewTable]);
        _tables++;
    }

    public void NewArray(int count)
    {
        NewTable();
        if (_valuesOnly && Room()) _call.PushNumber(Math.Max(count, 0));
    }

    /// <summary>Starts a message in an existing table instead of a new one.</summary>
    public void PushTable(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (_valuesOnly) throw new InvalidOperationException("a given table cannot be filled from values only");
        NoValuePending();
        if (_tables == 0) Begin(true);
        _steps.Add(SmallNumbers[OpExisting]);
        _steps.Add(table);
        _tables++;
    }

    public void PushInteger(long value)
    {
        if (!ValueOnly()) PushValue(value is >= 0 and < 4096 ? SmallNumbers[value] : value);
        else if (Room()) _call.PushInteger(value);
    }

    public void PushNumber(double value)
    {
        if (!ValueOnly()) PushValue(value);
        else if (Room()) _call.PushNumber(value);
    }

    public void PushBoolean(bool value)
    {
        if (!ValueOnly()) PushValue(value ? True : False);
        else if (Room()) _call.PushBoolean(value);
    }

    public void PushString(ReadOnlySpan<byte> utf8)
    {
        if (!ValueOnly()) PushValue(utf8.ToArray());
        else if (Room()) _call.PushString(utf8);
    }

    public void SetField(SprotoKey key)
    {
        if (_valuesOnly)
        {
            StoreValueOnly();
            return;
        }

        var id = KeyId(key);
        if (_hasValue)
        {
            NeedTables(1);
            var v = TakeValue();
            _steps.Add(SmallNumbers[OpField]);
            _steps.Add(Number(id));
            _steps.Add(v);
        }
        else
        {
            NeedTables(2);
            _tables--;
            _steps.Add(SmallNumbers[OpTableField]);
            _steps.Add(Number(id));
        }
    }

    public void SetIndex(int index)
    {
        if (_valuesOnly)
        {
            StoreValueOnly();
            return;
        }

        if (_hasValue)
        {
            NeedTables(1);
            var v = TakeValue();
            _steps.Add(SmallNumbers[OpIndex]);
            _steps.Add(Number(index));
            _steps.Add(v);
        }
        else
        {
            NeedTables(2);
            _tables--;
            _steps.Add(SmallNumbers[OpTableIndex]);
            _steps.Add(Number(index));
        }
    }

    public object PopResult()
    {
        NoValuePending();
        if (_tables != 1) throw new InvalidOperationException("the finished table is not the outermost one");
        _tables = 0;
        try
        {
            object? first;
            if (_valuesOnly)
            {
                if (_tooMany) throw new InvalidOperationException("too many values for one call");
                first = _call.CallForTable();
                FastCount++;
            }
            else
            {
                var result = Replay();
                first = result.Length > 0 ? result[0] : null;
                StepCount++;
            }

            return first as LuaTable ?? throw new InvalidOperationException("the table function did not return a table");
        }
        finally
        {
            _steps.Clear();
            EndValues();
        }
    }

    /// <summary>Whether the values recorded so far can go to Lua in one call.</summary>
    internal bool ValuesFit => !_tooMany;

    private void EndValues()
    {
        _call.Cancel();
        _item = null;
        _plan = null;
        _valuesOnly = false;
        _tooMany = false;
    }

    // A value for the made function, pushed on the Lua stack: checks the builder's state as PushValue does.
    private bool ValueOnly()
    {
        if (!_valuesOnly) return false;
        NoValuePending();
        NeedTables(1);
        _hasValue = true;
        return true;
    }

    // Whether one more value fits in the call; past that the rest is only counted.
    private bool Room()
    {
        if (_tooMany) return false;
        if (_call.Count < ChunkSize) return true;
        _tooMany = true;
        _call.Cancel();
        return false;
    }

    private void StoreValueOnly()
    {
        if (_hasValue)
        {
            NeedTables(1);
            _hasValue = false;
        }
        else
        {
            NeedTables(2);
            _tables--;
        }
    }

    private object?[] Replay()
    {
        var start = 0;
        if (_resetPending) _steps.Insert(0, SmallNumbers[OpReset]);
        _resetPending = true; // until Lua has finished, in case a call fails
        while (_steps.Count - start > ChunkSize)
        {
            var end = start;
            while (end - start < ChunkSize) end += StepLength(end);
            var chunk = new object?[end - start + 1];
            chunk[0] = False;
            _steps.CopyTo(start, chunk, 1, end - start);
            _assembler.Call(chunk);
            start = end;
        }

        var last = new object?[_steps.Count - start + 1];
        last[0] = True;
        _steps.CopyTo(start, last, 1, _steps.Count - start);
        var result = _assembler.Call(last);
        _resetPending = false;
        return result;
    }

    private int StepLength(int at) => (int)_steps[at]! switch
    {
        OpField or OpIndex => 3,
        OpTableField or OpTableIndex or OpExisting => 2,
        _ => 1,
    };

    private void Begin(bool existing)
    {
        _steps.Clear();
        _fromExisting = existing;
    }

    private void PushValue(object value)
    {
        NoValuePending();
        NeedTables(1);
        _value = value;
        _hasValue = true;
    }

    private object? TakeValue()
    {
        var v = _value;
        _value = null;
        _hasValue = false;
        return v;
    }

    private void NoValuePending()
    {
        if (_hasValue) throw new InvalidOperationException("a value must be stored before the next step");
    }

    private void NeedTables(int n)
    {
        if (_tables < n) throw new InvalidOperationException("no table to store into");
    }

    private int KeyId(SprotoKey key)
    {
        if (_keyIds.TryGetValue(key, out var id)) return id;
        if (!_keyIdsByName.TryGetValue(key.Name, out id))
        {
            id = _keyIdsByName.Count + 1;
            _defineKey.Call(Number(id), key.Utf8);
            _keyIdsByName[key.Name] = id;
        }

        _keyIds[key] = id;
        return id;
    }

    private static object Number(int n) => n is >= 0 and < 4096 ? SmallNumbers[n] : n;

    private LuaFunction MadeFor(SprotoDataItem item, SprotoDecoder.Plan plan)
    {
        if (_made.TryGetValue(item, out var m) && ReferenceEquals(m.Plan, plan)) return m.Fn;
        m.Fn?.Dispose();
        var source = Source(plan);
        using var load = State.Load(Encoding.UTF8.GetBytes(source), "=message " + item.SprotoId);
        var fn = (LuaFunction)load.Call(_newTable)[0]!;
        _made[item] = (plan, fn);
        return fn;
    }

    /// <summary>
    /// Lua source of a function that builds one complete message from its values in body order
    /// (array counts before their elements). Structures are written out in place; one that
    /// contains itself, or nests deeper than a few levels, becomes a local function.
    /// </summary>
    internal static string Source(SprotoDecoder.Plan plan) => new SourceWriter().Write(plan);

    private sealed class SourceWriter
    {
        private const int MaxInline = 6;
        private readonly StringBuilder _sb = new();
        private readonly Dictionary<SprotoDecoder.Plan.Struct, int> _functions = new();
        private readonly List<SprotoDecoder.Plan.Struct> _pending = [];
        private readonly List<SprotoDecoder.Plan.Struct> _path = [];
        private int _offset; // values read since i was last advanced
        private int _indent;

        public string Write(SprotoDecoder.Plan plan)
        {
            var body = new StringBuilder();
            // The main body first: it finds the functions needed; they are written before it.
            var main = Body(plan.Main, "return function(...)\n  local v, i = {...}, 1\n", "  return t0\nend\n");
            var functions = new StringBuilder();
            for (var k = 0; k < _pending.Count; k++)
            {
                var s = _pending[k];
                functions.Append(Body(s, "S[" + _functions[s] + "] = function(v, i)\n", "  return t0, i\nend\n"));
            }

            body.Append("local newTable = ...\nlocal S = {}\n").Append(functions).Append(main);
            return body.ToString();
        }

        private string Body(SprotoDecoder.Plan.Struct s, string head, string tail)
        {
            _sb.Clear();
            _sb.Append(head);
            _offset = 0;
            _indent = 1;
            _path.Clear();
            Struct(s, 0);
            Advance();
            _sb.Append(tail);
            return _sb.ToString();
        }

        private void Line(string text) => _sb.Append(' ', _indent * 2).Append(text).Append('\n');

        private string Value() => _offset == 0 ? "v[i]" : "v[i + " + _offset + "]";

        private void Advance()
        {
            if (_offset == 0) return;
            Line("i = i + " + _offset);
            _offset = 0;
        }

        private int FunctionOf(SprotoDecoder.Plan.Struct s)
        {
            if (_functions.TryGetValue(s, out var id)) return id;
            _functions[s] = id = _functions.Count + 1;
            _pending.Add(s);
            return id;
        }

        // Builds structure s into the local t{depth}.
        private void Struct(SprotoDecoder.Plan.Struct s, int depth)
        {
            var t = "t" + depth;
            Line("local " + t + " = newTable()");
            _path.Add(s);
            foreach (var f in s.Fields)
            {
                var key = Literal(f.Key.Name);
                if (!f.IsArray)
                {
                    switch (f.Kind)
                    {
                        case SprotoDecoder.Kind.Struct:
                            Line("do");
                            _indent++;
                            Child(f.Struct!, depth + 1);
                            Line(t + "[" + key + "] = t" + (depth + 1));
                            _indent--;
                            Line("end");
                            break;
                        case SprotoDecoder.Kind.Unknown:
                            Line("error(\"unknown type\")");
                            break;
                        default:
                            Line(t + "[" + key + "] = " + Value());
                            _offset++;
                            break;
                    }

                    continue;
                }

                var n = "n" + depth;
                var a = "a" + depth;
                var k = "k" + depth;
                Line("do");
                _indent++;
                Line("local " + n + " = " + Value());
                _offset++;
                Advance();
                Line("local " + a + " = newTable()");
                switch (f.Kind)
                {
                    case SprotoDecoder.Kind.Struct:
                        Line("for " + k + " = 1, " + n + " do");
                        _indent++;
                        Child(f.Struct!, depth + 1);
                        Advance();
                        Line(a + "[" + k + "] = t" + (depth + 1));
                        _indent--;
                        Line("end");
                        break;
                    case SprotoDecoder.Kind.Unknown:
                        Line("if " + n + " > 0 then error(\"unknown type\") end");
                        break;
                    default:
                        Line("for " + k + " = 1, " + n + " do " + a + "[" + k + "] = v[i + " + k + " - 1] end");
                        Line("i = i + " + n);
                        break;
                }

                Line(t + "[" + key + "] = " + a);
                _indent--;
                Line("end");
            }

            _path.RemoveAt(_path.Count - 1);
        }

        // Builds a nested structure into t{depth}: in place, or by its function.
        private void Child(SprotoDecoder.Plan.Struct s, int depth)
        {
            if (!_path.Contains(s) && depth <= MaxInline)
            {
                Struct(s, depth);
                return;
            }

            Advance();
            Line("local t" + depth + "; t" + depth + ", i = S[" + FunctionOf(s) + "](v, i)");
        }
    }

    private static string Literal(string text)
    {
        var sb = new StringBuilder("\"");
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            if (b is >= 0x20 and < 0x7F && b != '"' && b != '\\') sb.Append((char)b);
            else sb.Append('\\').Append(b.ToString(CultureInfo.InvariantCulture));
        }

        return sb.Append('"').ToString();
    }
}
