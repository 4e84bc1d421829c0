/*
 * Checks that the different views a camera gives of the same space agree: its matrices, its
 * viewport and screen conversions, its frustum and its pixel area. Make places a turned camera in
 * the scene, and tests send viewport points out to the world and back, or ask whether the frustum
 * holds them. The Z of a viewport point is its depth in units from the camera. The last test
 * covers choosing the main camera and the link between ClearFlags and ClearsScreen.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.Graphics;

/// <summary>A camera's matrices agree with its conversions; its frustum, target texture, clear flags and the main camera.</summary>
public sealed class Camera3DTests : CoreTestBase
{
    /// <summary>
    /// The camera is moved and turned on two axes, so a swapped axis or a wrong sign cannot cancel
    /// out. The clip range of 0.5 to 50 is what the depths in the tests are chosen around.
    /// </summary>
    private Camera Make(bool ortho, string tag = "Untagged", float depth = 0)
    {
        var o = new SceneObject("cam") { Tag = tag };
        o.Transform.Position = new Vector3(1, 4, -6);
        o.Transform.LocalEulerAngles = new Vector3(30, 20, 0);
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho;
        c.OrthographicSize = 3;
        c.FieldOfView = 50;
        c.NearClip = 0.5f;
        c.FarClip = 50;
        c.Depth = depth;
        return c;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_view_and_projection_place_points_where_the_conversions_do(bool ortho)
    {
        var cam = Make(ortho);
        var vp = cam.ViewProjection;
        foreach (var viewport in new[] { new Vector3(0.5f, 0.5f, 10), new Vector3(0.1f, 0.8f, 3), new Vector3(0.95f, 0.05f, 40) })
        {
            var world = cam.ViewportToWorldPoint(viewport);
            var clip = Vector4.Transform(new Vector4(world, 1), vp);
            // Dividing by W gives normalized coordinates and matters for the perspective case.
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            var back = cam.WorldToViewportPoint(world);
            // Normalized X and Y run from -1 to 1 and the viewport from 0 to 1, so viewport 0.1
            // corresponds to -0.8.
            Assert.Equal(viewport.X, ndc.X * 0.5f + 0.5f, 3);
            Assert.Equal(viewport.Y, ndc.Y * 0.5f + 0.5f, 3);
            Assert.Equal(viewport.Z, back.Z, 3);
            Assert.Equal(viewport.Z, cam.DepthOf(world), 3);
            Assert.InRange(ndc.Z, 0f, 1f);
        }

        // Depth runs from 0 at the near plane to 1 at the far plane.
        var near = Vector4.Transform(new Vector4(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0.5f)), 1), vp);
        var far = Vector4.Transform(new Vector4(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 50)), 1), vp);
        Assert.Equal(0f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_frustum_holds_what_the_viewport_shows_between_near_and_far(bool ortho)
    {
        var cam = Make(ortho);
        var f = cam.Frustum;
        // The points lie just inside or just outside one limit: 0.02 of the viewport from an edge,
        // or depths of 0.4 and 51 against the clip range.
        Assert.True(f.Contains(cam.ViewportToWorldPoint(new Vector3(0.02f, 0.98f, 20))));
        Assert.False(f.Contains(cam.ViewportToWorldPoint(new Vector3(-0.02f, 0.5f, 20))));
        Assert.False(f.Contains(cam.ViewportToWorldPoint(new Vector3(0.5f, 1.02f, 20))));
        Assert.False(f.Contains(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0.4f))));
        Assert.False(f.Contains(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 51))));
        // A box just past the left edge but reaching into the view is seen; one wholly past it is not.
        var edge = cam.ViewportToWorldPoint(new Vector3(-0.05f, 0.5f, 20));
        // The box of size 4 reaches 2 units to each side of its centre, enough to cross the edge.
        // The one of 0.1 reaches only 0.05.
        Assert.True(cam.Sees(new Bounds(edge, new Vector3(4))));
        Assert.False(cam.Sees(new Bounds(edge, new Vector3(0.1f))));
        // A box with NaN coordinates counts as not seen.
        Assert.False(cam.Sees(new Bounds(new Vector3(float.NaN), Vector3.One)));
    }

    [Fact]
    public void A_camera_with_a_target_texture_works_in_the_textures_pixels()
    {
        UiSystem.For(World).ScreenSize = new Vector2(1334, 750);
        var cam = Make(true);
        cam.TargetTexture = new RenderTexture(640, 640);
        Assert.Equal(new Rect(0, 0, 640, 640), cam.PixelRect);
        Assert.Equal(1f, cam.Aspect);
        var centre = cam.WorldToScreenPoint(cam.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 10)));
        Assert.Equal(new Vector2(320, 320), new Vector2(MathF.Round(centre.X, 3), MathF.Round(centre.Y, 3)));
        cam.TargetTexture = null;
        // Without a target texture the camera goes back to the shape of the screen.
        Assert.Equal(1334f / 750f, cam.Aspect, 4);
        // Requested depth bits are brought to a supported number: 3 becomes 16, 32 becomes 24, and
        // 0 stays without depth. Likewise 3 samples become 4.
        Assert.Equal(16, new RenderTexture(8, 8, 3).Depth);
        Assert.Equal(0, new RenderTexture(8, 8, 0).Depth);
        Assert.Equal(24, new RenderTexture(8, 8, 32).Depth);
        Assert.Equal(4, new RenderTexture(8, 8) { AntiAliasing = 3 }.AntiAliasing);
    }

    [Fact]
    public void The_main_camera_is_the_first_live_one_tagged_so_by_depth_and_clear_flags_say_what_is_cleared()
    {
        // The camera with the higher depth is made first, so picking by creation order would fail.
        // The UI camera has the lowest depth of all, yet its tag keeps it from being chosen.
        var late = Make(false, Camera.MainCameraTag, depth: 2);
        var early = Make(false, Camera.MainCameraTag, depth: -1);
        Make(false, Camera.UiCameraTag, depth: -5);
        Assert.Same(early, Camera.Main);
        early.Enabled = false;
        Assert.Same(late, Camera.MainOf(World));

        Assert.True(late.ClearsScreen);
        late.ClearFlags = CameraClearFlags.Depth;
        Assert.False(late.ClearsScreen);
        // Writing true selects SolidColor. Reading is wider, since Skybox also counts as clearing
        // the screen.
        late.ClearsScreen = true;
        Assert.Equal(CameraClearFlags.SolidColor, late.ClearFlags);
        late.ClearFlags = CameraClearFlags.Skybox;
        Assert.True(late.ClearsScreen);
    }
}
