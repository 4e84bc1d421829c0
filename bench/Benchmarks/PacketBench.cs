using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>
/// Building and finishing a typical request packet (protocol, format "iilc*i", decode flag 0),
/// then stamping it and taking its wire bytes as the session does when it sends.
/// </summary>
[MemoryDiagnoser]
public class PacketBench
{
    private readonly ProtocolRequestData _data = new(10133, 7, 1234567890123L, "player-name", new object?[] { 1, 2, 3 });

    [Params(false, true)]
    public bool LogValues;

    [GlobalSetup]
    public void Setup()
    {
        Log.EchoToConsole = false;
        RequestPacketBuilder.LogValues = LogValues;
    }

    [Benchmark]
    public int BuildRequest()
    {
        var p = RequestPacketBuilder.Build("10200", "iilc*i", _data, 0)!;
        p.SetPacketId(5);
        return p.GetData().Length;
    }

    [Benchmark]
    public int WriteByHand()
    {
        var p = new Packet();
        p.BeginPacket(10200);
        p.SetDecode(0);
        p.writeInt(10133);
        p.writeInt(7);
        p.writeLong(1234567890123L);
        p.writeString("player-name");
        p.writeShort(3);
        for (var i = 1; i <= 3; i++) p.writeInt(i);
        p.EndPacket();
        p.SetPacketId(5);
        return p.GetData().Length;
    }
}
