using System.Globalization;
using System.Text;
using Scripting;

/// <summary>
/// Builds decoded messages as Lua tables. The values the decoder reads go straight onto the Lua
/// stack, typed and in body order (array counts before their elements), as the arguments of one
/// call per message; a Lua function made for the message's structure turns them into tables.
/// Where the body ended early is passed last, so the function leaves out what the body did not
/// hold. A message with more values than one call takes is handed over in several calls. Every
/// table is made by the script function that hands out new tables ("Global_GetTable"); fields are
/// stored by plain assignment, children after they are filled, as the decoder reads them.
/// </summary>
public sealed class LuaSprotoTableBuilder : ISprotoTableBuilder
{
    // Arguments per call into Lua; Lua's C stack takes about 8000.
    private const int ChunkSize = 4000;

    // For a message in several calls: first(...) and add(...) keep the values, last(..., build)
    // adds the rest and calls build(), which takes them with take(). empty() builds a message
    // without a structure.
    private const string SharedSource = """
        local newTable = ...
        local pending, count = {}, 0
        local function add(...)
          local a, n = {...}, select('#', ...)
          for j = 1, n do pending[count + j] = a[j] end
          count = count + n
        end
        local function first(...)
          pending, count = {}, 0
          add(...)
        end
        local function last(...)
          local a, n = {...}, select('#', ...)
          for j = 1, n - 1 do pending[count + j] = a[j] end
          count = count + n - 1
          return a[n]()
        end
        local function take()
          local v, n = pending, count
          pending, count = {}, 0
          return v, n
        end
        local function empty() return newTable() end
        return first, add, last, take, empty
        """;

    private readonly LuaFunction _newTable;
    private readonly LuaFunction _take;
    private readonly LuaFunction _first;
    private readonly LuaFunction _add;
    private readonly LuaFunction _last;
    private readonly Entry _empty;
    private readonly Dictionary<SprotoDataItem, Made> _made = new();
    private readonly LuaCallBuilder _call;
    private Entry? _prepared; // for the next message
    private Entry? _active; // the message being built
    private int _tables; // tables open on the decoder's stack
    private bool _hasValue; // a pushed value not yet stored
    private int _count; // values of the message pushed so far, over all its calls
    private int _end = -1; // values pushed when the body was found used up
    private int _chunks; // calls already made for the message

    /// <param name="newTable">The script function that returns a new, empty table.</param>
    public LuaSprotoTableBuilder(LuaFunction newTable)
    {
        _newTable = newTable ?? throw new ArgumentNullException(nameof(newTable));
        State = newTable.State;
        _call = new LuaCallBuilder(State);
        using var load = State.Load(Encoding.UTF8.GetBytes(SharedSource), "=message tables");
        var shared = load.Call(newTable);
        _first = (LuaFunction)shared[0]!;
        _add = (LuaFunction)shared[1]!;
        _last = (LuaFunction)shared[2]!;
        _take = (LuaFunction)shared[3]!;
        _empty = new Entry(null, false, (LuaFunction)shared[4]!);
    }

    public LuaState State { get; }

    public int Top => _tables + (_hasValue ? 1 : 0);

    void ISprotoTableBuilder.Prepare(SprotoDataItem item, SprotoDecoder.Plan plan, SprotoDecoder.Plan.Struct s) =>
        Prepare(item, plan, s, false);

    /// <summary>
    /// Makes ready the function for structure <paramref name="s"/> of <paramref name="item"/>'s
    /// schema, built into a new table or, with <paramref name="given"/>, into the table passed to
    /// <see cref="PushTable"/>. Without it a message is built as an empty table.
    /// </summary>
    internal void Prepare(SprotoDataItem item, SprotoDecoder.Plan plan, SprotoDecoder.Plan.Struct s, bool given)
    {
        if (Top != 0) throw new InvalidOperationException("a message is already being built");
        _prepared = EntryFor(item, plan, s, given);
    }

    public void Unwind(int top)
    {
        if (_hasValue && Top > top) _hasValue = false;
        if (_tables > top) _tables = top;
        if (top == 0) End();
    }

    public void NewTable()
    {
        NoValuePending();
        if (_tables == 0) Start(false);
        _tables++;
    }

    public void NewArray(int count)
    {
        NewTable();
        Room();
        _call.PushNumber(Math.Max(count, 0));
        _count++;
    }

    /// <summary>Starts a message in an existing table instead of a new one (after a <see cref="Prepare"/> for a given table).</summary>
    public void PushTable(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        NoValuePending();
        if (_tables != 0) throw new InvalidOperationException("a given table can only be the outermost one");
        Start(true);
        Room();
        _call.Push(table);
        _count++;
        _tables++;
    }

    public void PushInteger(long value)
    {
        Value();
        _call.PushInteger(value);
    }

    public void PushNumber(double value)
    {
        Value();
        _call.PushNumber(value);
    }

    public void PushBoolean(bool value)
    {
        Value();
        _call.PushBoolean(value);
    }

    public void PushString(ReadOnlySpan<byte> utf8)
    {
        Value();
        _call.PushString(utf8);
    }

    public void SetField(SprotoKey key) => Store();

    public void SetIndex(int index) => Store();

    public void BodyEnded()
    {
        if (_end < 0) _end = _count;
    }

    public object PopResult()
    {
        NoValuePending();
        if (_tables != 1) throw new InvalidOperationException("the finished table is not the outermost one");
        _tables = 0;
        try
        {
            if (_active == _empty && _count > 0) throw new InvalidOperationException("values were read for a message without its structure");
            Room();
            _call.PushNumber(_end < 0 ? double.PositiveInfinity : _end);
            if (_chunks > 0)
            {
                Room();
                _call.Push(_active!.Build);
            }

            var table = _call.CallForTable();
            return table ?? throw new InvalidOperationException("the table function did not return a table");
        }
        finally
        {
            End();
        }
    }

    private void Start(bool given)
    {
        var entry = _prepared ?? _empty;
        _prepared = null;
        if (entry.Given != given)
            throw new InvalidOperationException(given
                ? "a given table needs a structure prepared for it"
                : "the structure was prepared for a given table");
        _call.Cancel();
        _active = entry;
        _count = 0;
        _end = -1;
        _chunks = 0;
        _call.Begin(entry.Build);
    }

    private void End()
    {
        _call.Cancel();
        _active = null;
        _prepared = null;
        _tables = 0;
        _hasValue = false;
        _count = 0;
        _end = -1;
        _chunks = 0;
    }

    // A value to be stored next: checks the order of steps, then makes room for it.
    private void Value()
    {
        NoValuePending();
        NeedTables(1);
        _hasValue = true;
        Room();
        _count++;
    }

    private void Store()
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

    // A full call is handed over and a new one opened for the rest of the message, which may be its last.
    private void Room()
    {
        if (_call.Count < ChunkSize) return;
        _call.SetFunction(_chunks == 0 ? _first : _add);
        _call.Call();
        _chunks++;
        _call.Begin(_last);
    }

    private void NoValuePending()
    {
        if (_hasValue) throw new InvalidOperationException("a value must be stored before the next step");
    }

    private void NeedTables(int n)
    {
        if (_tables < n) throw new InvalidOperationException("no table to store into");
    }

    private Entry EntryFor(SprotoDataItem item, SprotoDecoder.Plan plan, SprotoDecoder.Plan.Struct s, bool given)
    {
        if (!_made.TryGetValue(item, out var made) || !ReferenceEquals(made.Plan, plan))
        {
            made?.Dispose();
            made = new Made(plan);
            _made[item] = made;
        }

        foreach (var e in made.Entries)
            if (e.Struct == s && e.Given == given)
                return e;
        var source = Source(s, given);
        using var load = State.Load(Encoding.UTF8.GetBytes(source), "=message " + item.SprotoId);
        var entry = new Entry(s, given, (LuaFunction)load.Call(_newTable, _take)[0]!);
        made.Entries.Add(entry);
        return entry;
    }

    private sealed class Entry(SprotoDecoder.Plan.Struct? s, bool given, LuaFunction build)
    {
        public SprotoDecoder.Plan.Struct? Struct { get; } = s;

        public bool Given { get; } = given;

        public LuaFunction Build { get; } = build;
    }

    // The functions made for one version of a message's schema.
    private sealed class Made(SprotoDecoder.Plan plan) : IDisposable
    {
        public SprotoDecoder.Plan Plan { get; } = plan;

        public List<Entry> Entries { get; } = [];

        public void Dispose()
        {
            foreach (var e in Entries) e.Build.Dispose();
        }
    }

    /// <summary>
    /// Lua source of a function that builds structure <paramref name="s"/> from its arguments,
    /// the values in body order and last how many of them the body held before it was found used
    /// up, or infinite when it lasted; called without arguments, it takes them from take(). With
    /// <paramref name="given"/>, the first value is the table to fill. A body that lasted is built
    /// by straight code; one that ended early by the same code with a check before each field.
    /// Structures are written out in place; one that contains itself, or nests deeper than a few
    /// levels, becomes a local function.
    /// </summary>
    internal static string Source(SprotoDecoder.Plan.Struct s, bool given = false)
    {
        var whole = new SourceWriter(false, "S").Write(s, given, 2);
        var cut = new SourceWriter(true, "C").Write(s, given, 1);
        return new StringBuilder("local newTable, take = ...\nlocal huge = math.huge\nlocal S, C = {}, {}\n")
            .Append(whole.Functions).Append(cut.Functions)
            .Append("return function(...)\n  local v, n = {...}, select('#', ...)\n  if n == 0 then v, n = take() end\n")
            .Append("  local e = v[n]\n  if e == huge then\n").Append(whole.Main).Append("  end\n")
            .Append(cut.Main).Append("end\n").ToString();
    }

    // Writes one variant: with checks for a body that ended early, or without.
    private sealed class SourceWriter(bool check, string functions)
    {
        private const int MaxInline = 6;
        private readonly StringBuilder _sb = new();
        private readonly Dictionary<SprotoDecoder.Plan.Struct, int> _functions = new();
        private readonly List<SprotoDecoder.Plan.Struct> _pending = [];
        private readonly List<SprotoDecoder.Plan.Struct> _path = [];
        private int _offset; // values read since i was last advanced
        private int _indent;

        /// <summary>The structure's code at <paramref name="indent"/>, ending in a return, and the functions it calls.</summary>
        public (string Functions, string Main) Write(SprotoDecoder.Plan.Struct s, bool given, int indent)
        {
            // The main code first: it finds the functions needed.
            var main = Body(s, indent, given ? ["local t0, i = v[1], 2"] : ["local i = 1", "local t0 = newTable()"], false);
            var text = new StringBuilder();
            for (var k = 0; k < _pending.Count; k++)
            {
                var f = _pending[k];
                text.Append(functions).Append('[').Append(_functions[f]).Append("] = function(v, i, e)\n")
                    .Append(Body(f, 1, ["local t0 = newTable()"], true)).Append("end\n");
            }

            return (text.ToString(), main);
        }

        private string Body(SprotoDecoder.Plan.Struct s, int indent, string[] head, bool returnsPosition)
        {
            _sb.Clear();
            _offset = 0;
            _indent = indent;
            _path.Clear();
            foreach (var line in head) Line(line);
            Fields(s, 0);
            if (returnsPosition) Advance();
            Line(returnsPosition ? "return t0, i" : "return t0");
            return _sb.ToString();
        }

        private void Line(string text) => _sb.Append(' ', _indent * 2).Append(text).Append('\n');

        private string Position() => _offset == 0 ? "i" : "i + " + _offset;

        private string Value() => "v[" + Position() + "]";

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

        // Builds structure s into the local t{depth}, made by the caller.
        private void Fields(SprotoDecoder.Plan.Struct s, int depth)
        {
            if (s.Fields.Length == 0) return;
            var t = "t" + depth;
            _path.Add(s);
            if (check)
            {
                // Where the body ended, the structure stops; i is moved past the end so that every
                // structure still open stops at its next field too.
                Line("repeat");
                _indent++;
            }

            foreach (var f in s.Fields)
            {
                if (check) Line("if " + Position() + " > e then i = e + 1; break end");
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

            if (check)
            {
                _indent--;
                Line("until true");
            }

            _path.RemoveAt(_path.Count - 1);
        }

        // Builds a nested structure into t{depth}: in place, or by its function.
        private void Child(SprotoDecoder.Plan.Struct s, int depth)
        {
            if (!_path.Contains(s) && depth <= MaxInline)
            {
                Line("local t" + depth + " = newTable()");
                Fields(s, depth);
                return;
            }

            Advance();
            Line("local t" + depth + "; t" + depth + ", i = " + functions + "[" + FunctionOf(s) + "](v, i, e)");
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
