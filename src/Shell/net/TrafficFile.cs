using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using ICSharpCode.SharpZipLib.Checksum;

/// <summary>A traffic recording that cannot be read: the file and what is wrong with it, where.</summary>
public sealed class TrafficFileException(string message) : Exception(message);

/// <summary>
/// The traffic recording file (the format is described in docs/traffic-recording.md). A fixed signature and a
/// version, a JSON header with what the recording was made with, then one record after another, each with its
/// length and a CRC-32, so a damaged or cut-off file is found when it is read, with the place it goes wrong.
/// </summary>
public static class TrafficFile
{
    /// <summary>The first bytes of every recording: a high byte, "PSTR", CR LF and Ctrl-Z (a mangled copy shows).</summary>
    public static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'S', (byte)'T', (byte)'R', 0x0D, 0x0A, 0x1A];

    public const ushort Version = 1;

    /// <summary>The largest payload a record may carry (the client never sends or takes frames near it).</summary>
    public const int MaxPayload = 16 * 1024 * 1024;

    /// <summary>Bytes of a record's body before its payload: kind, transport, connection, time, frame, code.</summary>
    public const int RecordHead = 1 + 1 + 2 + 8 + 4 + 4;

    private const int MaxHeader = 64 * 1024;

    /// <summary>The signature, the version and the header, as a recording starts.</summary>
    public static byte[] Start(IReadOnlyDictionary<string, string?> header)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(header);
        var bytes = new byte[Signature.Length + 2 + 4 + json.Length + 4];
        Signature.CopyTo(bytes);
        var at = Signature.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), Version);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at + 2), json.Length);
        json.CopyTo(bytes, at + 6);
        var crcAt = at + 6 + json.Length;
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(crcAt), Crc(bytes, at, crcAt - at));
        return bytes;
    }

    /// <summary>One record as it is written: length, body, CRC-32 of the body.</summary>
    public static byte[] Encode(in TrafficRecord r)
    {
        if (r.Payload.Length > MaxPayload) throw new ArgumentException($"a record's payload may hold {MaxPayload} bytes, not {r.Payload.Length}");
        var body = RecordHead + r.Payload.Length;
        var bytes = new byte[4 + body + 4];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(s, body);
        s[4] = (byte)r.Kind;
        s[5] = (byte)r.Transport;
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], checked((ushort)r.Connection));
        BinaryPrimitives.WriteInt64LittleEndian(s[8..], r.Time);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], r.Frame);
        BinaryPrimitives.WriteInt32LittleEndian(s[20..], r.Code);
        r.Payload.CopyTo(s[(4 + RecordHead)..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[(4 + body)..], Crc(bytes, 4, body));
        return bytes;
    }

    /// <summary>Reads a whole recording; <see cref="TrafficFileException"/> names the file and what is wrong.</summary>
    public static TrafficRecording Read(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TrafficFileException($"recording {path} cannot be read: {e.Message}");
        }

        return Parse(bytes, path);
    }

    /// <summary>Reads a recording from its bytes (<paramref name="name"/> is used in the errors).</summary>
    public static TrafficRecording Parse(byte[] bytes, string name)
    {
        TrafficFileException Bad(string what) => new($"recording {name} {what}");
        if (bytes.Length < Signature.Length || !bytes.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw Bad("is not a traffic recording (its first bytes are not the recording signature)");
        var at = Signature.Length;
        if (bytes.Length < at + 6) throw Bad("is cut off in its header");
        var version = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
        if (version != Version) throw Bad($"has format version {version}; this client reads version {Version}");
        var headerLength = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 2));
        if (headerLength < 0 || headerLength > MaxHeader) throw Bad($"has a header length of {headerLength} bytes, which cannot be");
        var crcAt = at + 6 + headerLength;
        if (bytes.Length < crcAt + 4) throw Bad("is cut off in its header");
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(crcAt)) != Crc(bytes, at, crcAt - at)) throw Bad("has a damaged header (checksum mismatch)");
        Dictionary<string, string?> header;
        try
        {
            header = JsonSerializer.Deserialize<Dictionary<string, string?>>(bytes.AsSpan(at + 6, headerLength)) ?? [];
        }
        catch (JsonException e)
        {
            throw Bad("has a header that is not a JSON object of texts: " + e.Message);
        }

        var records = new List<TrafficRecord>();
        long lastTime = 0;
        at = crcAt + 4;
        while (at < bytes.Length)
        {
            var n = records.Count + 1;
            var where = $"record {n} (byte {at})";
            if (bytes.Length - at < 4) throw Bad($"is cut off in {where}");
            var body = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
            if (body < RecordHead || body > RecordHead + MaxPayload) throw Bad($"is damaged at {where}: a record of {body} bytes cannot be");
            if (bytes.Length - at - 4 < body + 4) throw Bad($"is cut off in {where}");
            var s = bytes.AsSpan(at + 4, body);
            if (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4 + body)) != Crc(bytes, at + 4, body)) throw Bad($"is damaged at {where} (checksum mismatch)");
            var kind = (TrafficKind)s[0];
            var transport = (TrafficTransport)s[1];
            if (!Enum.IsDefined(kind)) throw Bad($"has an unknown kind {s[0]} in {where}");
            if (!Enum.IsDefined(transport)) throw Bad($"has an unknown transport {s[1]} in {where}");
            var connection = BinaryPrimitives.ReadUInt16LittleEndian(s[2..]);
            var time = BinaryPrimitives.ReadInt64LittleEndian(s[4..]);
            if (connection == 0) throw Bad($"has connection 0 in {where}; connections count from 1");
            if (time < lastTime) throw Bad($"goes back in time at {where}");
            lastTime = time;
            var frame = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
            var code = BinaryPrimitives.ReadInt32LittleEndian(s[16..]);
            if (frame < 0) throw Bad($"has a negative frame number in {where}");
            records.Add(new TrafficRecord(kind, transport, connection, time, frame, code, s[RecordHead..].ToArray()));
            at += 4 + body + 4;
        }

        return new TrafficRecording(header, records);
    }

    private static uint Crc(byte[] data, int offset, int count)
    {
        var crc = new Crc32();
        crc.Update(new ArraySegment<byte>(data, offset, count));
        return (uint)crc.Value;
    }
}

/// <summary>A recording as read: its header and its records in time order.</summary>
public sealed class TrafficRecording(IReadOnlyDictionary<string, string?> header, IReadOnlyList<TrafficRecord> records)
{
    public IReadOnlyDictionary<string, string?> Header { get; } = header;

    public IReadOnlyList<TrafficRecord> Records { get; } = records;

    /// <summary>The records of one connection, in order.</summary>
    public IEnumerable<TrafficRecord> Of(TrafficTransport transport, int connection) =>
        Records.Where(r => r.Transport == transport && r.Connection == connection);

    /// <summary>How many connections of the transport the recording holds.</summary>
    public int ConnectionCount(TrafficTransport transport) =>
        Records.Where(r => r.Transport == transport).Select(r => r.Connection).DefaultIfEmpty(0).Max();
}
