/*
 * Holds docs/table-protocol.md against what it describes: the server messages of the sproto
 * schema, the request layouts in TableRequest.Layout and the values of the TableError enum. The
 * tests split the page's table rows at the pipes, or cut a section out and match it, then compare
 * the results as ordered lists. Schema lines pass through SchemaLine and Flatten to become the
 * name:type form the page uses. No server is started; everything is read from the repository root
 * that Root finds.
 */
using System.Text.RegularExpressions;

namespace Tools.Tests.DevServer;

/// <summary>docs/table-protocol.md is what a studio writes its own server from: it must say what the schema says.</summary>
public sealed partial class TableProtocolDocTests
{
    [Fact]
    public void Every_server_message_of_the_schema_is_in_the_protocol_page_with_its_fields_in_order_and_their_types()
    {
        var root = Root();
        var doc = File.ReadAllLines(Path.Combine(root, "docs", "table-protocol.md"));
        // Lines of another form are dropped, and a code that occurs twice makes ToDictionary
        // throw.
        var schema = File.ReadAllLines(Path.Combine(root, "content", "setting", "sprotoS2C.txt"))
            .Select(l => SchemaLine().Match(l))
            .Where(m => m.Success)
            .ToDictionary(m => m.Groups[1].Value, m => Flatten(m.Groups[2].Value));

        // The outer pipes give an empty first and last piece, so the code is at index 1, the
        // direction at 2 and the fields at 3; a row of three columns has five pieces.
        var rows = doc.Select(l => l.Split('|', StringSplitOptions.TrimEntries))
            .Where(c => c.Length > 4 && c[2] == "server")
            .ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            var code = row[1];
            Assert.True(schema.ContainsKey(code), $"{code} is in the page but not in the schema");
            var documented = DocField().Matches(row[3]).Select(m => m.Groups[1].Value + ":" + m.Groups[2].Value).ToList();
            Assert.Equal(schema[code], documented);
        }

        // The loop above sees only rows that exist, so a deleted row would go unnoticed without
        // this list: login, 10200 and 10300 to 10309.
        foreach (var code in new[] { "10133", "10200" }.Concat(Enumerable.Range(10300, 10).Select(c => c.ToString())))
            Assert.Contains(rows, r => r[1] == code);
    }

    [Fact]
    public void Every_table_request_is_in_the_protocol_page_with_the_format_letters_and_fields_the_server_reads()
    {
        var doc = File.ReadAllLines(Path.Combine(Root(), "docs", "table-protocol.md"));
        var rows = doc.Select(l => l.Split('|', StringSplitOptions.TrimEntries))
            .Where(c => c.Length > 4 && c[2] == "request" && c[1] != "10133")
            .ToDictionary(c => short.Parse(c[1]), c => c[3]);
        // Asks for the layout of 10320 to 10339; null means the server reads no such request.
        // Comparing the full lists catches a request missing on either side.
        var codes = Enumerable.Range(10320, 20).Select(c => (short)c).Where(c => global::DevServer.Tables.TableRequest.Layout(c) != null).ToList();
        Assert.Equal(codes, rows.Keys.Order());
        foreach (var code in codes)
        {
            var (format, fields) = global::DevServer.Tables.TableRequest.Layout(code)!.Value;
            // "`ibl` tableId, seat (255: any), buyIn": the letters, then each field's name before its notes.
            var body = Regex.Replace(rows[code], @"\([^)]*\)", "");
            var letters = Regex.Match(body, "^`(\\w+)`").Groups[1].Value;
            // Skips the letters and their two backticks, five characters for `ibl`. Without
            // letters the slice is empty and the request has no fields. The notes in brackets went
            // first, as they may hold commas.
            var names = body[(letters.Length > 0 ? letters.Length + 2 : body.Length)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(f => f.Split(' ')[0]).ToArray();
            // The code stands on both sides so that a failure names the request.
            Assert.Equal($"{code}: {format} {string.Join(", ", fields)}", $"{code}: {letters} {string.Join(", ", names)}");
        }
    }

    [Fact]
    public void The_error_table_of_the_page_holds_every_refusal_code_and_no_other()
    {
        var doc = File.ReadAllText(Path.Combine(Root(), "docs", "table-protocol.md"));
        var section = doc[doc.IndexOf("### Errors", StringComparison.Ordinal)..];
        // Ends at the first blank line after row 1, which keeps numbered rows of later tables out.
        // The page needs plain line feeds for this search.
        section = section[..section.IndexOf("\n\n", section.IndexOf("| 1 |", StringComparison.Ordinal), StringComparison.Ordinal)];
        var documented = ErrorRow().Matches(section).Select(m => int.Parse(m.Groups[1].Value)).ToList();
        // GetValues returns the values in ascending order, so the page must list its codes that
        // way too.
        Assert.Equal(Enum.GetValues<global::DevServer.Poker.TableError>().Select(e => (int)e), documented);
    }

    // "tableId=int,seats=*seat.seat={pos=byte,...}.name=X" as "tableId:int", "seats:*seat", "pos:byte", ...: each
    // array of a structure followed by the structure's fields, as the page writes them.
    private static List<string> Flatten(string body)
    {
        // Splits at the dots outside braces: the example above gives "tableId=int,seats=*seat",
        // "seat={pos=byte,...}" and "name=X". The first part is the message itself.
        var parts = new List<string>();
        var depth = 0;
        var start = 0;
        for (var i = 0; i < body.Length; i++)
        {
            if (body[i] == '{') depth++;
            else if (body[i] == '}') depth--;
            else if (body[i] == '.' && depth == 0)
            {
                parts.Add(body[start..i]);
                start = i + 1;
            }
        }

        parts.Add(body[start..]);
        // Maps a structure's name to the text between its braces; parts such as "name=X" are left
        // out.
        var structs = parts.Skip(1).Where(p => p.Contains("={", StringComparison.Ordinal))
            .ToDictionary(p => p[..p.IndexOf('=')], p => p[(p.IndexOf('{') + 1)..^1]);
        var result = new List<string>();
        void Add(string fields)
        {
            foreach (var f in fields.Split(','))
            {
                var (name, type) = (f[..f.IndexOf('=')], f[(f.IndexOf('=') + 1)..]);
                result.Add(name + ":" + type);
                // Puts the inner fields right behind their array. An array of a plain type has no
                // entry and stands alone; a structure that contained itself would recurse without
                // end.
                if (type.StartsWith('*') && structs.TryGetValue(type[1..], out var inner)) Add(inner);
            }
        }

        Add(parts[0]);
        return result;
    }

    private static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PokerShell.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^(\d+):\w+\[\{(.*)\}\]$")]
    private static partial Regex SchemaLine();

    [GeneratedRegex(@"^\| (\d+) \|", RegexOptions.Multiline)]
    private static partial Regex ErrorRow();

    /// <summary>
    /// The optional star stays in the type, so an array on the page matches only an array in the
    /// schema.
    /// </summary>
    [GeneratedRegex(@"`(\w+):(\*?\w+)`")]
    private static partial Regex DocField();
}
