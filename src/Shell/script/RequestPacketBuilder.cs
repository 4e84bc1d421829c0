using System.Globalization;
using Engine;

/// <summary>
/// Builds the packet of a script request from a format string and a data array. Letters: b byte,
/// s short, i int, l long, c string; a '*' before a letter makes that element an array, written
/// as a short count and then its elements.
/// </summary>
public static class RequestPacketBuilder
{
    /// <summary>
    /// Log each value as it is written ("Value:" warnings). Off by default: request values carry
    /// passwords and tokens, which must not reach the log. A diagnostic switch for development, the current
    /// host's (<see cref="ShellHost.LogRequestValues"/>); off without a host.
    /// </summary>
    public static bool LogValues
    {
        get => ShellHost.Current?.LogRequestValues ?? false;
        set => ShellHost.Require().LogRequestValues = value;
    }

    /// <summary>
    /// The finished packet (header completed, id and version left to the session), or null when
    /// the number of format elements differs from the data's length (error logged). A value that
    /// does not fit its letter throws <see cref="FormatException"/>.
    /// </summary>
    public static Packet? Build(string ProtocolId, string? Format, IProtocolRequestData? Data, int decode = 1)
    {
        ArgumentNullException.ThrowIfNull(ProtocolId);
        if (!short.TryParse(ProtocolId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
            throw new FormatException("request protocol id " + ProtocolId + " is not a 16-bit number");
        if (decode is < 0 or > 255)
            throw new FormatException("request " + ProtocolId + ": decode flag " + decode + " is not a byte");

        var count = string.IsNullOrEmpty(Format) ? 0 : CountElements(Format);
        if (!string.IsNullOrEmpty(Format) && count != (Data?.Length ?? 0))
        {
            Log.Error("协议ID: " + ProtocolId + " 传入的格式数量与数据字段数量不一致");
            return null;
        }

        var packet = new Packet();
        packet.BeginPacket(code);
        packet.SetDecode((byte)decode);
        if (count > 0)
        {
            var k = 0;
            var f = Format!;
            for (var i = 0; i < f.Length; i++)
            {
                var array = false;
                var letter = f[i];
                if (letter == '*' && i + 1 < f.Length && IsLetter(f[i + 1]))
                {
                    array = true;
                    letter = f[++i];
                }
                else if (!IsLetter(letter))
                {
                    continue;
                }

                k++;
                if (!array)
                {
                    Write(packet, letter, Data!.Get(k), ProtocolId, k, false);
                    continue;
                }

                if (Data!.Get(k).Kind != ProtocolValueKind.Table)
                    throw new FormatException($"request {ProtocolId}: element {k} must be a table for '*{letter}'");
                var n = Data.GetLength(k);
                if (n > short.MaxValue)
                    throw new FormatException($"request {ProtocolId}: element {k} has {n} entries, more than a short count holds");
                packet.writeShort((short)n);
                for (var e = 1; e <= n; e++) Write(packet, letter, Data.Get(k, e), ProtocolId, k, true);
            }
        }

        packet.EndPacket();
        return packet;
    }

    /// <summary>Appends one value by its format letter.</summary>
    public static void FillPacket(Packet Data, string Type, object? Value)
    {
        ArgumentNullException.ThrowIfNull(Data);
        if (string.IsNullOrEmpty(Type) || !IsLetter(Type[0]))
            throw new FormatException("unknown request format letter " + Type);
        Write(Data, Type[0], ProtocolRequestData.Of(Value), "", 1, false);
    }

    /// <summary>The number of elements in a format string.</summary>
    public static int CountElements(string Format)
    {
        var n = 0;
        foreach (var c in Format)
            if (IsLetter(c)) n++;
        return n;
    }

    private static bool IsLetter(char c) => c is 'b' or 's' or 'i' or 'l' or 'c';

    private static void Write(Packet p, char letter, in ProtocolRequestValue v, string protocolId, int k, bool inArray)
    {
        if (LogValues) Log.Warning("Value:" + v.ToString());
        switch (letter)
        {
            case 'b':
                if (IsNegative(v))
                    p.writeByte(unchecked((byte)(sbyte)Whole(v, sbyte.MinValue, sbyte.MaxValue, letter, protocolId, k)));
                else
                    p.writeByte((byte)Whole(v, byte.MinValue, byte.MaxValue, letter, protocolId, k));
                break;
            case 's':
                p.writeShort((short)Whole(v, short.MinValue, short.MaxValue, letter, protocolId, k));
                break;
            case 'i':
                p.writeInt((int)Whole(v, int.MinValue, int.MaxValue, letter, protocolId, k));
                break;
            case 'l':
                p.writeLong(Whole(v, long.MinValue, long.MaxValue, letter, protocolId, k));
                break;
            case 'c':
                if (v.Kind == ProtocolValueKind.String) p.writeUtf8(v.Utf8);
                else if (inArray && v.Kind is ProtocolValueKind.Number or ProtocolValueKind.Integer) p.writeString(v.ToString());
                else throw new FormatException($"request {protocolId}: element {k} must be a string for 'c', not {v.ToString()}");
                break;
        }
    }

    private static bool IsNegative(in ProtocolRequestValue v) => v.Kind switch
    {
        ProtocolValueKind.Number => v.Number < 0,
        ProtocolValueKind.Integer => v.Integer < 0,
        ProtocolValueKind.String => v.Utf8.IndexOf((byte)'-') >= 0,
        _ => false,
    };

    private static long Whole(in ProtocolRequestValue v, long min, long max, char letter, string protocolId, int k)
    {
        long value;
        switch (v.Kind)
        {
            case ProtocolValueKind.Integer:
                value = v.Integer;
                break;
            case ProtocolValueKind.Number:
                var d = v.Number;
                // Doubles at or beyond 2^63 do not convert; 9223372036854775807 rounds up to 2^63.
                if (double.IsNaN(d) || d != Math.Floor(d) || d < -9.2233720368547758E18 || d >= 9.2233720368547758E18)
                    throw NotWhole(v, letter, protocolId, k);
                value = (long)d;
                break;
            case ProtocolValueKind.String:
                if (!long.TryParse(v.Utf8, NumberStyles.Integer, CultureInfo.InvariantCulture, out value))
                    throw NotWhole(v, letter, protocolId, k);
                break;
            default:
                throw NotWhole(v, letter, protocolId, k);
        }

        if (value < min || value > max) throw NotWhole(v, letter, protocolId, k);
        return value;
    }

    private static FormatException NotWhole(in ProtocolRequestValue v, char letter, string protocolId, int k) =>
        new($"request {protocolId}: element {k} ({v.ToString()}) is not a whole number in the range of '{letter}'");
}
