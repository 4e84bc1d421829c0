/*
 * Runs the effect components that change colours, materials and render queues, and checks what
 * they leave on renderers, images, lines and particles. The tests build a small object tree in the
 * driver's world, add the component under test, set its fields and then mostly step time with
 * `Frame(Dt)` before reading the result. `Child` and `Mesh` do the building, and
 * `ComponentTestExtensions` supplies a search that also sees inactive children. Setup has to be
 * complete before the first frame, because that is when most of these components do their work.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Shell.Tests.App;

namespace Shell.Tests.Effects;

/// <summary>The colour and material components effect templates carry.</summary>
public sealed class ColorComponentTests : AppTestBase
{
    /// <summary>
    /// Step of one frame in seconds. The time ranges below are whole numbers of it, so 0.98 to 1.04
    /// s means 49 to 52 frames.
    /// </summary>
    private const float Dt = 0.02f;

    private SceneObject Child(string name, SceneObject parent)
    {
        var o = new SceneObject(name, Driver.World);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>
    /// The material is assigned through `SharedMaterial`, so several renderers can start with the
    /// same instance. A test can then tell from a changed `SharedMaterial` that a component gave
    /// the renderer a material of its own.
    /// </summary>
    private static MeshRenderer Mesh(SceneObject o, Material m)
    {
        o.AddComponent<MeshFilter>().SharedMesh = MeshShapes.Box(Vector3.One);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = m;
        return r;
    }

    [Fact]
    public void Depth_set_raises_a_queue_below_2000_and_puts_every_active_renderer_below_into_it()
    {
        var shared = new Material(Shader.Find("Engine/Additive"), "glow");
        var root = new SceneObject("Fx", Driver.World);
        var a = Mesh(root, shared);
        var b = Mesh(Child("B", root), shared);
        var hidden = Child("Hidden", root);
        var c = Mesh(hidden, shared);
        // Switched off before the component is added, so the first frame already finds this
        // renderer inactive and has to pass it over.
        hidden.SetActive(false);
        var set = root.AddComponent<AllObjDepthSet>();
        set.Depth = 1000;
        Frame(Dt);
        Assert.Equal(2000, set.Depth);
        Assert.Equal([2000, 2000], new[] { a, b }.Select(r => r.SharedMaterial!.RenderQueue));
        // All three renderers began with one material, so 2000 on two of them and 3000 here is
        // possible only if the two visible ones were given another instance.
        Assert.Equal(3000, c.SharedMaterial!.RenderQueue);
        Assert.Equal(3000, shared.RenderQueue); // the template's material is not touched
    }

    [Fact]
    public void Set_mat_color_sets_the_named_colour_on_the_renderers_own_material()
    {
        var shared = new Material(Shader.Find("Engine/Additive"), "glow");
        var o = new SceneObject("Fx", Driver.World);
        var r = Mesh(o, shared);
        var set = o.AddComponent<SetMatColor>();
        set.ColorName = Material.TintColor;
        set.m_Color = Color.Red;
        Frame(Dt);
        Assert.Equal(Color.Red, r.SharedMaterial!.GetColor(Material.TintColor));
        Assert.Equal(Color.Red, r.SharedMaterial.DrawTint);
        Assert.NotSame(shared, r.SharedMaterial);
        // The property is missing altogether rather than holding another colour, which shows that
        // nothing was ever written to the material the renderer started with.
        Assert.False(shared.HasProperty(Material.TintColor));
    }

    [Fact]
    public void Alpha_follow_copies_the_colour_of_its_image_every_frame_and_turns_clear_white_when_disabled()
    {
        var canvas = SceneObject.Create<LayoutRect>("Canvas");
        canvas.AddComponent<Canvas>();
        var source = SceneObject.Create<LayoutRect>("Source", canvas.Transform).AddComponent<Image>();
        var follower = SceneObject.Create<LayoutRect>("Follower", canvas.Transform);
        var own = follower.AddComponent<Image>();
        var follow = follower.AddComponent<AlphaFollow>();
        follow.Img = source;
        source.Color = new Color(1, 0, 0, 0.25f);
        Frame(Dt);
        // Red, green and blue are compared along with alpha: despite its name the component copies
        // the whole colour.
        Assert.Equal(new Color(1, 0, 0, 0.25f), own.Color);
        source.Color = new Color(0, 1, 0, 0.75f);
        Frame(Dt);
        Assert.Equal(new Color(0, 1, 0, 0.75f), own.Color);
        follow.Enabled = false;
        // No frame runs between switching the component off and this check, so the reset has to
        // happen while it is being disabled, not in a later update.
        Assert.Equal(new Color(1, 1, 1, 0), own.Color);
    }

    [Fact]
    public void The_gradient_controller_writes_the_world_heights_of_its_four_marks_into_both_materials()
    {
        var root = new SceneObject("List", Driver.World);
        root.Transform.Position = new Vector3(0, 1, 0);
        // Heights are local to the root, which stands at y = 1. Marks at 4, 3, 1 and 0 therefore
        // have world heights 5, 4, 2 and 1.
        Transform Mark(string name, float y)
        {
            var o = Child(name, root);
            o.Transform.LocalPosition = new Vector3(0, y, 0);
            return o.Transform;
        }

        var sprites = new Material(Shader.Find(ShaderTable.Gradient), "sprites");
        var texts = new Material(Shader.Find(ShaderTable.Gradient), "texts");
        var g = root.AddComponent<GradientController>();
        (g.SpritesGradientMat, g.TextGradientMat) = (sprites, texts);
        (g.Top, g.FullShowTop, g.FullShowBottom, g.Bottom) = (Mark("Top", 4), Mark("FullTop", 3), Mark("FullBottom", 1), Mark("Bottom", 0));
        Frame(Dt);
        // The band is ordered from top to bottom: X is `Top`, Y is `FullShowTop`, Z is
        // `FullShowBottom` and W is `Bottom`.
        Assert.All(new[] { sprites, texts }, m => Assert.Equal(new Vector4(5, 4, 2, 1), m.FadeBand));
    }

    [Fact]
    public void A_ghost_of_one_second_keeps_its_control_up_for_about_a_second_then_switches_itself_off()
    {
        // The afterimage count below reads what cameras drew, so the scene needs one. It stands 10
        // units back from the figure at the origin.
        var cam = new SceneObject("Main Camera", Driver.World) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var figure = new SceneObject("Figure", Driver.World);
        var r = Mesh(Child("Body", figure), new Material(Shader.Find(ShaderTable.Ghost), "body"));
        var ghost = figure.AddComponent<GhostController>();
        ghost.duration = 1f;
        ghost.shakeDir = new Vector3(1, 0, 0);
        ghost.enableGhost = true;

        var frames = 0;
        var afterimages = 0;
        // The cap of 200 frames is 4 s, so a ghost that never switches off fails the range check
        // below instead of hanging the run.
        while (ghost.enableGhost && frames < 200)
        {
            Frame(Dt);
            frames++;
            Assert.Same(r.SharedMaterial, ghost.ghostMat);
            // The flag is read again because the frame just run may have cleared it. On that last
            // frame the control is already back at 0 and must not be compared with 0.54.
            if (ghost.enableGhost)
            {
                Assert.Equal(0.54f, r.SharedMaterial!.GetFloat(Material.GhostControl));
                // What the cameras drew this frame: the body and its ghost copy.
                if (SceneGraphics.For(Driver.World).DrawList.Items.ToArray().Any(i => i.Afterimage)) afterimages++;
            }
        }

        Assert.InRange(frames * Dt, 0.98f, 1.04f);
        Assert.Equal(0f, r.SharedMaterial!.GetFloat(Material.GhostControl));
        Assert.Equal(0f, ghost.mCounter);
        // The frame that ends the ghost is never counted, which accounts for one missing
        // afterimage. The range allows one more.
        Assert.InRange(afterimages, frames - 2, frames);
        Frame(Dt);
        Assert.DoesNotContain(SceneGraphics.For(Driver.World).DrawList.Items.ToArray(), i => i.Afterimage);
        // The test set only the shake direction among these values, and it comes back as a
        // four-part vector with W at 0. The others must hold without being assigned here.
        Assert.Equal((Color.White, 2f, 0.5f, 1.4f, 31f, new Vector4(1, 0, 0, 0)),
            (r.SharedMaterial.GetColor(Material.GhostColor), r.SharedMaterial.GetFloat(Material.GhostOffset), r.SharedMaterial.GetFloat(Material.GhostAlpha),
                r.SharedMaterial.GetFloat(Material.ShakeLevel), r.SharedMaterial.GetFloat(Material.ShakeSpeed), r.SharedMaterial.GetVector(Material.ShakeDir)));
    }

    [Fact]
    public void Set_color_tints_the_lines_and_particles_and_launches_the_rising_followers_on_their_times()
    {
        var root = new SceneObject("Chain", Driver.World);
        var lineObject = Child("Line", root);
        var line = lineObject.AddComponent<LineRenderer>();
        line.SharedMaterial = new Material(Shader.Find("Engine/Additive"), "line");
        lineObject.AddComponent<LineRChainLightning>();
        var sparks = Child("Sparks", root).AddComponent<ParticleSystem>();
        var set = root.AddComponent<AllSetColor>();
        set.m_Color = Color.Red;
        // The tint is checked straight after this call, with no frame in between, so it must reach
        // the line and the particle system at once.
        set.ApplyColor();
        Assert.Equal(Color.Red, line.SharedMaterial!.GetColor(Material.TintColor));
        Assert.Equal(Color.Red, sparks.Main.StartColor.Evaluate(0, 0));

        // Launch times and rises, at 50 frames a second.
        var launched = new float?[4];
        var rise = new float[4];
        var restarts = 0;
        set.SetColor();
        // The array is kept in a local so that the followers can still be inspected after the root
        // has been destroyed.
        var followers = set.effectObjs;
        Assert.Equal(4, followers.Length);
        Assert.All(followers, f => Assert.Empty(f.GetComponentsInChildrenOf<ParticleSystem>()));
        Assert.All(followers, f => Assert.False(f.m_Effect));
        var wasRising = new bool[4];
        // Covers 400 × 0.02 = 8 s. The followers are sampled before the frame is run, so the first
        // sample, at t = 0, shows the state `SetColor` left behind.
        for (var frame = 0; frame < 400; frame++)
        {
            var t = frame * Dt;
            for (var i = 0; i < 4; i++)
            {
                var f = followers[i];
                if (f.weiYi && launched[i] == null) launched[i] = t;
                // Keeps the highest point reached, so a follower that is put back to its start
                // does not lose its earlier rise.
                if (f.weiYi) rise[i] = MathF.Max(rise[i], f.Transform.Position.Y);
                // Counts changes from resting to rising on the last follower. On its first launch
                // `launched[3]` has just been set to t, so `t > launched[3]` leaves that one out.
                if (i == 3 && f.weiYi && !wasRising[3] && launched[3] != null && t > launched[3]) restarts++;
                wasRising[i] = f.weiYi;
            }

            Frame(Dt);
        }

        Assert.Equal(0f, launched[0]);
        // The last argument is the number of decimals compared. 0.1 s is the sample of frame 5,
        // and 0.2 s that of frame 10.
        Assert.Equal(0.1f, launched[1]!.Value, 2);
        Assert.Equal(0.2f, launched[2]!.Value, 2);
        Assert.InRange(launched[3]!.Value, 0.2f, 0.26f);
        for (var i = 0; i < 3; i++)
        {
            Assert.InRange(rise[i], 6.3f, 6.6f); // 0.65 s at 10 units a second
            Assert.False(followers[i].SceneObject.ActiveSelf);
            Assert.Equal(Color.Red, followers[i].m_Color);
        }

        Assert.InRange(rise[3], 19.6f, 20.4f); // 20 / 10 = 2 s at 10 units a second
        // With a launch near 0.2 s and about 2 s for a climb, restarts fall near 2.2, 4.2 and 6.2
        // s. That makes three, with one of slack either way.
        Assert.InRange(restarts, 2, 4); // 8 s of frames: over and over
        Assert.Equal(AllSetColor.State.idle, set.m_state);

        SceneObject.Destroy(root);
        Frame(Dt);
        // Checked after a further frame, so that the destruction asked for above has been carried
        // out. The followers must not outlive the object that launched them.
        Assert.All(followers, f => Assert.True(f.IsDestroyed));
    }
}

internal static class ComponentTestExtensions
{
    /// <summary>
    /// Inactive children are included, so an empty result proves there is no such component below,
    /// not merely that it is switched off.
    /// </summary>
    public static List<T> GetComponentsInChildrenOf<T>(this Component c) where T : class => c.SceneObject.GetComponentsInChildren<T>(includeInactive: true);
}
