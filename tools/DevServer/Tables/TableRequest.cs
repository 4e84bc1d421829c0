using System.Buffers.Binary;
using System.Text.Json;
using DevServer.Poker;

namespace DevServer.Tables;

/// <summary>
/// A table request from a client, read from its body: binary by the request's format letters (the scripts'
/// <c>RequestFromServer(code, format, data)</c>: i int, b byte, l long, big-endian), or, with the decode flag 1
/// and a body that opens with '{', a JSON object with the same fields by name.
/// </summary>
public readonly record struct TableRequest(short Code, int TableId, int Seat, long Amount, int Action, bool Out)
{
    public const short LobbyList = 10320;
    public const short Join = 10321;
    public const short Leave = 10322;
    public const short Sit = 10323;
    public const short Stand = 10324;
    public const short Act = 10325;
    public const short SitOut = 10326;
    public const short Rebuy = 10327;
    public const short State = 10328;

    /// <summary>Codes kept for table requests; one not listed above is refused as unknown.</summary>
    public static bool IsTableCode(short code) => code is >= 10320 and <= 10339;

    /// <summary>Each request's format and its fields' names, in order.</summary>
    public static (string Format, string[] Fields)? Layout(short code) => code switch
    {
        LobbyList => ("", []),
        Join or Leave or Stand or State => ("i", ["tableId"]),
        Sit => ("ibl", ["tableId", "seat", "buyIn"]),
        Act => ("ibl", ["tableId", "action", "amount"]),
        SitOut => ("ib", ["tableId", "out"]),
        Rebuy => ("il", ["tableId", "amount"]),
        _ => null,
    };

    /// <summary>The request, or a refusal saying why the body cannot be read.</summary>
    public static (TableRequest? Request, Refusal? Refusal) Read(short code, byte decode, ReadOnlySpan<byte> body)
    {
        if (Layout(code) is not var (format, fields))
            return (null, new Refusal(TableError.Undecodable, $"{code} is not a table request"));
        var values = new long[fields.Length];
        if (decode == 1 && body.Length > 0 && body[0] == (byte)'{')
        {
            if (ReadJson(body, format, fields, values) is { } problem) return (null, problem);
        }
        else
        {
            var need = format.Sum(c => c switch { 'i' => 4, 'b' => 1, _ => 8 });
            if (body.Length != need)
                return (null, new Refusal(TableError.Undecodable,
                    $"request {code} takes {need} bytes ({string.Join(", ", fields.Zip(format, (f, c) => $"{f} {c}"))}), not {body.Length}"));
            var at = 0;
            for (var i = 0; i < format.Length; i++)
            {
                switch (format[i])
                {
                    case 'i':
                        values[i] = BinaryPrimitives.ReadInt32BigEndian(body[at..]);
                        at += 4;
                        break;
                    case 'b':
                        values[i] = body[at];
                        at += 1;
                        break;
                    default:
                        values[i] = BinaryPrimitives.ReadInt64BigEndian(body[at..]);
                        at += 8;
                        break;
                }
            }
        }

        long Field(string name) => Array.IndexOf(fields, name) is >= 0 and var k ? values[k] : 0;
        var seat = Field("seat");
        return (new TableRequest(code, (int)Field("tableId"), seat is 255 or -1 ? -1 : (int)seat, Field("buyIn") + Field("amount"), (int)Field("action"),
            Field("out") != 0), null);
    }

    private static Refusal? ReadJson(ReadOnlySpan<byte> body, string format, string[] fields, long[] values)
    {
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return new Refusal(TableError.Undecodable, "the body must be a JSON object");
            for (var i = 0; i < fields.Length; i++)
            {
                var name = fields[i];
                if (!doc.RootElement.TryGetProperty(name, out var v)) return new Refusal(TableError.Undecodable, $"the field \"{name}\" is missing");
                var amount = name is "amount" or "buyIn";
                switch (v.ValueKind)
                {
                    // A number must fit its field as the binary body has it, so that no absurd value wraps
                    // around into a valid one (a table id of 2^32 + 1 is not table 1); a seat may be -1 (any).
                    case JsonValueKind.Number when v.TryGetInt64(out var n):
                        var fits = format[i] switch
                        {
                            'i' => n is >= int.MinValue and <= int.MaxValue,
                            'b' => n is >= 0 and <= byte.MaxValue || (name == "seat" && n == -1),
                            _ => true,
                        };
                        if (!fits) return new Refusal(TableError.Undecodable, $"\"{name}\" cannot be {n}");
                        values[i] = n;
                        break;
                    case JsonValueKind.Number:
                        return new Refusal(amount ? TableError.BadAmount : TableError.Undecodable,
                            $"\"{name}\" must be a whole number{(amount ? " of chips" : "")}, not {v.GetRawText()}");
                    case JsonValueKind.True or JsonValueKind.False when name == "out":
                        values[i] = v.GetBoolean() ? 1 : 0;
                        break;
                    case JsonValueKind.String when name == "action" && TableNames.Action(v.GetString()!) is { } kind:
                        values[i] = (int)kind;
                        break;
                    default:
                        return new Refusal(TableError.Undecodable, $"\"{name}\" cannot be {v.GetRawText()}");
                }
            }
        }
        catch (JsonException e)
        {
            return new Refusal(TableError.Undecodable, "the body is not JSON: " + e.Message);
        }

        return null;
    }
}
