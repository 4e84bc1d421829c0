using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a settings file the way people edit it: one JSON object whose values may be strings, numbers and
/// booleans (kept as their text), objects or arrays (kept as their JSON text) or null (left out); comments,
/// trailing commas and a byte-order mark are allowed. A file that still does not parse gives every entry that
/// can be recovered: reading starts again at the line where it failed, or at the next line when that line
/// itself is the fault, so a bad line costs that line only.
/// </summary>
internal static class SettingsFileReader
{
    /// <summary>Restarts after faults before the rest of a badly broken file is given up.</summary>
    private const int MaxRestarts = 1000;

    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>What was read: the entries, and the first fault met (null when the file is sound) with its line (1-based).</summary>
    public sealed record Result(Dictionary<string, string> Values, string? Problem, int ProblemLine);

    public static Result Read(ReadOnlySpan<byte> file)
    {
        if (file.StartsWith("\uFEFF"u8)) file = file[3..];
        // A copy: a restart writes the '{' it needs into the byte before it, which is never read again.
        var data = file.ToArray();
        var lineStarts = LineStarts(data);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string? problem = null;
        var problemLine = 0;

        var start = 0;
        for (var restarts = 0; start < data.Length && restarts <= MaxRestarts; restarts++)
        {
            var from = start;
            if (restarts > 0)
            {
                while (from < data.Length && data[from] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or (byte)',') from++;
                if (from >= data.Length) break;
            }

            // The reader's first line is the line of the restart, with the '{' in front.
            var startLine = LineOf(lineStarts, from);
            if (restarts > 0) data[--from] = (byte)'{';
            var fault = ReadObject(data.AsSpan(from), values, first: restarts == 0);
            if (fault == null) break;
            var (message, relativeLine) = fault.Value;
            var line = startLine + relativeLine;
            if (problem == null)
            {
                problem = message;
                problemLine = line + 1;
            }

            // The line of the fault once more (an entry before it may be whole), else the next line.
            var next = line > startLine ? line : line + 1;
            if (next >= lineStarts.Count || relativeLine < 0) break;
            start = lineStarts[next];
        }

        return new Result(values, problem, problemLine);
    }

    /// <summary>Reads one object's entries into <paramref name="values"/>; the fault met, with its line from the start of <paramref name="text"/>, or null.</summary>
    private static (string Message, int Line)? ReadObject(ReadOnlySpan<byte> text, Dictionary<string, string> values, bool first)
    {
        var reader = new Utf8JsonReader(text, Options);
        try
        {
            if (!reader.Read()) return null;
            if (reader.TokenType != JsonTokenType.StartObject) return ("the file is not a JSON object", first ? -1 : 0);
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject) break;
                var key = reader.GetString()!;
                if (!reader.Read()) break;
                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        values[key] = reader.GetString()!;
                        break;
                    case JsonTokenType.Number:
                        values[key] = Encoding.UTF8.GetString(reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan);
                        break;
                    case JsonTokenType.True:
                    case JsonTokenType.False:
                        values[key] = reader.TokenType == JsonTokenType.True ? "true" : "false";
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        using (var doc = JsonDocument.ParseValue(ref reader)) values[key] = doc.RootElement.GetRawText();
                        break;
                }
            }

            // Anything but comments and white space after the object is a fault too (its entries stay).
            return reader.Read() ? ("text after the end of the object", (int)ReaderLine(text, reader.TokenStartIndex)) : null;
        }
        catch (JsonException e)
        {
            return (e.Message.Split(" Path:", 2)[0].Split(" LineNumber:", 2)[0].TrimEnd('.', ' '), (int)(e.LineNumber ?? 0));
        }
    }

    private static long ReaderLine(ReadOnlySpan<byte> text, long index) => text[..(int)Math.Min(index, text.Length)].Count((byte)'\n');

    private static List<int> LineStarts(byte[] data)
    {
        var starts = new List<int> { 0 };
        for (var i = 0; i < data.Length; i++)
            if (data[i] == (byte)'\n')
                starts.Add(i + 1);
        return starts;
    }

    private static int LineOf(List<int> lineStarts, int offset)
    {
        var i = lineStarts.BinarySearch(offset);
        return i >= 0 ? i : ~i - 1;
    }
}
