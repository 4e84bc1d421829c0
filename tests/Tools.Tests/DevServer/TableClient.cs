/*
 * Wraps a GameClient connection and a ServerProtocolParse decoder so that tests can send table
 * requests and await decoded answers. A send takes the next packet id and returns it, which lets a
 * test find the answer with the same Id. This class reads only inside NextAsync: a frame goes
 * through Decode, whose result arrives by way of the decoder's callback and _posted, and joins
 * Received before it is matched. A message passed over in one wait is not offered to a later one,
 * so waits must follow the order of arrival or look in Received.
 */
using System.Text;
using DevServer;

namespace Tools.Tests.DevServer;

/// <summary>
/// A player's client of the game server's tables, over either transport: sends requests laid out as the scripts
/// lay them out (format letters), and decodes everything that comes with the client's own decoder and the sample
/// content's message schema, keeping it all in order.
/// </summary>
public sealed class TableClient : IAsyncDisposable
{
    private static readonly string Schema = File.ReadAllText(Path.Combine(RepoRoot(), "content", "setting", "sprotoS2C.txt"));

    private readonly GameClient _client;
    private readonly ServerProtocolParse _decoder;
    private readonly List<Message> _received = [];
    /// <summary>
    /// Set by the decoder's callback during ParsePacket and picked up by Decode right after, so
    /// only one decode may run at a time. It stays null when the body is not a dictionary.
    /// </summary>
    private Message? _posted;
    /// <summary>
    /// Shared by login, letter and raw requests, so ids do not repeat on a connection. It is raised
    /// without a lock: send from one flow at a time.
    /// </summary>
    private int _id;

    /// <summary>A decoded message: its code, packet id and fields (tables as dictionaries, arrays as lists).</summary>
    public sealed record Message(short Code, int Id, Dictionary<string, object?> Body)
    {
        /// <summary>
        /// An absent field throws KeyNotFoundException; one that is present but null reads as 0,
        /// and a boolean as 0 or 1.
        /// </summary>
        public long Long(string field) => Convert.ToInt64(Body[field]);

        public List<object?> List(string field) => (List<object?>)Body[field]!;

        public IEnumerable<Dictionary<string, object?>> Tables(string field) => List(field).Cast<Dictionary<string, object?>>();

        public long[] Numbers(string field) => List(field).Select(Convert.ToInt64).ToArray();

        public override string ToString() => $"{Code} {string.Join(", ", Body.Select(kv => kv.Key + "=" + Show(kv.Value)))}";

        /// <summary>
        /// Recurses into lists and dictionaries, whose own ToString would print only the type name.
        /// Failure messages and the state comparison of the table tests rely on this text.
        /// </summary>
        private static string Show(object? v) => v switch
        {
            List<object?> l => "[" + string.Join(" ", l.Select(Show)) + "]",
            Dictionary<string, object?> d => "{" + string.Join(" ", d.Select(kv => kv.Key + "=" + Show(kv.Value))) + "}",
            _ => v?.ToString() ?? "nil",
        };
    }

    private TableClient(GameClient client)
    {
        _client = client;
        _decoder = new ServerProtocolParse(_ => null, (_, body) => _posted = body is Dictionary<string, object?> d ? new Message(0, 0, d) : null)
        {
            TableBuilder = new DictionaryBuilder(),
        };
        Assert.True(_decoder.ParseSprotoData(Schema));
    }

    /// <summary>
    /// Any transport other than WS means TCP and needs a server started with a TCP port. A null
    /// account leaves the connection anonymous.
    /// </summary>
    public static async Task<TableClient> ConnectAsync(DevServerHost server, string? account, string transport = "WS")
    {
        var c = new TableClient(transport == "WS" ? await GameClient.WebSocketAsync(server.GameUrl) : await GameClient.TcpAsync(server.TcpPort!.Value));
        if (account != null) await c.LoginAsync(account);
        return c;
    }

    public async Task LoginAsync(string account)
    {
        // The account goes into the JSON unescaped, so it must not contain quotes or backslashes.
        await _client.SendAsync(GameClient.Request(10133, _id++, 1, Encoding.UTF8.GetBytes($$"""{"account":"{{account}}","password":"x"}""")));
        await NextAsync(10133);
    }

    /// <summary>Sends a request whose body is the values written by the format letters (i int, b byte, l long).</summary>
    public Task<int> SendAsync(short code, string format = "", params long[] values)
    {
        var p = new Packet();
        p.BeginPacket(code);
        p.SetDecode(0);
        // Letter i takes the value at the same index: "ibl" with 1, 255, 5000 writes an int, a
        // byte and a long. Too few values throw, surplus ones are ignored, and any letter but i
        // and b writes a long.
        for (var i = 0; i < format.Length; i++)
        {
            switch (format[i])
            {
                case 'i': p.writeInt((int)values[i]); break;
                case 'b': p.writeByte(unchecked((byte)values[i])); break;
                default: p.writeLong(values[i]); break;
            }
        }

        p.EndPacket();
        return SendPacketAsync(p);
    }

    public async Task<int> SendRawAsync(short code, byte decode, byte[] body)
    {
        var id = _id++;
        await _client.SendAsync(GameClient.Request(code, id, decode, body));
        return id;
    }

    private async Task<int> SendPacketAsync(Packet p)
    {
        var id = _id++;
        p.SetPacketId(id);
        await _client.SendAsync(p.GetData());
        return id;
    }

    /// <summary>Everything received so far, in order.</summary>
    public IReadOnlyList<Message> Received => _received;

    /// <summary>The next message of that code (and matching), reading on; fails after <paramref name="ms"/>.</summary>
    public Task<Message> NextAsync(short code, Func<Message, bool>? where = null, int ms = 20_000) =>
        NextAsync(m => m.Code == code && (where == null || where(m)), ms, code.ToString());

    /// <summary>
    /// Plays at <paramref name="seat"/>: checks when it may, else calls, at each of its turns, until a message
    /// matches <paramref name="until"/>.
    /// </summary>
    public async Task<Message> PlayAsync(int tableId, int seat, Func<Message, bool> until, int ms = 60_000)
    {
        // One deadline for the whole play; each wait gets only what is left of it.
        var end = Environment.TickCount64 + ms;
        while (true)
        {
            var m = await NextAsync(x => x.Code == 10304 || until(x), (int)Math.Max(1, end - Environment.TickCount64), "the end of play");
            // Tested before the turn is handled, so a turn message can itself be the end of play.
            if (until(m)) return m;
            if (m.Long("pos") != seat) continue;
            var mask = m.Long("actions");
            // Bit value 2 in the mask means checking is allowed: a mask of 6 gives action 2, a
            // mask of 8 gives action 3.
            await SendAsync(10325, "ibl", tableId, (mask & 2) != 0 ? 2 : 3, 0);
        }
    }

    public async Task<Message> NextAsync(Func<Message, bool> match, int ms, string what)
    {
        var end = Environment.TickCount64 + ms;
        while (true)
        {
            var left = (int)(end - Environment.TickCount64);
            Assert.True(left > 0, $"no message {what} came in time; the last ones: {string.Join(" | ", _received.TakeLast(5))}");
            var r = await _client.ReceiveAsync(left);
            Assert.False(r.Closed, "the connection closed");
            // A receive that ends without a frame and without a close is no failure yet; the
            // deadline check at the top of the loop decides.
            if (r.Frame == null) continue;
            var m = Decode(r.Frame);
            if (m == null) continue;
            _received.Add(m);
            if (match(m)) return m;
        }
    }

    private Message? Decode(byte[] frame)
    {
        var p = new Packet(frame.AsSpan(6));
        Assert.True(ServerProtocolParse.TryReadHeader(p));
        // Cleared first, so that a packet that posts nothing fails below instead of passing for
        // the previous message.
        _posted = null;
        _decoder.ParsePacket(p);
        Assert.True(_posted != null, $"message {p.policyId} did not decode");
        return _posted with { Code = p.policyId, Id = p.PacketId };
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PokerShell.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    public ValueTask DisposeAsync() => _client.DisposeAsync();

    /// <summary>Builds decoded messages as dictionaries and lists.</summary>
    private sealed class DictionaryBuilder : ISprotoTableBuilder
    {
        /// <summary>
        /// Values under construction, each container below its children. For a table with a = [7]:
        /// new table, new array, push 7, SetIndex stores 7 in the array, SetField stores the array
        /// in the table, PopResult takes the table.
        /// </summary>
        private readonly List<object?> _stack = [];

        public int Top => _stack.Count;

        public void Unwind(int top) => _stack.RemoveRange(top, _stack.Count - top);

        public void NewTable() => _stack.Add(new Dictionary<string, object?>());

        /// <summary>
        /// The count is not needed, since SetIndex grows the list.
        /// </summary>
        public void NewArray(int count) => _stack.Add(new List<object?>());

        public void PushInteger(long value) => _stack.Add(value);

        public void PushNumber(double value) => _stack.Add(value);

        public void PushBoolean(bool value) => _stack.Add(value);

        public void PushString(ReadOnlySpan<byte> utf8) => _stack.Add(Encoding.UTF8.GetString(utf8));

        public void SetField(SprotoKey key)
        {
            var v = Pop();
            ((Dictionary<string, object?>)_stack[^1]!)[key.Name] = v;
        }

        public void SetIndex(int index)
        {
            var v = Pop();
            var list = (List<object?>)_stack[^1]!;
            while (list.Count < index) list.Add(null);
            // Indexes start at 1: index 3 on an empty list first pads it to three nulls, then
            // fills the last.
            list[index - 1] = v;
        }

        public object PopResult() => Pop()!;

        private object? Pop()
        {
            var v = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            return v;
        }
    }
}
