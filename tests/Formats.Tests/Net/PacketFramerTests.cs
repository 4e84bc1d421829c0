/*
 * Checks that a byte stream is cut back into the frames it was made of. Frame builds a frame and
 * Feed pushes a stream through the framer in pieces, taking out every finished body after each
 * one. Other tests write directly to reach partial frames, bad lengths and empty bodies.
 */
using System.Buffers.Binary;

namespace Formats.Tests.Net;

public sealed class PacketFramerTests
{
    /// <summary>
    /// The length counts the whole frame with its 6-byte prefix: a 3-byte body gives 9, big-endian,
    /// then a 16-bit 15, then the body.
    /// </summary>
    private static byte[] Frame(byte[] body)
    {
        var f = new byte[body.Length + 6];
        BinaryPrimitives.WriteInt32BigEndian(f, f.Length);
        BinaryPrimitives.WriteInt16BigEndian(f.AsSpan(4), 15);
        body.CopyTo(f, 6);
        return f;
    }

    /// <summary>Feeds the stream in pieces of the given sizes (the last piece takes the rest) and collects the bodies.</summary>
    private static List<byte[]> Feed(PacketFramer framer, byte[] stream, Func<int> nextPiece)
    {
        var got = new List<byte[]>();
        for (var at = 0; at < stream.Length;)
        {
            // A piece is cut to the free space and to what is left of the stream. Taking the
            // finished frames after each commit makes room for the next piece.
            var room = framer.FreeSpace;
            var n = Math.Min(Math.Min(nextPiece(), room.Length), stream.Length - at);
            stream.AsSpan(at, n).CopyTo(room.Span);
            framer.Commit(n);
            at += n;
            while (framer.TryTake(out var body)) got.Add(body.ToArray());
            Assert.Null(framer.Error);
        }

        return got;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 7)]
    [InlineData(3, 500)]
    [InlineData(4, 40_000)]
    [InlineData(5, int.MaxValue)]
    public void Frames_split_anywhere_or_packed_together_arrive_once_in_order(int seed, int maxPiece)
    {
        var random = new Random(seed);
        // Frame 17 is exactly 131072 bytes with its prefix, the largest that fits the receive
        // buffer.
        var bodies = Enumerable.Range(0, 200).Select(i => i == 17 ? new byte[131072 - 6] : new byte[random.Next(0, 400)]).ToList();
        foreach (var b in bodies) random.NextBytes(b);
        var stream = bodies.SelectMany(Frame).ToArray();
        var framer = new PacketFramer();
        // Capping at 200,000 before adding 1 keeps int.MaxValue from overflowing.
        var got = Feed(framer, stream, () => random.Next(1, Math.Min(maxPiece, 200_000) + 1));
        Assert.Equal(bodies.Count, got.Count);
        for (var i = 0; i < bodies.Count; i++) Assert.True(bodies[i].AsSpan().SequenceEqual(got[i]), $"frame {i} differs");
        Assert.Equal(0, framer.Buffered);
    }

    [Fact]
    public void A_frame_is_handed_on_only_when_its_last_byte_is_there()
    {
        var framer = new PacketFramer();
        var f = Frame([1, 2, 3]);
        Assert.Equal(f.Length - 1, framer.Write(f.AsSpan(0, f.Length - 1)));
        Assert.False(framer.TryTake(out _));
        framer.Write(f.AsSpan(f.Length - 1));
        Assert.True(framer.TryTake(out var body));
        Assert.Equal([1, 2, 3], body.ToArray());
        Assert.False(framer.TryTake(out _));
    }

    [Theory]
    [InlineData(0, "not found buffer body!!!")]
    [InlineData(-1, "not found buffer body!!! (length -1)")]
    [InlineData(1, "frame length 1 is shorter than its 6-byte prefix")]
    [InlineData(5, "frame length 5 is shorter than its 6-byte prefix")]
    [InlineData(131073, "frame length 131073 is larger than the receive buffer (131072 bytes)")]
    public void A_length_that_cannot_be_a_frame_stops_the_framer(int length, string error)
    {
        var framer = new PacketFramer();
        var bytes = new byte[20];
        BinaryPrimitives.WriteInt32BigEndian(bytes, length);
        // A good frame comes first, to show that it is still delivered before the bad length is
        // met.
        framer.Write([.. Frame([9]), .. bytes]);
        Assert.True(framer.TryTake(out var first));
        Assert.Equal([9], first.ToArray());
        Assert.False(framer.TryTake(out _));
        Assert.Equal(error, framer.Error);
        // The error is final: even a correct frame written afterwards is not handed out.
        framer.Write(Frame([1]));
        Assert.False(framer.TryTake(out _));
    }

    [Fact]
    public void A_frame_of_only_its_prefix_has_an_empty_body()
    {
        var framer = new PacketFramer();
        // Length 6 is the smallest valid frame, one above the refused 5.
        framer.Write([0, 0, 0, 6, 0, 15]);
        Assert.True(framer.TryTake(out var body));
        Assert.True(body.IsEmpty);
    }
}
