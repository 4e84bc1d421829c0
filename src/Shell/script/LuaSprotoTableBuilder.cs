using System.Text;
using Engine;
using Scripting;

/// <summary>
/// Builds decoded messages as Lua tables. The decoder's steps are recorded on the C# side and
/// handed to a small Lua assembler in one call per message (or per few thousand steps), so a
/// message costs one crossing into Lua instead of several per field. Every table is made by the
/// script function that hands out new tables ("Global_GetTable"); fields are stored by plain
/// assignment, as scripts would store them.
/// </summary>
public sealed class LuaSprotoTableBuilder : ISprotoTableBuilder
{
    // Steps of the assembler; each is followed by its operands. Field names go to Lua once, by id.
    private const int OpNewTable = 1; // -
    private const int OpField = 2; // key id, value
    private const int OpIndex = 3; // index, value
    private const int OpTableField = 4; // key id: pops a table into the field of the table below
    private const int OpTableIndex = 5; // index: pops a table into the index of the table below
    private const int OpExisting = 7; // table: pushes a given table
    private const int OpReset = 0; // drops what an unfinished message left

    // Arguments per call into Lua; Lua's C stack takes about 8000.
    private const int ChunkSize = 3000;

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
            elseif op == 7 then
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
    private static readonly object Finish = true;
    private static readonly object NotYet = false;

    private readonly LuaFunction _assembler;
    private readonly LuaFunction _defineKey;
    private readonly Dictionary<SprotoKey, int> _keyIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _keyIdsByName = new(StringComparer.Ordinal);
    private readonly List<object?> _args = new(256);
    private int _tables; // tables open on the decoder's stack
    private object? _value; // a pushed value not yet stored
    private bool _hasValue;
    private bool _resetPending = true; // Lua may hold a half-built message

    /// <param name="newTable">The script function that returns a new, empty table.</param>
    public LuaSprotoTableBuilder(LuaFunction newTable)
    {
        ArgumentNullException.ThrowIfNull(newTable);
        State = newTable.State;
        using var load = State.Load(Encoding.UTF8.GetBytes(AssemblerSource), "=message tables");
        var made = load.Call(newTable);
        _assembler = (LuaFunction)made[0]!;
        _defineKey = (LuaFunction)made[1]!;
    }

    public LuaState State { get; }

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
        _args.Clear();
        _resetPending = true;
    }

    public void NewTable()
    {
        NoValuePending();
        if (_tables == 0) Begin();
        _args.Add(SmallNumbers[OpNewTable]);
        _tables++;
    }

    /// <summary>Starts a message in an existing table instead of a new one.</summary>
    public void PushTable(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        NoValuePending();
        if (_tables == 0) Begin();
        _args.Add(SmallNumbers[OpExisting]);
        _args.Add(table);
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
            _args.Add(SmallNumbers[OpField]);
            _args.Add(Number(id));
            _args.Add(TakeValue());
        }
        else
        {
            NeedTables(2);
            _tables--;
            _args.Add(SmallNumbers[OpTableField]);
            _args.Add(Number(id));
        }

        FlushIfLong();
    }

    public void SetIndex(int index)
    {
        if (_hasValue)
        {
            NeedTables(1);
            _args.Add(SmallNumbers[OpIndex]);
            _args.Add(Number(index));
            _args.Add(TakeValue());
        }
        else
        {
            NeedTables(2);
            _tables--;
            _args.Add(SmallNumbers[OpTableIndex]);
            _args.Add(Number(index));
        }

        FlushIfLong();
    }

    public object PopResult()
    {
        NoValuePending();
        if (_tables != 1) throw new InvalidOperationException("the finished table is not the outermost one");
        _tables = 0;
        var args = new object?[_args.Count + 1];
        args[0] = Finish;
        _args.CopyTo(args, 1);
        _args.Clear();
        _resetPending = true; // until Lua has finished, in case the call fails
        var result = _assembler.Call(args);
        _resetPending = false;
        return result.Length > 0 && result[0] is LuaTable t
            ? t
            : throw new InvalidOperationException("the table function did not return a table");
    }

    private void Begin()
    {
        _args.Clear();
        if (!_resetPending) return;
        _args.Add(SmallNumbers[OpReset]);
        _resetPending = false;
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

    // Hands a long run of steps to Lua before the call would pass Lua's argument limit.
    private void FlushIfLong()
    {
        if (_args.Count < ChunkSize) return;
        var args = new object?[_args.Count + 1];
        args[0] = NotYet;
        _args.CopyTo(args, 1);
        _args.Clear();
        _resetPending = true; // Lua now holds part of the message
        _assembler.Call(args);
    }
}
