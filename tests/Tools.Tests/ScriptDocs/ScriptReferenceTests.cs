/*
 * Checks the scripts' reference both as a stored document and as a rendering. One test compares
 * the reference held in docs/scripting.md with a fresh one and, on a mismatch, builds a message
 * that points to the place. Two others register the nested Probe types in a Lua state of their own
 * and look for exact table rows in the rendered text. The last splices text into an in-memory
 * document, so no test writes to the repository.
 */
using Scripting;
using ScriptDocs;

namespace Tools.Tests.ScriptDocs;

/// <summary>The scripts' reference in docs/scripting.md is what the binding list gives, so it cannot fall behind.</summary>
public sealed class ScriptReferenceTests
{
    private static string Document()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "docs", "scripting.md");
            // Both files must sit under the same folder, so a docs folder lower down without the
            // solution file is passed over and the climb goes on.
            if (File.Exists(Path.Combine(dir.FullName, "PokerShell.slnx")) && File.Exists(file)) return file;
        }

        throw new FileNotFoundException("docs/scripting.md not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_reference_in_docs_scripting_md_matches_the_binding_list()
    {
        var written = ScriptReference.Extract(File.ReadAllText(Document()));
        Assert.NotNull(written);
        // Extract returns the reference without the blank lines next to the markers, so the
        // generated side is trimmed to match.
        var expected = ScriptReference.Generate().Trim();
        if (written == expected) return;
        var a = written.Split('\n');
        var b = expected.Split('\n');
        var at = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], Math.Min(a.Length, b.Length));
        var (wa, wb) = (at < a.Length ? a[at] : "(end)", at < b.Length ? b[at] : "(end)");
        // Narrows the difference to a character, because a line may be very long. Around then
        // keeps 60 characters before it and 100 after: in a line of 500 differing at 200, it shows
        // 140 to 300 with an ellipsis at both ends.
        var column = Enumerable.Range(0, Math.Min(wa.Length, wb.Length)).FirstOrDefault(i => wa[i] != wb[i], Math.Min(wa.Length, wb.Length));
        // Compared as sets, apart from the line difference, so a type that came or went is named
        // even if the first difference is elsewhere. A renamed type shows up in both lists.
        var types = (Written: Headings(a), Expected: Headings(b));
        var added = types.Expected.Except(types.Written).ToList();
        var gone = types.Written.Except(types.Expected).ToList();
        Assert.Fail("docs/scripting.md is out of date with src/Shell/script/ShellBindings.cs; run `dotnet run --project tools/ScriptDocs`.\n" +
                    (added.Count > 0 ? $"new in the binding list: {string.Join(", ", added)}\n" : "") +
                    (gone.Count > 0 ? $"no longer in the binding list: {string.Join(", ", gone)}\n" : "") +
                    $"first difference at line {at + 1} of the reference{Section(b, at)}:\n  written:  {Around(wa, column)}\n  expected: {Around(wb, column)}");

        static List<string> Headings(string[] lines) => [.. lines.Where(l => l.StartsWith("### ", StringComparison.Ordinal)).Select(l => l[4..].Trim('`'))];

        // Walks back from the difference to the nearest type heading. The start is clamped because
        // the index equals the line count when the expected text is the shorter; a difference
        // before the first heading gives an empty string.
        static string Section(string[] lines, int at)
        {
            for (var i = Math.Min(at, lines.Length - 1); i >= 0; i--)
                if (lines[i].StartsWith("### ", StringComparison.Ordinal)) return " (under " + lines[i][4..] + ")";
            return "";
        }

        // The part of a long line (the index of every type) around the first difference.
        static string Around(string line, int column) =>
            line.Length <= 160 ? line : (column > 60 ? "…" : "") + line[Math.Max(0, column - 60)..Math.Min(line.Length, column + 100)] + (column + 100 < line.Length ? "…" : "");
    }

    [Fact]
    public void A_new_binding_and_its_members_appear_in_the_reference()
    {
        using var state = new LuaState();
        ShellBindings.RegisterAll(state);
        state.Register<Probe>("Tables.Probe");
        var text = ScriptReference.Render(state.DescribeBindings(), DocComments.FromFolder(AppContext.BaseDirectory));
        // The link's anchor is the type name in lower case without its dot, and must match the
        // heading for the index to work.
        Assert.Contains("[`Tables.Probe`](#tablesprobe)", text);
        Assert.Contains("### `Tables.Probe`", text);
        Assert.Contains("| `obj:Fold(seat: number, reason: string = \"timeout\")` → `boolean` |", text);
        // Pot has a private setter, so it has to be listed as read only.
        Assert.Contains("| `obj.Pot`: `number` *read* |", text);
        Assert.Contains("| `Tables.Probe.Seats` = 9 |", text);
        // Generate knows nothing of Probe, so equal texts would mean that Render ignored the state
        // it was given.
        Assert.NotEqual(ScriptReference.Generate(), text);
    }

    [Fact]
    public void A_function_type_shows_how_it_is_called_without_the_members_every_delegate_has()
    {
        using var state = new LuaState();
        state.Register<Probe>("Tables.Probe");
        state.Register<Probe.Folded>("Tables.Probe.Folded");
        var text = ScriptReference.Render(state.DescribeBindings(), DocComments.FromFolder(AppContext.BaseDirectory));
        // The slice runs to the end of the text, not to the next heading, so binding further types
        // here could bring the unwanted names in from another section.
        var section = text[text.IndexOf("### `Tables.Probe.Folded`", StringComparison.Ordinal)..];
        Assert.Contains("*function type: a Lua function will do wherever one is taken*", section);
        Assert.Contains("| `obj:Invoke(seat: number)` → `boolean` |", section);
        foreach (var noise in (string[])["BeginInvoke", "CreateDelegate", "Combine", "GetInvocationList", "DynamicInvoke", "obj.Method", "GetHashCode"])
            Assert.DoesNotContain(noise, section);
    }

    [Fact]
    public void Splicing_replaces_only_the_text_between_the_markers()
    {
        var doc = $"# Guide\n\nprose\n\n{ScriptReference.Begin}\n\nold\n\n{ScriptReference.End}\n\nafter\n";
        // The trailing newline is passed on purpose: the result must still have exactly one blank
        // line before the end marker.
        var spliced = ScriptReference.Splice(doc, "new reference\n");
        Assert.Equal($"# Guide\n\nprose\n\n{ScriptReference.Begin}\n\nnew reference\n\n{ScriptReference.End}\n\nafter\n", spliced);
        Assert.Equal("new reference", ScriptReference.Extract(spliced));
        // Splicing the same text again must change nothing, or repeated runs would keep altering
        // the document.
        Assert.Equal(spliced, ScriptReference.Splice(spliced, "new reference"));
        Assert.Throws<FormatException>(() => ScriptReference.Splice("# no markers", "x"));
    }

    /// <summary>
    /// The expected rows above spell out these names, parameter types and default values, so a
    /// change here needs the same change there. Only the signatures matter; no test calls Fold.
    /// </summary>
    public sealed class Probe
    {
        public const int Seats = 9;

        public double Pot { get; private set; }

        public bool Fold(int seat, string reason = "timeout") => seat > 0 && reason.Length > 0;

        public delegate bool Folded(int seat);
    }
}
