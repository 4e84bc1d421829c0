/*
 * Runs real content builds over a temporary folder to check how entries of an "external.json" list
 * bring files from outside the sources into the output. The constructor lays out a source folder
 * with one script and a machine folder with one font; each test then passes its own list to Build
 * and checks the returned report and the packaged folder. xUnit creates a new instance per test
 * case, so no case sees another's files, and Dispose removes the folder afterwards.
 */
using ContentBuilder;
using Engine.Content;

namespace Tools.Tests.ContentBuilder;

/// <summary>Files the builder takes from the build machine, named in "external.json" of the sources.</summary>
[Collection("ContentBuilder")]
public sealed class ExternalFilesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("external-files-").FullName;

    private string Src => Path.Combine(_root, "src");

    private string Machine => Path.Combine(_root, "machine");

    public ExternalFilesTests()
    {
        Write(Path.Combine(Src, "script/main.lua"), "return 1");
        Write(Path.Combine(Machine, "share/Sans.ttf"), "not really a font");
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so an IOException
        // leaves the folder behind.
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Writes the list exactly as given, so malformed text reaches the builder too; a refusal comes
    /// back as problems in the report.
    /// </summary>
    private BuildReport Build(string list)
    {
        Write(Path.Combine(Src, ExternalFiles.FileName), list);
        return ContentBuild.Run(new ContentBuildOptions { Source = Src, Out = Path.Combine(_root, "out") });
    }

    /// <summary>
    /// Forward slashes are needed because the path is pasted into a JSON string, where a Windows
    /// backslash would start an escape.
    /// </summary>
    private string Missing => Path.Combine(Machine, "nowhere/Sans.ttf").Replace("\\", "/");

    private string Present => Path.Combine(Machine, "share/Sans.ttf").Replace("\\", "/");

    [Fact]
    public void The_first_existing_candidate_is_bundled_and_the_list_itself_is_not()
    {
        var report = Build($$"""
            {
              // comments are allowed
              "files": [
                { "asset": "font/Sans.ttf", "from": [ "{{Missing}}", "{{Present}}" ], "package": "fonts-sans" },
                { "asset": "resources/local/Notes.txt", "from": [ "{{Present}}" ] },
              ]
            }
            """);
        Assert.True(report.Ok, string.Join("; ", report.Problems));
        // The entry under resources/ is copied as a loose file, so it adds no bundle key.
        Assert.Equal(["font/sans.ab", "script.ab"], report.Bundles.Keys);
        var font = Assert.IsType<FontData>(ContentBundle.LoadFromFile(Path.Combine(report.PackagedFolder, "bundles/font/sans.ab")).LoadAsset("Sans"));
        Assert.Equal("not really a font", System.Text.Encoding.UTF8.GetString(font.Bytes));
        Assert.Equal("not really a font", File.ReadAllText(Path.Combine(report.PackagedFolder, "resources/local/Notes.txt")));
        Assert.DoesNotContain(report.Bundles.Keys, b => b.StartsWith("external", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "files": [ { "asset": "font/Sans.ttf", "from": [ "MISSING" ], "package": "fonts-sans" } ] }""", "font/Sans.ttf", "install the package fonts-sans")]
    [InlineData("""{ "files": [ { "asset": "../Sans.ttf", "from": [ "PRESENT" ] } ] }""", "files[0]", "not allowed")]
    [InlineData("""{ "files": [ { "asset": "script/main.lua", "from": [ "PRESENT" ] } ] }""", "script/main.lua", "source file")]
    [InlineData("""{ "files": [ { "asset": "a.ttf", "from": [ "PRESENT" ] }, { "asset": "A.ttf", "from": [ "PRESENT" ] } ] }""", "files[1]", "twice")]
    [InlineData("""{ "files": [ { "asset": "font/Sans.ttf" } ] }""", "files[0]", "\"from\"")]
    [InlineData("""[ "font/Sans.ttf" ]""", "external.json", "\"files\" array")]
    [InlineData("""{ "files": [ """, "external.json", "cannot be read")]
    [InlineData("""{ "files": [ { "asset": "script/boot.lua", "from": [ "BROKEN_LUA" ] } ] }""", "script/boot.lua", "boot.lua:1:")]
    public void A_bad_list_or_a_missing_file_stops_the_build_with_the_reason(string list, string file, string reason)
    {
        // Attribute arguments must be constants, so the cases carry markers that are swapped for
        // the run's paths here.
        var broken = Path.Combine(Machine, "boot.lua").Replace("\\", "/");
        Write(broken, "function (");
        var report = Build(list.Replace("MISSING", Missing).Replace("PRESENT", Present).Replace("BROKEN_LUA", broken));
        // Exactly one problem is expected, even for a.ttf and A.ttf: they collide despite the case
        // difference, and only the second entry, files[1], is blamed.
        var problem = Assert.Single(report.Problems);
        Assert.Contains(file, problem.File);
        Assert.Contains(reason, problem.Reason);
        Assert.False(Directory.Exists(Path.Combine(_root, "out/packaged")));
    }
}
