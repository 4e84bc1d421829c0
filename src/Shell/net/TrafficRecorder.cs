using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Engine;

/// <summary>
/// Writes every game-server frame of the run in both directions, with its time, to a recording
/// (<see cref="TrafficFile"/>): the WebSocket and the TCP session, each connection numbered in the order the client
/// opened it. The records go to "FILE.part", each written through to the file as it comes (a crash keeps what
/// came before), and the finished recording is moved to FILE when the recorder is disposed. Safe to call from the
/// network tasks. A write that fails ends the recording with one error in the log; the session goes on.
/// </summary>
public sealed class TrafficRecorder : IDisposable
{
    private readonly object _gate = new();
    private readonly long _start = Stopwatch.GetTimestamp();
    private readonly int[] _connections = new int[3];
    private FileStream? _file;
    private bool _closed;

    private TrafficRecorder(string path, FileStream file)
    {
        Path = path;
        _file = file;
    }

    /// <summary>The recording's file (written when the recorder is disposed).</summary>
    public string Path { get; }

    /// <summary>The file being written until then.</summary>
    public string PartPath => Path + ".part";

    /// <summary>The client's frame number, written with each record (the host sets it to its world's).</summary>
    public Func<int>? Frames { get; set; }

    /// <summary>Records written so far.</summary>
    public int Count { get; private set; }

    /// <summary>Starts a recording at <paramref name="path"/>; an <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be written.</summary>
    public static TrafficRecorder Create(string path, IReadOnlyDictionary<string, string?> header)
    {
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // The frames are kept as they were sent, a login's credentials included: the file is the user's alone.
        var open = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) open.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var file = new FileStream(full + ".part", open);
        try
        {
            file.Write(TrafficFile.Start(header));
            file.Flush();
        }
        catch
        {
            file.Dispose();
            throw;
        }

        return new TrafficRecorder(full, file);
    }

    /// <summary>The next connection of a transport (1, 2, … in the order they are opened).</summary>
    public RecordedConnection Connection(TrafficTransport transport)
    {
        int number;
        lock (_gate) number = ++_connections[(int)transport];
        return new RecordedConnection(this, transport, number);
    }

    internal void Write(TrafficKind kind, TrafficTransport transport, int connection, int code, byte[] payload)
    {
        lock (_gate)
        {
            if (_file == null) return;
            var time = (Stopwatch.GetTimestamp() - _start) * 1_000_000 / Stopwatch.Frequency;
            var frame = Frames?.Invoke() ?? 0;
            try
            {
                _file.Write(TrafficFile.Encode(new TrafficRecord(kind, transport, connection, time, frame, code, payload)));
                _file.Flush();
                Count++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or OverflowException)
            {
                Log.Error($"traffic recording {Path} stopped: {e.Message}");
                _file.Dispose();
                _file = null;
            }
        }
    }

    /// <summary>Closes the recording and moves it into place. Once.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            var file = _file;
            _file = null;
            if (file == null) return;
            try
            {
                file.Flush(flushToDisk: true);
                file.Dispose();
                File.Move(PartPath, Path, overwrite: true);
                Log.Info($"traffic recording written: {Path} ({Count} records)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"traffic recording {Path} could not be finished: {e.Message} (what was recorded is in {PartPath})");
            }
        }
    }
}

/// <summary>One connection as the recorder writes it.</summary>
public sealed class RecordedConnection
{
    private readonly TrafficRecorder _recorder;
    private int _closed;

    internal RecordedConnection(TrafficRecorder recorder, TrafficTransport transport, int number)
    {
        _recorder = recorder;
        Transport = transport;
        Number = number;
    }

    public TrafficTransport Transport { get; }

    public int Number { get; }

    public void Connect(string address) => Write(TrafficKind.Connect, -1, Encoding.UTF8.GetBytes(address));

    public void Opened() => Write(TrafficKind.Opened, -1, []);

    /// <summary>A binary frame; its protocol code is the big-endian short at <paramref name="codeOffset"/>.</summary>
    public void Binary(bool fromServer, ReadOnlySpan<byte> frame, int codeOffset) =>
        Write(fromServer ? TrafficKind.ServerBinary : TrafficKind.ClientBinary, CodeAt(frame, codeOffset), frame.ToArray());

    public void Text(bool fromServer, string text) => Write(fromServer ? TrafficKind.ServerText : TrafficKind.ClientText, -1, Encoding.UTF8.GetBytes(text));

    /// <summary>The client closes or lets go of the connection (written once).</summary>
    public void ClientClose()
    {
        if (Interlocked.Exchange(ref _closed, 1) == 0) Write(TrafficKind.ClientClose, -1, []);
    }

    public void Closed(int code, string reason)
    {
        var reasonBytes = Encoding.UTF8.GetBytes(reason ?? "");
        var payload = new byte[2 + reasonBytes.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(payload, (ushort)Math.Clamp(code, 0, ushort.MaxValue));
        reasonBytes.CopyTo(payload, 2);
        Write(TrafficKind.Closed, -1, payload);
    }

    public void Failed(string error) => Write(TrafficKind.Failed, -1, Encoding.UTF8.GetBytes(error ?? ""));

    /// <summary>The protocol code of a packet at <paramref name="offset"/>, or −1 when the frame is too short.</summary>
    public static int CodeAt(ReadOnlySpan<byte> frame, int offset) =>
        offset >= 0 && frame.Length >= offset + 2 ? BinaryPrimitives.ReadInt16BigEndian(frame[offset..]) : -1;

    private void Write(TrafficKind kind, int code, byte[] payload) => _recorder.Write(kind, Transport, Number, code, payload);
}
