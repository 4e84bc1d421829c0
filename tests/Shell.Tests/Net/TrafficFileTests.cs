/*
 * Checks the recording format from both sides: writing through the recorder or the encoder, and
 * reading through TrafficFile.Read. WriteSession produces a good file, with a header made by the
 * recorder and the fixed Session records appended to it. The round-trip test compares that file
 * with Session, and the damage test breaks one spot of it and expects an error that names the
 * spot. RecordOffsets and Reencode know the byte layout, so they must change together with the
 * format.
 */
using System.Buffers.Binary;
using System.Text;
using Shell.Tests.Update;

namespace Shell.Tests.Net;

/// <summary>The traffic recording file: what is written reads back the same, and a damaged file says where.</summary>
public sealed class TrafficFileTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Times are in microseconds and may repeat, as the two records at 2_000 do, but must not
    /// decrease. A code of -1 goes with records that carry no packet code; 10133 is 0x2795, found
    /// at bytes 12 and 13 of the client's frame. The Closed payload is the close code in
    /// little-endian order, E8 03 for 1000, followed by the reason.
    /// </summary>
    private static readonly TrafficRecord[] Session =
    [
        new(TrafficKind.Connect, TrafficTransport.WebSocket, 1, 10, 1, -1, "ws://127.0.0.1:1088/connector/ws"u8.ToArray()),
        new(TrafficKind.Opened, TrafficTransport.WebSocket, 1, 900, 3, -1, []),
        new(TrafficKind.ClientBinary, TrafficTransport.WebSocket, 1, 1_000, 4, 10133, [0, 0, 0, 16, 0, 15, 0, 1, 0, 0, 0, 0, 0x27, 0x95, 1, 65]),
        new(TrafficKind.ServerBinary, TrafficTransport.Tcp, 2, 2_000, 5, 10, [1, 2, 3]),
        new(TrafficKind.ServerText, TrafficTransport.WebSocket, 1, 2_000, 5, -1, "echo:hi"u8.ToArray()),
        new(TrafficKind.Closed, TrafficTransport.WebSocket, 1, 5_000_000, 300, -1, [0xE8, 0x03, (byte)'b', (byte)'y', (byte)'e']),
    ];

    private string WriteSession(string name = "session.rec")
    {
        var path = _temp.Combine(name);
        using (var recorder = TrafficRecorder.Create(path, new Dictionary<string, string?> { ["server"] = "http://x", ["note"] = null }))
        {
            // While the recorder is open the data sits under PartPath; the final name appears when
            // it is disposed, so a file with that name has been finished.
            Assert.True(File.Exists(recorder.PartPath));
            Assert.False(File.Exists(path));
        }

        // The recorder stamps its own times; the file is written here record by record as the recorder does.
        var bytes = new List<byte>(File.ReadAllBytes(path));
        // Appending works because nothing follows the last record: no count and no trailer would
        // have to be updated.
        foreach (var r in Session) bytes.AddRange(TrafficFile.Encode(r));
        File.WriteAllBytes(path, [.. bytes]);
        return path;
    }

    [Fact]
    public void A_recording_reads_back_record_for_record()
    {
        var read = TrafficFile.Read(WriteSession());
        Assert.Equal("http://x", read.Header["server"]);
        Assert.Null(read.Header["note"]);
        Assert.Equal(Session.Length, read.Records.Count);
        for (var i = 0; i < Session.Length; i++)
        {
            // Record equality compares the payload arrays by reference, so both sides get the same
            // empty array here and the bytes are compared separately below.
            Assert.Equal(Session[i] with { Payload = [] }, read.Records[i] with { Payload = [] });
            Assert.Equal(Session[i].Payload, read.Records[i].Payload);
        }

        Assert.Equal(1, read.ConnectionCount(TrafficTransport.WebSocket));
        // The session holds a single TCP record, but it belongs to connection 2, so the count
        // follows the connection number and not how many different connections appear.
        Assert.Equal(2, read.ConnectionCount(TrafficTransport.Tcp));
        Assert.Equal(5, read.Of(TrafficTransport.WebSocket, 1).Count());
    }

    [Fact]
    public void The_recorder_stamps_times_and_frames_and_numbers_connections_per_transport()
    {
        var path = _temp.Combine("live.rec");
        var frame = 7;
        using (var recorder = TrafficRecorder.Create(path, new Dictionary<string, string?>()))
        {
            // Frames is asked again for each record, which is why the connect below is stamped 7
            // and the later records 9.
            recorder.Frames = () => frame;
            var ws = recorder.Connection(TrafficTransport.WebSocket);
            var tcp = recorder.Connection(TrafficTransport.Tcp);
            var ws2 = recorder.Connection(TrafficTransport.WebSocket);
            ws.Connect("ws://a");
            frame = 9;
            // The last argument is the offset of the big-endian code inside the frame: 12 here,
            // where 0x23 0x28 gives 9000, and 6 for the TCP frame, where 0x00 0x0A gives 10.
            ws.Binary(false, new byte[] { 0, 0, 0, 15, 0, 15, 0, 1, 0, 0, 0, 0, 0x23, 0x28, 0 }, 12);
            tcp.Binary(true, new byte[] { 0, 1, 0, 0, 0, 0, 0x00, 0x0A, 0 }, 6);
            ws2.ClientClose();
            // A repeated close of the same connection adds no record, so six calls leave a count
            // of five.
            ws2.ClientClose();
            ws.Closed(1001, "going");
            Assert.Equal(5, recorder.Count);
        }

        // The frames may hold a login's credentials: the file is its owner's alone.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        var r = TrafficFile.Read(path).Records;
        Assert.Equal([(TrafficKind.Connect, 1, 7, -1), (TrafficKind.ClientBinary, 1, 9, 9000), (TrafficKind.ServerBinary, 1, 9, 10), (TrafficKind.ClientClose, 2, 9, -1), (TrafficKind.Closed, 1, 9, -1)],
            r.Select(x => (x.Kind, x.Connection, x.Frame, x.Code)));
        Assert.Equal(TrafficTransport.Tcp, r[2].Transport);
        Assert.True(r.Zip(r.Skip(1)).All(p => p.First.Time <= p.Second.Time));
        // The payload of a Closed record starts with the two-byte close code; the reason fills the
        // rest as UTF-8.
        Assert.Equal(1001, BinaryPrimitives.ReadUInt16LittleEndian(r[4].Payload));
        Assert.Equal("going", Encoding.UTF8.GetString(r[4].Payload, 2, r[4].Payload.Length - 2));
    }

    public enum Damage { Signature, Version, HeaderCut, HeaderBits, RecordCut, RecordBits, Kind, TimeBack, Length, Empty }

    [Theory]
    [InlineData(Damage.Empty, "is not a traffic recording")]
    [InlineData(Damage.Signature, "is not a traffic recording")]
    [InlineData(Damage.Version, "has format version 2; this client reads version 1")]
    [InlineData(Damage.HeaderCut, "is cut off in its header")]
    [InlineData(Damage.HeaderBits, "has a damaged header (checksum mismatch)")]
    [InlineData(Damage.RecordCut, "is cut off in record 6 (byte ")]
    [InlineData(Damage.RecordBits, "is damaged at record 3 (byte ")]
    [InlineData(Damage.Kind, "has an unknown kind 42 in record 1")]
    [InlineData(Damage.TimeBack, "goes back in time at record 2")]
    [InlineData(Damage.Length, "a record of 2147483647 bytes cannot be")]
    public void A_damaged_recording_is_refused_with_what_and_where(Damage damage, string expected)
    {
        var path = WriteSession();
        var bytes = File.ReadAllBytes(path);
        // The fixed part is 8 signature bytes, a 2-byte version and a 4-byte header length at
        // offset 10, 14 bytes in all; the header text and its 4-byte checksum follow.
        var headerEnd = 8 + 6 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(10)) + 4;
        // The offsets have to be taken from the intact bytes, because they are found by following
        // the length fields.
        var records = RecordOffsets(bytes, headerEnd);
        switch (damage)
        {
            case Damage.Empty:
                bytes = [];
                break;
            case Damage.Signature:
                bytes[1] = (byte)'X';
                break;
            case Damage.Version:
                bytes[8] = 2;
                break;
            case Damage.HeaderCut:
                // Twenty bytes keep the 14 fixed ones and six of the header text, so the stated
                // length runs past the end.
                bytes = bytes[..20];
                break;
            case Damage.HeaderBits:
                // Byte 16 lies inside the header text; flipping a bit there leaves the length
                // right and the checksum wrong.
                bytes[16] ^= 0x20;
                break;
            case Damage.RecordCut:
                // Three of the last record's four checksum bytes go, which leaves records 1 to 5
                // readable and blames record 6.
                bytes = bytes[..^3];
                break;
            case Damage.RecordBits:
                // Four length bytes and six body bytes in, this hits the time field. The expected
                // message speaks of damage, so the checksum has to be judged before the time
                // order.
                bytes[records[2] + 10] ^= 0x01;
                break;
            case Damage.Kind:
                bytes = Reencode(bytes, records[0], b => b[0] = 42);
                break;
            case Damage.TimeBack:
                // The time is the 8-byte field at body offset 4. Record 1 has time 10, so a time
                // of 1 in record 2 runs backwards.
                bytes = Reencode(bytes, records[1], b => BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(4), 1));
                break;
            case Damage.Length:
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(records[0]), int.MaxValue);
                break;
        }

        File.WriteAllBytes(path, bytes);
        var e = Assert.Throws<TrafficFileException>(() => TrafficFile.Read(path));
        Assert.StartsWith($"recording {path} ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    private static List<int> RecordOffsets(byte[] bytes, int at)
    {
        var list = new List<int>();
        while (at < bytes.Length)
        {
            list.Add(at);
            // A record is a 4-byte length, the body and a 4-byte checksum, so a body of n bytes
            // moves the offset on by n + 8.
            at += 4 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at)) + 4;
        }

        return list;
    }

    // Changes a record's body and gives it a fresh checksum, so only the change itself is wrong.
    private static byte[] Reencode(byte[] bytes, int at, Action<byte[]> change)
    {
        var length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));
        var body = bytes.AsSpan(at + 4, length).ToArray();
        change(body);
        // This record serves to get a buffer of the right size: its payload is as long as the old
        // one, and its header fields are overwritten by the changed body below.
        var r = new TrafficRecord((TrafficKind)1, TrafficTransport.WebSocket, 1, 0, 0, -1, body[TrafficFile.RecordHead..]);
        var fresh = TrafficFile.Encode(r);
        body.CopyTo(fresh, 4);
        var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
        // The checksum covers the body alone, without the length in front of it.
        crc.Update(new ArraySegment<byte>(fresh, 4, length));
        BinaryPrimitives.WriteUInt32LittleEndian(fresh.AsSpan(4 + length), (uint)crc.Value);
        return [.. bytes[..at], .. fresh, .. bytes[(at + 8 + length)..]];
    }
}
