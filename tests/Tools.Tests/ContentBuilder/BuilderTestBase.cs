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

    protected string Src => Path.Combine(Root, "src");

    protected void Source(string rel, byte[] data)
    {
        var p = Path.Combine(Src, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, data);
    }

    protected void Source(string rel, string text) => Source(rel, Utf8(text));

    /// <summary>A small but complete content tree.</summary>
    protected void SampleContent()
    {
        Source("script/main.lua", "local t = {}\nreturn t\n");
        Source("script/ui/login.lua", "function Login_OnInit() end\n");
        Source("setting/gameconfig.json", "{\"speed\": 1.5}");
        Source("setting/gameconfig/rules.txt", "no limit");
        Source("atlas/common.atlas/btn.png", Png(8, 8, Color.Red));
        Source("atlas/common.atlas/icon.png", Png(4, 6, Color.Green));
        Source("ui/uiTexture/Bg.png", Png(16, 16, Color.Blue));
        Source("ui/views/Login.view", LoginView);
        Source("resources/ip/ipConfig.json", "[{\"ip\":\"127.0.0.1\",\"port\":8080}]");
        Source("resources/local/UI/UIRoot.view", "{ \"root\": { \"name\": \"UIRoot\" } }");
        Source("resources/Lua/boot.lua", "return 1");
        Source(".git/ignored.txt", "hidden");
    }

    /// <summary>A template using a sprite of the atlas bundle and a picture of another bundle.</summary>
    protected const string LoginView = """
        {
          "format": "view-template",
          // comments are allowed
          "root": {
            "name": "Login",
            "children": [
              { "name": "Btn", "components": [ { "type": "Image", "fields": { "sprite": "Sprite/btn" } } ] },
              { "name": "Bg", "components": [ { "type": "TextureImage", "fields": { "texture": "ui/uiTexture/Bg" } } ] },
              { "name": "Note", "components": [ { "type": "Label", "fields": { "text": "ui/uiTexture/Bg is only text here" } } ] },
            ]
          }
        }
        """;

    protected static byte[] Png(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t.EncodePng();
    }

    private static readonly object ConsoleGate = new();

    /// <summary>Runs the builder's command line, with what it printed.</summary>
    protected static (int Exit, string Out, string Err) Run(params string[] args)
    {
        lock (ConsoleGate)
        {
            var (oldOut, oldErr) = (Console.Out, Console.Error);
            var (stdout, stderr) = (new StringWriter(), new StringWriter());
            Console.SetOut(stdout);
            Console.SetError(stderr);
            try
            {
                return (global::ContentBuilder.Program.Main(args), stdout.ToString(), stderr.ToString());
            }
            finally
            {
                Console.SetOut(oldOut);
                Console.SetError(oldErr);
            }
        }
    }

    /// <summary>Every file below <paramref name="dir"/> with its bytes and time of writing (empty when the folder is not there).</summary>
    protected static Dictionary<string, (string Hash, DateTime Written)> Snapshot(string dir) =>
        !Directory.Exists(dir)
            ? []
            : Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories).ToDictionary(
                f => Path.GetRelativePath(dir, f).Replace('\\', '/'),
                f => (File.Exists(f) ? BundleManifest.HashFile(f) : "folder", File.GetLastWriteTimeUtc(f)));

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
