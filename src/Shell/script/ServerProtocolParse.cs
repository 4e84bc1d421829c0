using System.Collections;
using System.Globalization;
using System.Text;
using Engine;
using Scripting;

/// <summary>A pending text asset read, as the asset layer hands it out.</summary>
public interface ISchemaTextLoad
{
    bool IsDone { get; }

    /// <summary>The text once done, or null when the asset was missing.</summary>
    string? Text { get; }
}

/// <summary>
/// Decodes received packets into script tables by the message schema and posts each one as the
/// notification named by its decimal protocol code. Text bodies are posted as the text itself.
/// </summary>
public sealed partial class ServerProtocolParse
{
    public const string SchemaAssetPath = "setting/sprotoS2C";

    /// <summary>Per-structure and per-field warnings while decoding, for the current host's decoder; off unless switched on.</summary>
    public static bool IsOpenDebug
    {
        get => ShellHost.Current?.Decoder.OpenDebug ?? false;
        set => ShellHost.Require().Decoder.OpenDebug = value;
    }

    /// <summary>This decoder's per-structure and per-field warnings (<see cref="IsOpenDebug"/> for the current host's).</summary>
    public bool OpenDebug { get; set; }

    /// <summary>The script function that hands out new tables.</summary>
    public const string GetTableFunction = "Global_GetTable";

    public SprotoLib SprotoDataLib = new();

    private readonly Dictionary<short, string> _names = new();
    private readonly Func<string, ISchemaTextLoad?> _loadText;
    private LuaState? _boundState;

    /// <param name="loadText">Starts the asynchronous read of a text asset (null when it cannot start).</param>
    /// <param name="post">Hands a decoded message to the scripts: notification name, body.</param>
    public ServerProtocolParse(Func<string, ISchemaTextLoad?> loadText, Action<string, object?> post)
    {
        _loadText = loadText ?? throw new ArgumentNullException(nameof(loadText));
        Post = post ?? throw new ArgumentNullException(nameof(post));
    }

    /// <summary>A decoder that reads no schema asset and posts nowhere until <see cref="Post"/> is set (tests, tools).</summary>
    internal ServerProtocolParse() : this(static _ => null, static (_, _) => { })
    {
    }

    /// <summary>The decoder of the current shell host.</summary>
    public static ServerProtocolParse Instance => ShellHost.Require().Decoder;

    /// <summary>The state decoded tables are built in, or null before the script host has started.</summary>
    public LuaState? ScriptState => _boundState;

    /// <summary>The script's "Global_GetTable", or null when it was not found.</summary>
    public LuaFunction? GetTable { get; private set; }

    /// <summary>Where decoded tables are built. Without one, binary messages cannot be decoded.</summary>
    public ISprotoTableBuilder? TableBuilder { get; set; }

    /// <summary>
    /// Builds decoded messages in <paramref name="state"/>: looks up "Global_GetTable" (an error
    /// is logged when it is missing, and binary messages are dropped until it exists).
    /// </summary>
    public bool BindScripts(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        _boundState = state;
        GetTable?.Dispose();
        GetTable = null;
        TableBuilder = null;
        var fn = state.GetFunction(GetTableFunction);
        if (fn == null)
        {
            Log.Error("Lua function " + GetTableFunction + " not found");
            return false;
        }

        GetTable = fn;
        TableBuilder = new LuaSprotoTableBuilder(fn);
        return true;
    }

    /// <summary>A new table from "Global_GetTable", or null (error logged) when it cannot be had.</summary>
    public LuaTable? CreateLuaTable()
    {
        if (GetTable == null && !Rebind()) return null;
        try
        {
            return GetTable!.Invoke<LuaTable>();
        }
        catch (Exception e)
        {
            Log.Error(GetTableFunction + " failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads <paramref name="Struct"/> of message <paramref name="Item"/> from the packet's cursor
    /// into <paramref name="Data"/>. False when the body ended before the structure's last field;
    /// a malformed body throws.
    /// </summary>
    public bool ReadData(LuaTable Data, SprotoStruct Struct, Packet Packet, SprotoDataItem Item)
    {
        ArgumentNullException.ThrowIfNull(Data);
        ArgumentNullException.ThrowIfNull(Packet);
        ArgumentNullException.ThrowIfNull(Item);
        var builder = TableBuilder is LuaSprotoTableBuilder { Top: 0 } own && own.State == Data.State
            ? own
            : new LuaSprotoTableBuilder(Data.State.GetFunction(GetTableFunction)
                                        ?? throw new InvalidOperationException("Lua function " + GetTableFunction + " not found"));
        var plan = SprotoDecoder.GetPlan(Item);
        var s = plan.Find(Struct.StructName)
                ?? throw new ArgumentException("message " + Item.SprotoId + " has no structure " + Struct.StructName,
                    nameof(Struct));
        var top = builder.Top;
        try
        {
            builder.Prepare(Item, plan, s, given: true);
            builder.PushTable(Data);
            var elements = new SprotoDecoder.ElementCap(MaxElementsPerMessage);
            var complete = SprotoDecoder.ReadStruct(s, Packet, builder, 0, OpenDebug, ref elements);
            ((LuaTable)builder.PopResult()).Dispose();
            return complete;
        }
        catch
        {
            // A failed read must not leave the shared builder mid-message.
            builder.Unwind(top);
            throw;
        }
    }

    /// <summary>Builds decoded messages in <paramref name="state"/> from now on; "Global_GetTable" is looked up when first needed.</summary>
    public void AttachScripts(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        GetTable?.Dispose();
        GetTable = null;
        TableBuilder = null;
        _boundState = state;
    }

    /// <summary>Forgets <paramref name="state"/> when it is the bound one (the script host closes it).</summary>
    public void UnbindScripts(LuaState state)
    {
        if (_boundState != state) return;
        GetTable = null;
        TableBuilder = null;
        _boundState = null;
    }

    // A state was given but its table function was missing: look again.
    private bool Rebind() => _boundState != null && !_boundState.IsDisposed && BindScripts(_boundState);

    /// <summary>Hands a decoded message to the scripts: notification name, body.</summary>
    public Action<string, object?> Post { get; set; }

    /// <summary>Messages abandoned because their body was malformed.</summary>
    public long FailedCount { get; private set; }

    /// <summary>Bytes of the header that remain after the 6-byte prefix: version, packet id, protocol code, decode flag.</summary>
    public const int HeaderSize = 9;

    /// <summary>
    /// Reads version, packet id, protocol code and decode flag from the cursor into the packet's
    /// fields. A packet too short for them is left alone and reported (false, error logged).
    /// </summary>
    public static bool TryReadHeader(Packet packet) => TryReadHeader(packet, null);

    /// <summary>As <see cref="TryReadHeader(Packet)"/>, with the error through the session's limited log (a flood of short frames).</summary>
    public static bool TryReadHeader(Packet packet, LogLimiter? log)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (packet.Remaining < HeaderSize)
        {
            var text = "received packet of " + packet.Remaining + " bytes is too short for its header";
            if (log != null) log.Error(text);
            else Log.Error(text);
            return false;
        }

        packet.version = packet.readShort();
        packet.PacketId = packet.readInt();
        packet.policyId = packet.readShort();
        packet.decode = packet.readByte();
        return true;
    }

    /// <summary>Reads the schema asset, one frame at a time, then parses it.</summary>
    public IEnumerator Load()
    {
        var load = _loadText(SchemaAssetPath);
        if (load == null)
        {
            Log.Error("message schema: no loader for " + SchemaAssetPath);
            yield break;
        }

        while (!load.IsDone) yield return null;
        var text = load.Text;
        if (text == null)
        {
            Log.Error("message schema: " + SchemaAssetPath + " could not be read");
            yield break;
        }

        ParseSprotoData(text);
    }

    /// <summary>Adds the declarations of a schema text; false when the text had a schema error.</summary>
    public bool ParseSprotoData(string Content) => SprotoSchema.Parse(Content, SprotoDataLib);

    /// <summary>
    /// Decodes the body of a packet whose header has been read and posts it. Returns the table,
    /// or null for a text body or a message that could not be decoded.
    /// </summary>
    public object? ParsePacket(Packet Packet)
    {
        ArgumentNullException.ThrowIfNull(Packet);
        var code = Packet.policyId;
        var name = NameOf(code);
        if (Packet.decode == 1)
        {
            var text = Packet.Remaining > 0 ? Encoding.UTF8.GetString(Packet.readUtf8()) : "";
            Post(name, text);
            return null;
        }

        Log.Info(ReceivedLine(code, name));
        var table = Decode(Packet, code);
        if (table != null) Post(name, table);
        return table;
    }

    /// <summary>
    /// Most array elements one message may hold, over all its arrays; a message with more is
    /// dropped as malformed. Bounds the work of counts whose elements take no bytes.
    /// </summary>
    public int MaxElementsPerMessage
    {
        get => _maxElements;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxElements = value;
        }
    }

    public const int DefaultMaxElementsPerMessage = 65_536;

    private int _maxElements = DefaultMaxElementsPerMessage;
    private readonly Dictionary<short, string> _receivedLines = new();

    /// <summary>Decodes a binary body into a finished table, or null (error logged) when it is malformed.</summary>
    internal object? Decode(Packet packet, short code)
    {
        if (TableBuilder == null && _boundState != null) Rebind();
        var t = TableBuilder;
        if (t == null)
        {
            FailedCount++;
            Log.Error("message " + NameOf(code) + " dropped: no script tables to decode into");
            return null;
        }

        var top = t.Top;
        try
        {
            var item = SprotoDataLib.GetSprotoData(code);
            if (item == null)
            {
                Log.Error("协议id：" + NameOf(code) + " 数据配置结构不存在，请更新协议文件");
                t.NewTable();
                return t.PopResult();
            }

            var plan = SprotoDecoder.GetPlan(item);
            var elements = new SprotoDecoder.ElementCap(_maxElements);
            t.Prepare(item, plan, plan.Main);
            t.NewTable();
            SprotoDecoder.ReadStruct(plan.Main, packet, t, 0, OpenDebug, ref elements);
            return t.PopResult();
        }
        catch (Exception e)
        {
            FailedCount++;
            t.Unwind(top);
            Log.Error("message " + NameOf(code) + " dropped, malformed body: " + e.Message);
            return null;
        }
    }

    // The line logged for each binary message, made once per code.
    private string ReceivedLine(short code, string name)
    {
        if (!_receivedLines.TryGetValue(code, out var line))
        {
            line = "this is ProtocolId>>>>>>>>>>>>>> " + name + ">>>>>>>>>>>>>";
            _receivedLines[code] = line;
        }

        return line;
    }

    private string NameOf(short code)
    {
        if (!_names.TryGetValue(code, out var name))
        {
            name = code.ToString(CultureInfo.InvariantCulture);
            _names[code] = name;
        }

        return name;
    }
}
