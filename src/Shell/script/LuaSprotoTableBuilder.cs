using System.Globalization;
using System.Text;
using Scripting;

/// <summary>
/// Builds decoded messages as Lua tables. What the decoder reads is recorded on the C# side and
/// handed to Lua in one call per message, so a message costs one crossing into Lua rather than
/// several per field. A message whose body held every field goes to a Lua function made for its
/// schema, which gets only the values; any other message (cut short, built into a given table,
/// or very long) is replayed step by step by a general assembler. Every table is made by the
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
    private readonly List<object?> _values = new(128); // values and array counts in body order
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
        using var load = State.Load(Encoding.UTF8.GetBytes(AssemblerSource), "=message tables");
        var made = load.Call(newTable);
        _assembler = (LuaFunction)made[0]!;
        _defineKey = (LuaFunction)made[1]!;
    }

    public LuaState State { get; }

    /// <summary>The schema of the message being read, for the fast path; set by the decoder.</summary>
    internal SprotoDataItem? Item { get; set; }

    internal SprotoDecoder.Plan? Plan { get; set; }

    /// <summary>Whether the body held every field of the message; set by the decoder before the result is taken.</summary>
    internal bool Complete { get; set; }

    /// <summary>Use the functions made for each schema (on unless switched off for comparison).</summary>
    internal bool UseMadeFunctions { get; set; } = true;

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
        _values.Clear();
    }

    public void NewTable()
    {
        NoValuePending();
        if (_tables == 0) Begin(false);
        _steps.Add(SmallNumbers[OpNewTable]);
        _tables++;
    }

    public void NewArray(int count)
    {
        NewTable();
        _values.Add(Number(Math.Max(count, 0)));
    }

    /// <summary>Starts a message in an existing table instead of a new one.</summary>
    public void PushTable(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        NoValuePending();
        if (_tables == 0) Begin(true);
        _steps.Add(SmallNumbers[OpExisting]);
        _steps.Add(table);
        _tables++;
    }

    public void PushInteger(long value) => PushValue(value is >= 0 and < 4096 ? SmallNumbers[value] : value);

    public void PushNumber(double value) => PushValue(value);

    public void PushBoolean(bool value) => PushValue(value ? True : False);

    public void PushString(ReadOnlySpan<byte> utf8) => PushValue(utf8.ToArray());

    public void SetField(SprotoKey key)
    {
        var id = KeyId(key);
        if (_hasValue)
        {
            NeedTables(1);
            var v = TakeValue();
            _steps.Add(SmallNumbers[OpField]);
            _steps.Add(Number(id));
            _steps.Add(v);
            _values.Add(v);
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
        if (_hasValue)
        {
            NeedTables(1);
            var v = TakeValue();
            _steps.Add(SmallNumbers[OpIndex]);
            _steps.Add(Number(index));
            _steps.Add(v);
            _values.Add(v);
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
            object?[] result;
            if (UseMadeFunctions && Complete && !_fromExisting && Item != null && Plan != null && _values.Count < ChunkSize)
            {
                var fn = MadeFor(Item, Plan);
                result = fn.Call([.. _values]);
                FastCount++;
            }
            else
            {
                result = Replay();
                StepCount++;
            }

            return result.Length > 0 && result[0] is LuaTable t
                ? t
                : throw new InvalidOperationException("the table function did not return a table");
        }
        finally
        {
            _steps.Clear();
            _values.Clear();
            Item = null;
            Plan = null;
            Complete = false;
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
        _values.Clear();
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
    /// (array counts before their elements): one local function per structure.
    /// </summary>
    internal static string Source(SprotoDecoder.Plan plan)
    {
        var index = new Dictionary<SprotoDecoder.Plan.Struct, int>();
        var order = new List<SprotoDecoder.Plan.Struct>();

        int Of(SprotoDecoder.Plan.Struct s)
        {
            if (index.TryGetValue(s, out var i)) return i;
            index[s] = i = order.Count + 1;
            order.Add(s);
            return i;
        }

        Of(plan.Main);
        var sb = new StringBuilder("local newTable = ...\nlocal S = {}\n");
        for (var k = 0; k < order.Count; k++)
        {
            var s = order[k];
            sb.Append("S[").Append(k + 1).Append("] = function(v, i)\n  local t = newTable()\n");
            foreach (var f in s.Fields)
            {
                var key = Literal(f.Key.Name);
                if (!f.IsArray)
                {
                    if (f.Kind == SprotoDecoder.Kind.Struct)
                        sb.Append("  do local c; c, i = S[").Append(Of(f.Struct!)).Append("](v, i); t[").Append(key).Append("] = c end\n");
                    else if (f.Kind == SprotoDecoder.Kind.Unknown)
                        sb.Append("  error(\"unknown type\")\n");
                    else
                        sb.Append("  t[").Append(key).Append("] = v[i]; i = i + 1\n");
                    continue;
                }

                sb.Append("  do local n = v[i]; i = i + 1; local a = newTable()\n");
                if (f.Kind == SprotoDecoder.Kind.Struct)
                    sb.Append("    for k = 1, n do local c; c, i = S[").Append(Of(f.Struct!)).Append("](v, i); a[k] = c end\n");
                else if (f.Kind == SprotoDecoder.Kind.Unknown)
                    sb.Append("    if n > 0 then error(\"unknown type\") end\n");
                else
                    sb.Append("    for k = 1, n do a[k] = v[i + k - 1] end; i = i + n\n");
                sb.Append("    t[").Append(key).Append("] = a end\n");
            }

            sb.Append("  return t, i\nend\n");
        }

        sb.Append("return function(...) return (S[1]({...}, 1)) end\n");
        return sb.ToString();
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
