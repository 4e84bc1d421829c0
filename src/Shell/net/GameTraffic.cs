using Engine;

/// <summary>
/// The record and replay of the host's game-server traffic (the client's <c>--record FILE</c> and
/// <c>--replay FILE</c>): hands the sessions their connections (real, recorded, played back, or played back and
/// recorded again) and closes the recording with the host. A host service (<see cref="ShellHost.Traffic"/>).
/// </summary>
public sealed class GameTraffic : IDisposable
{
    private readonly ShellHost _host;
    private bool _disposed;

    internal GameTraffic(ShellHost host, TrafficRecorder? recorder, TrafficRecording? replay)
    {
        _host = host;
        Recorder = recorder;
        if (recorder != null) recorder.Frames ??= () => host.World.Time.FrameCount;
        if (replay != null)
        {
            Replay = new TrafficReplay(replay, () => host.World.Time.RealTime);
            host.World.AddSystem(Replay);
        }
    }

    /// <summary>Where the traffic is written, or null.</summary>
    public TrafficRecorder? Recorder { get; }

    /// <summary>The recording played instead of the game server, or null.</summary>
    public TrafficReplay? Replay { get; }

    /// <summary>The connection for a WebSocket session: <paramref name="open"/> makes the real one when nothing is replayed.</summary>
    internal IWebSocketLink WebSocket(Uri url, IWebSocketEvents events, Func<IWebSocketEvents, IWebSocketLink> open)
    {
        Func<IWebSocketEvents, IWebSocketLink> make = Replay is { } replay ? e => new ReplayWebSocketLink(url, e, replay) : open;
        return Recorder is { } recorder ? new RecordingWebSocketLink(make, events, recorder.Connection(TrafficTransport.WebSocket)) : make(events);
    }

    /// <summary>Gives the TCP socket the recorder and the replay.</summary>
    internal void Attach(CNet.SocketManager socket)
    {
        socket.Recorder = Recorder;
        socket.Replay = Replay;
    }

    /// <summary>Writes the replay's summary and finishes the recording. Once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (Replay != null)
        {
            _host.World.RemoveSystem(Replay);
            Log.Info(Replay.Summary());
        }

        Recorder?.Dispose();
    }
}
