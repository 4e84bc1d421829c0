/*
 * Builds the content folder into a temporary folder of its own and hands out paths into the
 * result. The constructor runs the whole build, the tests read from Packaged, and Dispose deletes
 * the output.
 */
using ContentBuilder;

namespace Shell.Tests.Content;

/// <summary>The repository's content folder, built once into a temporary folder for the tests that share it.</summary>
public sealed class BuiltContent : IDisposable
{
    public BuiltContent()
    {
        Out = Path.Combine(Path.GetTempPath(), "sample-content-" + Guid.NewGuid().ToString("N"));
        // The outcome is kept in Report, so a test should check Report.Ok before it relies on the
        // files.
        Report = ContentBuild.Run(new ContentBuildOptions { Source = SourceFolder, Out = Out, Version = "1.0.0" });
    }

    /// <summary>The content sources: "content" at the top of the repository.</summary>
    public static string SourceFolder { get; } = FindSources();

    public string Out { get; }

    public BuildReport Report { get; }

    public string Packaged => Path.Combine(Out, "packaged");

    public string Bundle(string name) => Path.Combine(Packaged, "bundles", name);

    public string Resource(string name) => Path.Combine(Packaged, "resources", name);

    /// <summary>
    /// Climbs from the test binaries until one folder holds both the solution file and "content",
    /// so a stray "content" folder lower down is not taken. It runs in a static initializer, so a
    /// failure surfaces as a TypeInitializationException around this one.
    /// </summary>
    private static string FindSources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "PokerShell.slnx")) && Directory.Exists(candidate)) return candidate;
        }

        throw new DirectoryNotFoundException("the content folder was not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        // A locked or already missing output folder raises an IOException, which must not fail the
        // tests; other exceptions still get out.
        try
        {
            Directory.Delete(Out, true);
        }
        catch (IOException)
        {
        }
    }
}
