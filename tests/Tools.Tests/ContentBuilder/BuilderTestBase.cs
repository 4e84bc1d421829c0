using System.Text;
using Engine;
using Engine.Content;
using X;

namespace Tools.Tests.ContentBuilder;

/// <summary>The builder's tests share the client's process-wide folders, so they run one at a time.</summary>
[CollectionDefinition("ContentBuilder", DisableParallelization = true)]
public sealed class ContentBuilderCollection;

/// <summary>
/// A temporary folder for sources and output, and a headless world with a shell host, so built content
/// can be loaded the way the client loads it.
/// </summary>
[Collection("ContentBuilder")]
public abstract class BuilderTestBase : IDisposable
{
    protected BuilderTestBase()
    {
        Root = Path.Combine(Path.GetTempPath(), "content-builder-tests-" + Guid.NewGuid().ToString("N"));
        DataRoot = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataRoot);
        AppInfo.Configure(DataRoot, Path.Combine(Root, "packaged"));
        PackagedResources.ResetRoot();
        Driver = new HeadlessDriver();
        Host = new ShellHost(Driver.World);
    }

    protected string Root { get; }

    protected string DataRoot { get; }

    protected HeadlessDriver Driver { get; }

    protected ShellHost Host { get; }

    protected static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    protected static byte[] Png(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t.EncodePng();
    }

    /// <summary>Frames until the condition holds, with real time for the background reads.</summary>
    protected bool Pump(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Driver.Frame();
            Thread.Sleep(1);
        }

        return condition();
    }

    /// <summary>Loads an asset through the bundle loader and waits for it.</summary>
    protected T? LoadThroughLoader<T>(string path) where T : class
    {
        T? got = null;
        var called = false;
        Host.Loader!.LoadAssetAsync<T>(path, a =>
        {
            got = a;
            called = true;
        });
        Assert.True(Pump(() => called), "no answer for " + path);
        return got;
    }

    public void Dispose()
    {
        Host.Dispose();
        foreach (var root in Driver.World.AllRoots().ToArray()) SceneObject.DestroyNow(root);
        PackagedResources.ResetRoot();
        AppInfo.Configure(DataRoot);
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A component that only owns routines.</summary>
public sealed class RoutineOwner : Component;
