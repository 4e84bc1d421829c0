/*
 * Feeds ServerProtocolParse a long run of random and mutated packets and checks that none makes it
 * throw or leaves tables open. Seeds supplies valid messages matching Schema; the test cuts,
 * extends and alters them, and mixes in packets of pure random bytes. Every packet must end up in
 * exactly one of three counts: short header, malformed body or posted. SprotoLuaTests runs the
 * same schema and seeds against real Lua tables, so a change to either affects both.
 */
using Engine;
using Xunit.Abstractions;

namespace Shell.Tests.Script;

public class SprotoFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Covers scalars, arrays of scalars and structures, recursive structures, elements without
    /// bytes and a field of unknown type. The ids must match the codes used in Seeds.
    /// </summary>
    internal const string Schema =
        SprotoSchemaTests.RoleInfo +
        "1:all[{b=byte,s=short,u=ushort,i=int,ui=uint,l=long,f=float,o=boolean,x=*byte,y=*boolean,z=*long,w=*float,sub=inner,subs=*inner,t=string.inner={k=short,v=*int,deep=leaf}.leaf={q=byte,g=boolean}.name=All}]" +
        "2:loop[{n=node.node={a=byte,next=node}.name=Loop}]" +
        "3:bad[{a=short,b=missing.name=Bad}]" +
        "4:strs[{s=*string,t=string.name=Strs}]" +
        "5:tree[{root=node,tail=byte.node={a=byte,kids=*node,pair=duo}.duo={x=short,y=*byte}.name=Tree}]" +
        "7:zero[{es=*e,rows=*row,ss=*string.e={}.row={k=byte,cells=*e}.name=Zero}]" +
        "8:shift[{c=trio,w=byte,cs=*trio.trio={x=byte,y=byte,z=byte,ws=*byte}.name=Shift}]";

    /// <summary>Valid message bodies (after the 6-byte prefix, header included) to mutate.</summary>
    internal static byte[][] Seeds()
    {
        // Lays out the header as SprotoDecoderTests.Received does but returns the raw bytes, so
        // that callers can alter them before a packet is made. Spaces are removed first because
        // FromHexString rejects them.
        static byte[] Msg(short code, byte decode, string body)
        {
            var b = Convert.FromHexString(body.Replace(" ", ""));
            var m = new byte[9 + b.Length];
            m[1] = 1;
            m[6] = (byte)(code >> 8);
            m[7] = (byte)code;
            m[8] = decode;
            b.CopyTo(m, 9);
            return m;
        }

        // The message with id 2 nests one node per byte and stops when the body is used up, so its
        // four bytes give four levels. The one with id 3 runs into the unknown type at its last
        // byte. The last is a text body. SprotoLuaTests makes one test case per entry, so an added
        // seed is covered there too.
        return
        [
            Msg(10200, 0, "000000000000002A 0002 00000007 0003 00000008 0001 426F62"),
            Msg(1, 0, "01 0002 FFFF 00000003 00000004 0000000000000005 0000007B 01 0002 0102 0001 01 0001 0000000000000009 0001 00000064" +
                      " 0007 0001 00000001 05 01 0002 0003 0000 02 00 0004 0001 00000002 03 01 7A7A"),
            Msg(2, 0, "01 02 03 04"),
            Msg(3, 0, "0001 02"),
            Msg(4, 0, "0003 616263"),
            Msg(5, 0, "01 0002 02 0000 0001 0001 07 03 0001 04 0000 0002 0000 0002 0000 0005 0000 09"),
            Msg(7, 0, "0003 0002 07 0002 08 0001 0002 4142"),
            Msg(8, 0, "01 02 03 0001 04 05 0002 01 02 03 0000 04 05 06 0001 07"),
            Msg(10, 1, "7B7D"),
        ];
    }

    [Fact]
    public void Random_and_mutated_packets_never_escape()
    {
        // The environment variable sets the length of the run. A count of 0 fails the last two
        // checks, as both demand more than count / 10.
        var count = int.TryParse(Environment.GetEnvironmentVariable("SPROTO_FUZZ_COUNT"), out var n) ? n : 1_000_000;
        var tables = new TestTableBuilder();
        // A small cap, so that mutated counts of empty elements stay cheap and the cap is met often.
        var parser = new ServerProtocolParse { TableBuilder = tables, MaxElementsPerMessage = 1000 };
        var posted = 0L;
        parser.Post = (_, _) => posted++;
        Assert.True(parser.ParseSprotoData(Schema));
        var seeds = Seeds();
        // The fixed seed makes every run produce the same packets, so a failure can be repeated.
        var rng = new Random(12345);
        var badHeaders = 0L;
        var echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            var buf = new byte[128];
            for (var k = 0; k < count; k++)
            {
                byte[] msg;
                // One packet in four is random, up to 39 bytes long; the other three start from a
                // seed.
                if ((k & 3) == 0)
                {
                    msg = new byte[rng.Next(0, 40)];
                    rng.NextBytes(msg);
                    if (msg.Length > 8 && rng.Next(2) == 0) msg[6] = 0; // aim at the schema's codes
                    // A decode byte of 1 makes the body plain text, which skips the field reader,
                    // so three quarters of those are turned back into table bodies.
                    if (msg.Length > 8 && msg[8] == 1 && rng.Next(4) > 0) msg[8] = 0;
                }
                else
                {
                    var seed = seeds[rng.Next(seeds.Length)];
                    // The length changes by -6 to +5 bytes. An 11-byte seed can shrink to 5, which
                    // is too short for the 9-byte header and tests the header check.
                    var len = Math.Min(buf.Length, seed.Length + rng.Next(-6, 6));
                    if (len < 0) len = 0;
                    Array.Copy(seed, buf, Math.Min(len, seed.Length));
                    for (var i = seed.Length; i < len; i++) buf[i] = (byte)rng.Next(256);
                    // One to three bytes change, only from offset 9 on, so the code and decode
                    // byte stay those of the seed. The new value is random in one case of three,
                    // else a byte from a random body position with one bit flipped.
                    for (var flips = rng.Next(1, 4); flips > 0 && len > 9; flips--)
                        buf[rng.Next(9, len)] = (byte)(rng.Next(3) == 0 ? rng.Next(256) : buf[rng.Next(9, len)] ^ (1 << rng.Next(8)));
                    // Copied out because buf is overwritten on the next round.
                    msg = buf.AsSpan(0, len).ToArray();
                }

                var packet = new Packet(msg);
                if (!ServerProtocolParse.TryReadHeader(packet))
                {
                    badHeaders++;
                    continue;
                }

                // There is no catch around this call: an exception that gets out of ParsePacket
                // fails the test.
                parser.ParsePacket(packet);
                Assert.Equal(0, tables.Top);
            }
        }
        finally
        {
            Log.EchoToConsole = echo;
        }

        var summary = $"fuzz: {count} packets in {watch.ElapsedMilliseconds} ms: {badHeaders} short headers, " +
                      $"{parser.FailedCount} malformed bodies, {posted} posted";
        Log.Info(summary);
        output.WriteLine(summary);
        // A packet counted twice or lost without a trace breaks this sum.
        Assert.Equal(count, badHeaders + parser.FailedCount + posted);
        // These two bounds keep the run meaningful: if nearly all packets were refused, or nearly
        // all accepted, one side of the parser would hardly be tested.
        Assert.True(parser.FailedCount > count / 10);
        Assert.True(posted > count / 10);
    }
}
