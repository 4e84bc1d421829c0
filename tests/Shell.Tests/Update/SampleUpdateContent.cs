using ContentBuilder;
using Engine;
using Shell.Tests.Content;

namespace Shell.Tests.Update;

/// <summary>
/// The sample content built twice by the content builder: 1.0.0 as it is (the packaged copy), and 1.0.1 from a
/// copy with a changed script and a changed picture (a 4 MiB one, so the manifest flush has a step to take).
/// </summary>
public sealed class SampleUpdateContent : IDisposable
{
    public const string ScriptAsset = "script/main.lua";
    public const string ScriptMarker = "-- content 1.0.1: the script changed";
    public const string PictureAsset = "ui/uiTexture/Welcome";
    public const int PictureSide = 1024;

    public SampleUpdateContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "update-content-" + Guid.NewGuid().ToString("N"));
        Old = ContentBuild.Run(new ContentBuildOptions { Source = BuiltContent.SourceFolder, Out = Path.Combine(Root, "old"), Version = "1.0.0" });
        Sources = CopySources(Path.Combine(Root, "src"));
        New = ContentBuild.Run(new ContentBuildOptions { Source = Sources, Out = Path.Combine(Root, "new"), Version = "1.0.1" });
    }

    public string Root { get; }

    /// <summary>The changed sources of 1.0.1.</summary>
    public string Sources { get; }

    public BuildReport Old { get; }

    public BuildReport New { get; }

    public string Packaged => Old.PackagedFolder;

    /// <summary>Copies the changed sources to <paramref name="target"/> (for another build of 1.0.1).</summary>
    public static string CopySources(string target)
    {
        CopyTree(BuiltContent.SourceFolder, target);
        File.AppendAllText(Path.Combine(target, ScriptAsset), "\n" + ScriptMarker + "\n");
        var pixels = new byte[PictureSide * PictureSide * 4];
        new Random(7).NextBytes(pixels);
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        File.WriteAllBytes(Path.Combine(target, PictureAsset + ".png"), new Texture2D(PictureSide, PictureSide, pixels).EncodePng());
        return target;
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
