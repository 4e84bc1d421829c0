using ContentBuilder;
using Engine;

namespace EndToEnd.Tests.Client;

/// <summary>
/// Delivery versions for the built client, whose packaged content is the sample content at 1.0.0: the content
/// builder runs on a copy of the repository's content folder with changes, into a folder of the test's.
/// </summary>
internal static class UpdateContent
{
    /// <summary>The content sources: "content" at the top of the repository.</summary>
    public static string SourceFolder { get; } = FindSources();

    /// <summary>
    /// Builds <paramref name="version"/> from the sample content changed by <paramref name="change"/> (given the
    /// copy's folder) into <paramref name="outDir"/>; returns the build's report.
    /// </summary>
    public static BuildReport Build(string outDir, string version, Action<string> change)
    {
        var src = Path.Combine(outDir, "src");
        Copy(SourceFolder, src);
        change(src);
        var report = ContentBuild.Run(new ContentBuildOptions { Source = src, Out = Path.Combine(outDir, "out"), Version = version });
        Assert.True(report.Ok, string.Join("; ", report.Problems));
        return report;
    }

    /// <summary>Copies the content sources to <paramref name="to"/>, for a build of changed sources.</summary>
    public static void CopySources(string to) => Copy(SourceFolder, to);

    /// <summary>A picture of random colours (stored as it is: a PNG does not shrink), <paramref name="side"/> pixels square.</summary>
    public static void NoisePicture(string file, int side, int seed)
    {
        var pixels = new byte[side * side * 4];
        new Random(seed).NextBytes(pixels);
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        File.WriteAllBytes(file, new Texture2D(side, side, pixels).EncodePng());
    }

    public static void Noise(string file, int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    private static string FindSources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "PokerShell.slnx")) && Directory.Exists(candidate)) return candidate;
        }

        throw new DirectoryNotFoundException("the content folder was not found above " + AppContext.BaseDirectory);
    }
}
