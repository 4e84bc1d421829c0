/*
 * Holds the content builder's copies of the shell's component kinds to the shell's own, at three
 * levels. The first test compares the generated source text with the file on disk. The second
 * compares both sets of kinds by reflection: fields, enum values, engine ancestor and which type
 * is assignable to which. The third gives the same template to both readers and expects the same
 * problems in the same words. The reflected types live in different assemblies, so Shape and
 * TypeKey turn them into strings that can be compared.
 */
using ContentBuilder;
using Engine.UI;
using ScriptDocs;

namespace Tools.Tests.ScriptDocs;

/// <summary>
/// The content builder's stand-ins of the shell's component kinds are what the shell's kinds give, so the builder,
/// which does not reference the shell, reads view templates as the shell does.
/// </summary>
public sealed class KindStandInsTests
{
    /// <summary>
    /// Climbs from the test's output folder to the first ancestor holding PokerShell.slnx, so the
    /// depth of the build folder does not matter. Past the drive's root Parent is null, the loop
    /// ends and the method throws.
    /// </summary>
    private static string Repository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PokerShell.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_stand_ins_in_the_content_builder_are_written_from_the_shells_kinds_as_they_are()
    {
        // A checkout may have CRLF line endings, so the file's side is brought to \n; otherwise
        // every line would count as changed.
        var written = File.ReadAllText(Path.Combine(Repository(), KindStandIns.FilePath)).ReplaceLineEndings("\n");
        var expected = KindStandIns.Generate();
        if (written == expected) return;
        var a = written.Split('\n');
        var b = expected.Split('\n');
        var at = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], Math.Min(a.Length, b.Length));
        Assert.Fail($"{KindStandIns.FilePath} is out of date with the shell's component kinds; run `dotnet run --project tools/ScriptDocs`.\n" +
                    $"first difference at line {at + 1}:\n  written:  {(at < a.Length ? a[at] : "(end)")}\n  expected: {(at < b.Length ? b[at] : "(end)")}");
    }

    [Fact]
    public void Every_shell_kind_has_a_stand_in_with_its_fields_enum_values_and_kin()
    {
        var kinds = KindStandIns.ShellKindList();
        Assert.Contains(kinds, k => k.Name == "UIEventListener");
        Assert.Contains(kinds, k => k.Name == "AudioSource"); // an engine type the shell names
        Assert.DoesNotContain(kinds, k => ComponentKinds.IsEngineKind(k.Name));
        var standIns = kinds.ToDictionary(k => k.Name, k => ContentChecks.FindKind(k.Name)!);
        Assert.Equal(kinds.Count, global::ContentBuilder.ShellKindStandIns.ShellKindTable.Kinds.Count);

        foreach (var kind in kinds)
        {
            var standIn = standIns[kind.Name];
            // If the lookup returned the shell's own kind, the comparisons below would hold a kind
            // against itself and pass whatever the builder contains.
            Assert.NotSame(kind, standIn);
            Assert.Equal(Shape(kind), Shape(standIn));
            Assert.Equal(EngineBase(kind.Type), EngineBase(standIn.Type));
        }

        // Which kind fits a field or reference of which other kind.
        foreach (var a in kinds)
        foreach (var b in kinds)
            Assert.True(a.Type.IsAssignableFrom(b.Type) == standIns[a.Name].Type.IsAssignableFrom(standIns[b.Name].Type), $"{b.Name} as a {a.Name}");
    }

    /// <summary>
    /// Lowercased names in ordinal order, so neither the order of fields nor the case of their
    /// names counts as a difference.
    /// </summary>
    private static List<string> Shape(ComponentKind kind) =>
        [.. kind.Fields.Values.Select(f => f.Name.ToLowerInvariant() + ": " + TypeKey(f.Type)).Order(StringComparer.Ordinal)];

    private static string TypeKey(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner) return TypeKey(inner) + "?";
        if (t.IsArray) return TypeKey(t.GetElementType()!) + "[]";
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return $"List<{TypeKey(t.GetGenericArguments()[0])}>";
        // Numeric values are part of the key, so a renumbered enum member fails even when the
        // names agree.
        if (t.IsEnum)
            return $"enum {t.Name} {(t.IsDefined(typeof(FlagsAttribute), false) ? "flags " : "")}" +
                   string.Join(",", Enum.GetNames(t).Select(n => n + "=" + Convert.ToInt64(Enum.Parse(t, n))));
        return t.Assembly == typeof(Engine.World).Assembly || t.Assembly == typeof(object).Assembly ? t.FullName! : "shell " + t.Name;
    }

    /// <summary>
    /// Expects a type with an ancestor in the engine assembly; without one the climb runs past
    /// object and fails on null.
    /// </summary>
    private static Type EngineBase(Type t)
    {
        while (t.Assembly != typeof(Engine.World).Assembly) t = t.BaseType!;
        return t;
    }

    /// <summary>
    /// Left open on purpose: the test appends the root and the closing brace.
    /// </summary>
    private const string Head = "{\"format\": \"view-template\", \"version\": 1, \"root\": ";

    /// <summary>
    /// The first argument is more than a label: the body compares it with "sound" and "unknown
    /// kind", so renaming those rows changes what is expected.
    /// </summary>
    [Theory]
    [InlineData("sound", """{"name": "V", "components": [{"type": "LocalizationText", "fields": {"key": "Hello", "text": {"ref": "Label"}}}], "children": [{"name": "Label", "components": [{"type": "Label"}]}]}""")]
    [InlineData("unknown field", """{"name": "V", "components": [{"type": "LocalizationText", "fields": {"kee": "Hello"}}]}""")]
    [InlineData("unknown enum value", """{"name": "V", "components": [{"type": "UIMultiScroller", "fields": {"movement": "Sideways"}}]}""")]
    [InlineData("value of the wrong type", """{"name": "V", "components": [{"type": "AchorAutoFit", "fields": {"offsetX": "far"}}]}""")]
    [InlineData("target without the component", """{"name": "V", "components": [{"type": "UIMultiScroller", "fields": {"itemList": [{"ref": "Item"}]}}], "children": [{"name": "Item"}]}""")]
    [InlineData("component that does not fit", """{"name": "V", "components": [{"type": "AllSetColor", "fields": {"CircleLines": [{"ref": "L", "component": "LineRChainLightning"}]}}], "children": [{"name": "L", "components": [{"type": "LineRChainLightning"}]}]}""")]
    [InlineData("unknown kind", """{"name": "V", "components": [{"type": "LocalisationText"}]}""")]
    [InlineData("shell base of an engine kind", """{"name": "V", "components": [{"type": "BaseImage", "fields": {"color": "red", "raycastTarget": 3}}]}""")]
    public void The_builder_finds_the_same_problems_in_a_template_as_the_shell(string what, string root)
    {
        KindStandIns.ShellKindList(); // the shell's own kinds in the registry, for the shell's reading
        var json = Head + root + "}";

        var shell = ViewTemplate.Validate(json, "ui/V.view");
        var builder = ContentChecks.CheckTemplate("ui/V.view", System.Text.Encoding.UTF8.GetBytes(json), null);

        // Without this, a faulty row that neither reader complains about would pass as agreement.
        Assert.Equal(what == "sound", shell.Count == 0);
        // The builder answers with one string, or null for no problems, so the shell's list is
        // joined in its own order to match.
        var expected = shell.Count == 0 ? null : string.Join("; ", shell.Select(p => p.Where.Length > 0 ? $"{p.Where}: {p.Message}" : p.Message));
        // A kind the builder does not know also says where it learns the shell's kinds.
        Assert.Equal(what == "unknown kind" ? expected + ContentChecks.UnknownKindHint : expected, builder);
    }
}
