/*
 * Checks that packaged resources are found by name inside the resource folder and nowhere else.
 * The constructor writes a small resource tree under the test's data root, and each test then asks
 * PackagedResources for names and compares the text, object or null that comes back. Async
 * requests are polled with Pump, which keeps running frames until they report IsDone.
 */
using System.Text;
using Engine.Content;
using Engine.Tests.Core;

namespace Engine.Tests.Content;

public sealed class PackagedResourceTests : CoreTestBase
{
    private readonly string _packaged;

    public PackagedResourceTests()
    {
        // The base constructor has already created DataRoot, so the packaged folder sits inside it
        // and is deleted with it in Dispose.
        _packaged = Path.Combine(DataRoot, "packaged");
        AppInfo.Configure(DataRoot, _packaged);
        PackagedResources.ResetRoot();
        Put("version.json", "{\"Version\":\"1.0.0\"}");
        Put("ip/ipConfig.json", "[]");
        Put("local/UI/UIRoot.view", "{\"root\":{\"name\":\"UIRoot\"}}");
        Put("local/UI/Logo.png", new Texture2D(3, 3).EncodePng());
        // Lies two levels above packaged/resources, exactly where "../../secret.txt" points: a
        // lookup that followed that name would return "outside" instead of null.
        File.WriteAllText(Path.Combine(DataRoot, "secret.txt"), "outside");
    }

    private void Put(string rel, string text) => Put(rel, Encoding.UTF8.GetBytes(text));

    private void Put(string rel, byte[] data)
    {
        var p = Path.Combine(_packaged, "resources", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, data);
    }

    [Fact]
    public void Resources_are_read_by_name_without_extension()
    {
        Assert.Equal("{\"Version\":\"1.0.0\"}", PackagedResources.LoadText("version"));
        Assert.Equal("[]", PackagedResources.LoadText("ip/ipConfig"));
        Assert.Equal("[]", PackagedResources.LoadText("ip/ipConfig.json"));
        var root = Assert.IsType<SceneObject>(PackagedResources.Load("local/UI/UIRoot"));
        Assert.Equal("UIRoot", root.Name);
        Assert.False(root.ActiveInHierarchy); // kept as a template, out of the running scene
        Assert.IsType<Texture2D>(PackagedResources.Load("local/UI/Logo"));
        Assert.Null(PackagedResources.Load("manifest"));
        Assert.Null(PackagedResources.LoadText("local/UI/Missing"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("../../secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("local/../../secret")]
    public void Names_that_leave_the_resource_folder_find_nothing(string name)
    {
        Assert.Null(PackagedResources.Resolve(name));
        Assert.Null(PackagedResources.LoadText(name));
        // A refused name still yields a request that completes, with a null Asset, so a caller
        // waiting on IsDone does not hang.
        var req = PackagedResources.LoadAsync(name);
        Assert.True(Driver.Pump(() => req.IsDone));
        Assert.Null(req.Asset);
    }

    [Fact]
    public void Async_resource_loads_finish_in_the_frame_loop()
    {
        var text = PackagedResources.LoadAsync("version");
        var pic = PackagedResources.LoadAsync("local/UI/Logo");
        var none = PackagedResources.LoadAsync("nothing/here");
        Assert.True(Driver.Pump(() => text.IsDone && pic.IsDone && none.IsDone));
        Assert.Equal("{\"Version\":\"1.0.0\"}", Assert.IsType<TextAsset>(text.Asset).Text);
        // The width of 3 comes from the 3 by 3 PNG written in the constructor, which shows that
        // the image was decoded.
        Assert.Equal(3, Assert.IsType<Texture2D>(pic.Asset).Width);
        Assert.Null(none.Asset);
        Assert.NotNull(none.Error);
    }
}
