using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace DevServer;

/// <summary>
/// What the development game server answers, in the client's packet layout (15-byte header, version 1, the
/// request's packet id), with bodies laid out by the sample content's message schema "setting/sprotoS2C":
/// the heartbeat (code 0; answered with code 10 on the WebSocket, code 0 on TCP, both carrying the server
/// time in milliseconds), the login stub (code 10133, answered with a role record), the echo (code 9000,
/// the request's body and flag sent back) and text messages (answered with "echo:" and the text).
/// </summary>
public static class GameProtocol
{
    /// <summary>Bytes after the 6-byte prefix that every packet has: version, packet id, protocol code, decode flag.</summary>
    public const int HeaderSize = 9;

    public static readonly short Heart = Code(ProtocolID.Protocol_Heart);
    public static readonly short HeartAnswer = Code(ProtocolID.Protocol_Heart_Resp);
    public static readonly short Login = Code(ProtocolID.Protocol_Login);

    /// <summary>The echo: the answer carries the request's body and decode flag.</summary>
    public const short Echo = 9000;

    public const string TextEchoPrefix = "echo:";

    private static short Code(string code) => short.Parse(code, CultureInfo.InvariantCulture);

    /// <summary>An answer: the whole frame, its code and decode flag.</summary>
    public readonly record struct Reply(byte[] Frame, short Code, byte Decode);

    /// <summary>The answer to one packet, or null when the server has none for its code.</summary>
    public static Reply? Answer(string transport, short code, int id, byte decode, ReadOnlySpan<byte> body)
    {
        if (code == Heart)
        {
            var answerCode = transport == "TCP" ? Heart : HeartAnswer;
            return Build(answerCode, id, 0, p => p.writeLong(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        }

        if (code == Login) return LoginAnswer(id, LoginAccount(decode, body), 100_000);
        if (code == Echo)
        {
            var copy = body.ToArray();
            return Build(Echo, id, decode, p => p.writeUtf8(copy));
        }

        return null;
    }

    /// <summary>A packet with the given code, id, flag and body, complete for the wire.</summary>
    public static Reply Build(short code, int id, byte decode, Action<Packet>? body = null)
    {
        var p = new Packet();
        p.BeginPacket(code);
        p.SetDecode(decode);
        body?.Invoke(p);
        p.EndPacket();
        p.SetPacketId(id);
        return new Reply(p.GetData(), code, decode);
    }

    /// <summary>The account of a login: a JSON body {"account", "password"} (decode flag 1), or the account as the whole body; "" for none.</summary>
    public static string LoginAccount(byte decode, ReadOnlySpan<byte> body)
    {
        var account = "";
        if (decode == 1)
        {
            try
            {
                using var doc = JsonDocument.Parse(body.ToArray());
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("account", out var a) &&
                    a.ValueKind == JsonValueKind.String)
                    account = a.GetString() ?? "";
            }
            catch (JsonException)
            {
            }
        }
        else
        {
            account = Encoding.UTF8.GetString(body);
        }

        return account;
    }

    /// <summary>
    /// The answer to a login (any password is taken): the role record of message 10133 with the account's chips
    /// (result 0, or 1 without an account).
    /// </summary>
    public static Reply LoginAnswer(int id, string account, long chips, long? uid = null)
    {
        var ok = account.Length > 0;
        return Build(Login, id, 0, p =>
        {
            p.writeByte(ok ? (byte)0 : (byte)1);
            p.writeLong(ok ? uid ?? Uid(account) : 0);
            p.writeShort(1);
            p.writeLong(ok ? chips : 0);
            p.writeShort(2);
            p.writeInt(1);
            p.writeShort(5);
            p.writeInt(2);
            p.writeShort(1);
            p.writeString(account);
        });
    }

    /// <summary>A stable id per account (the same rule as the HTTP login stub).</summary>
    public static long Uid(string account) => BitConverter.ToUInt32(SHA256.HashData(Encoding.UTF8.GetBytes(account))) % 900_000 + FirstUid;

    /// <summary>The range of account ids.</summary>
    public const long FirstUid = 100_000, LastUid = 999_999;

    /// <summary>
    /// A frame outside the protocol: "short" (fewer than 15 bytes), "length" (a heartbeat answer whose length
    /// field is wrong), "random" (random bytes of random length) or "mixed" (any of them).
    /// </summary>
    public static (byte[] Frame, string What) Garbage(string kind, Random random)
    {
        if (kind == "mixed") kind = GameFaults.GarbageKinds[random.Next(3)];
        switch (kind)
        {
            case "short":
            {
                var b = new byte[random.Next(0, Packet.ReservedSize)];
                random.NextBytes(b);
                return (b, "short");
            }
            case "length":
            {
                var b = Build(HeartAnswer, 0, 0, p => p.writeLong(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).Frame;
                var wrong = random.Next(3) switch { 0 => 0, 1 => random.Next(1, 6), _ => random.Next(b.Length + 1, int.MaxValue) };
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b, random.Next(2) == 0 ? wrong : -wrong);
                return (b, "length");
            }
            default:
            {
                var b = new byte[random.Next(0, 65)];
                random.NextBytes(b);
                return (b, "random");
            }
        }
    }
}
