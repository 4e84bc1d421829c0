/*
 * Plays the sample effects on a fixed timeline and judges them by pixel colour. One frame system
 * builds the scene at frame 1 and starts the effects by frame number. A second, added after it,
 * copies the picture at frames 20, 45 and 80, and the host writes frame 120 to a file. Once the
 * run is over, world points are projected through the scene's camera, and the best-scoring pixel
 * near each is compared with a colour threshold. Frame numbers, world positions and search radii
 * depend on each other, so changing one means checking the others.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.Desktop;
using Engine.UI;

namespace EndToEnd.Tests.Window;

/// <summary>
/// The sample effects over the table in a real window, as a sequence of frames: a coin burst, a win sparkle with
/// its glow and badge, a smoke puff, a lightning line between two points, a glowing trail behind a chip that
/// runs round the table, and the walking figure crossing behind it.
/// </summary>
[Collection("Window")]
public sealed class EffectsWindowTests() : WindowTestBase("effects-window-")
{
    private static readonly Color Sky = Color.FromBytes(20, 24, 40);
    private static readonly Vector3 BurstAt = new(0.9f, 0.05f, -0.1f);
    private static readonly Vector3 SparkleAt = new(-1.0f, 0.02f, 0.35f);
    private static readonly Vector3 SmokeAt = new(0.05f, 0.05f, 0.75f);
    private static readonly Vector3 BoltFrom = new(-1.9f, 0.45f, -0.7f);
    private static readonly Vector3 BoltTo = new(-0.4f, 0.45f, -0.55f);

    /// <summary>Runs a chip round an ellipse on the felt.</summary>
    private sealed class RunAround : Component
    {
        protected override void OnFrame()
        {
            // At 1.6 radians a second a lap takes about 3.9 s, so the 2 s run covers roughly half
            // of it. Time 0 gives (0.8, 0.06, -0.75), the very place where Build puts the chip, so
            // there is no jump that would stretch the trail.
            var t = (float)SceneObject.World.Time.GameTime * 1.6f;
            Transform.Position = new Vector3(MathF.Cos(t) * 0.55f + 0.25f, 0.06f, MathF.Sin(t) * 0.35f - 0.75f);
        }
    }

    /// <summary>Walks its object along +x.</summary>
    private sealed class WalkAlong : Component
    {
        /// <summary>
        /// At 0.9 units a second, the 120 frames of 1/60 s carry the figure about 1.8 units, from x
        /// = -2.4 to about -0.6.
        /// </summary>
        protected override void OnFrame() => Transform.Position += new Vector3(0.9f * SceneObject.World.Time.DeltaTime, 0, 0);
    }

    /// <summary>A jagged line between two points, drawn again each frame (a fixed sequence of random bends).</summary>
    private sealed class Bolt : Component
    {
        /// <summary>
        /// Carried on from frame to frame, so the bends change each frame, yet the same frame
        /// number gives the same line in every run.
        /// </summary>
        private uint _seed = 12345;

        protected override void OnFrame()
        {
            var line = GetComponent<LineRenderer>()!;
            const int n = 14;
            line.PositionCount = n;
            var up = Vector3.UnitY;
            // BoltTo - BoltFrom is (1.5, 0, 0.15), and its cross product with up is (-0.15, 0,
            // 1.5): a level direction at right angles to the line. Two points straight above each
            // other would give a zero vector, which cannot be normalized.
            var side = Vector3.Normalize(Vector3.Cross(BoltTo - BoltFrom, up));
            for (var i = 0; i < n; i++)
            {
                var t = (float)i / (n - 1);
                // Both ends stay exactly on their points. The 12 points between move by at most
                // 0.11 sideways and 0.08 up or down, which keeps the line within reach of the
                // pixel search at its middle.
                var bend = i == 0 || i == n - 1 ? 0f : (Next() - 0.5f) * 0.22f;
                var lift = i == 0 || i == n - 1 ? 0f : (Next() - 0.5f) * 0.16f;
                line.SetPosition(i, Vector3.Lerp(BoltFrom, BoltTo, t) + side * bend + up * lift);
            }
        }

        private float Next()
        {
            // A linear congruential step that relies on uint arithmetic wrapping round. Dropping
            // the low 8 bits leaves 24, which a float holds exactly, so the result is at least 0
            // and below 1.
            _seed = _seed * 1664525u + 1013904223u;
            return (_seed >> 8) / 16777216f;
        }
    }

    /// <summary>
    /// Filled by Build at frame 1 and null before that; the frame steps and the checks after the
    /// run read it.
    /// </summary>
    private sealed class Scene
    {
        public Camera Main = null!;
        public ParticleSystem Burst = null!;
        public ParticleSystem Sparkle = null!;
        public ParticleSystem Smoke = null!;
        public SceneObject Chip = null!;
        public TrailRenderer Trail = null!;
        public SceneObject Walker = null!;
        public Transform Foot = null!;
    }

    private static ContentBundle Bundle(string name) =>
        ContentBundle.LoadFromFile(Path.Combine(AppContext.BaseDirectory, "packaged", "bundles", name), name);

    /// <summary>
    /// The exact type is asserted, so a missing or wrong asset fails here and not later as a bare
    /// null.
    /// </summary>
    private static SceneObject Template(string bundle, string asset) => Assert.IsType<SceneObject>(Bundle(bundle).LoadAsset(asset));

    private static SceneObject Place(SceneObject template, Vector3 at)
    {
        // The copy is moved before it is activated, so whatever starts on activation starts at its
        // own place and not at the template's.
        var o = SceneObject.Instantiate(template);
        o.Transform.Position = at;
        o.SetActive(true);
        return o;
    }

    private static Scene Build(World world)
    {
        // What the effect templates name: their pictures, the badge's state machine and its clips.
        var assets = new TemplateAssets();
        foreach (var tex in new[] { "coin", "spark", "glow", "smoke", "beam" })
            assets.Textures["effect/tex/" + tex] = Assert.IsType<Texture2D>(Bundle($"effect/tex/{tex}.ab").LoadAsset(tex));
        // The key keeps the clip's capital letter while the bundle's file name is lower case:
        // "misc/animation/Pop" comes from pop.ab.
        foreach (var clip in new[] { "Pop", "Pulse" })
            assets.Others["misc/animation/" + clip] = Assert.IsType<AnimationClip>(Bundle($"misc/animation/{clip.ToLowerInvariant()}.ab").LoadAsset(clip));
        world.Templates.Assets = assets;
        assets.Others["misc/animation/Badge"] = Assert.IsType<StateMachine>(Bundle("misc/animation/badge.ab").LoadAsset("Badge"));

        var s = new Scene();
        SceneGraphics.For(world).AmbientLight = new Color(0.35f, 0.35f, 0.38f);
        var camObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.Transform.Position = new Vector3(0, 2.6f, -3.6f);
        // Looking 36 degrees down from a height of 2.6, the view axis meets the ground 2.6 / tan
        // 36° ≈ 3.6 units ahead, which is the table's centre at the origin.
        camObject.Transform.LocalEulerAngles = new Vector3(36, 0, 0);
        s.Main = camObject.AddComponent<Camera>();
        s.Main.Orthographic = false;
        s.Main.FieldOfView = 50;
        s.Main.NearClip = 0.1f;
        s.Main.FarClip = 100;
        s.Main.ClearColor = Sky;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        sun.Intensity = 0.9f;

        Place(Template("model/table/pokertable.ab", "PokerTable"), Vector3.Zero);

        s.Burst = Place(Template("effect/coinburst.ab", "CoinBurst"), BurstAt).GetComponent<ParticleSystem>()!;
        s.Sparkle = Place(Template("effect/winsparkle.ab", "WinSparkle"), SparkleAt).GetComponent<ParticleSystem>()!;
        s.Smoke = Place(Template("effect/smokepuff.ab", "SmokePuff"), SmokeAt).GetComponent<ParticleSystem>()!;
        // The burst and the smoke are emptied here so that nothing of them shows before their Play
        // at frames 8 and 14. The sparkle is left running from the start.
        s.Burst.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        s.Smoke.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);

        var bolt = Place(Template("effect/lightning.ab", "Lightning"), Vector3.Zero);
        bolt.AddComponent<Bolt>();

        s.Chip = Place(Template("model/clips/clips.ab", "Clips"), new Vector3(0.8f, 0.06f, -0.75f));
        s.Chip.AddComponent<RunAround>();
        // Made as a child of the chip, so it is carried along and draws the chip's path.
        var trail = SceneObject.Instantiate(Template("effect/chiptrail.ab", "ChipTrail"), s.Chip.Transform);
        trail.SetActive(true);
        s.Trail = trail.GetComponent<TrailRenderer>()!;

        s.Walker = Place(Template("model/figure/walker.ab", "Walker"), new Vector3(-2.4f, 0, 1.75f));
        s.Walker.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // facing and walking along +x
        s.Walker.Transform.LocalScale = new Vector3(0.7f);
        s.Walker.AddComponent<WalkAlong>();
        GameTools.SkeletonPlay(s.Walker, "Walk", true, 1f);
        // The path follows the model's bone names. If one changes, Find gives null, which first
        // shows when frame 20 reads the foot's position.
        s.Foot = s.Walker.Transform.Find("Walker/Hips/LegLeft/ShinLeft/BODY_LEFT_FOOT")!;
        return s;
    }

    /// <summary>
    /// Screen points count y from the bottom and image rows from the top, hence the flip. There is
    /// no clamping, so the point must lie inside the picture.
    /// </summary>
    private static Color Pixel(Texture2D image, Vector3 screen) => image.GetPixel((int)screen.X, image.Height - 1 - (int)screen.Y);

    /// <summary>
    /// Tries every second pixel in a square round the projected point and returns the colour with
    /// the highest score. A radius of 60 means 61 x 61 samples. Neighbours are clamped to the
    /// picture's edge, and on equal scores the earlier colour stays.
    /// </summary>
    private static Color Around(Texture2D image, Camera cam, Vector3 world, int radius, Func<Color, float> score)
    {
        var at = cam.WorldToScreenPoint(world);
        var best = Pixel(image, at);
        for (var dx = -radius; dx <= radius; dx += 2)
        for (var dy = -radius; dy <= radius; dy += 2)
        {
            var c = image.GetPixel(Math.Clamp((int)at.X + dx, 0, image.Width - 1), Math.Clamp(image.Height - 1 - (int)at.Y - dy, 0, image.Height - 1));
            if (score(c) > score(best)) best = c;
        }

        return best;
    }

    /// <summary>
    /// Green must clearly lead both other channels: (0.1, 0.4, 0.2) counts as felt, while an even
    /// grey fails at the first comparison.
    /// </summary>
    private static bool Felt(Color c) => c.G > c.R * 1.4f && c.G > c.B * 1.15f;

    [DisplayFact]
    public void The_sample_effects_a_lightning_line_a_chip_trail_and_the_walking_figure_play_over_the_table() => WindowThread.Run(() =>
    {
        // The fixed step ties effect time to the frame number and not to the machine's speed:
        // frame 120 is always 2 s in.
        var driver = new FrameDriver(new World()) { FixedDelta = 1f / 60f };
        Scene? scene = null;
        var shots = new Dictionary<int, Texture2D>();
        var feet = new Dictionary<int, Vector3>();
        var last = Path.Combine(Dir, "effects-4-frame120.png");
        driver.World.AddSystem(new FrameSteps(f =>
        {
            if (f == 1) scene = Build(driver.World);
            if (f == 8) scene!.Burst.Play();
            if (f == 14) scene!.Smoke.Play();
            if (f == 70)
            {
                // Again from the start, as a reused effect is: time 0, then play with the systems below it.
                foreach (var ps in scene!.Burst.Tree()) ps.Time = 0;
                // Frame 80 comes 10 frames after this start and frame 20 comes 12 after the first,
                // so both pictures catch the burst at nearly the same age and can share one
                // threshold.
                scene.Burst.Play();
            }
        }));
        using (var host = new DesktopHost(driver, new DesktopOptions { Title = "effects", Frames = 120, ScreenshotPath = last }))
        {
            driver.World.AddSystem(new FrameSteps(f =>
            {
                if (f is not (20 or 45 or 80)) return;
                feet[f] = scene!.Foot.Position;
                host.CaptureFrame(frame =>
                {
                    // The pixels are cloned so that the stored picture does not share the captured
                    // frame's array.
                    var copy = new Texture2D(frame.Width, frame.Height, (byte[])frame.Pixels.Clone());
                    shots[f] = copy;
                    // The picture is stored before its file is named, so the count runs 1, 2, 3
                    // and the final screenshot's "effects-4" follows on.
                    File.WriteAllBytes(Path.Combine(Dir, $"effects-{shots.Count}-frame{f}.png"), copy.EncodePng());
                });
            }));
            host.Run();
            Assert.Equal(0, host.ExitCode);
        }

        Assert.NotNull(scene);
        Assert.Equal(3, shots.Count);
        var final = Texture2D.Decode(File.ReadAllBytes(last));
        var cam = scene!.Main;
        // Greys and white score 0 whatever their brightness, and pure yellow scores 2. Pure green
        // still scores 1, which is why the first coin check also asks for red.
        static float Gold(Color c) => c.R + c.G - 2 * c.B;
        static float Bright(Color c) => c.R + c.G + c.B;

        // Coins fly up from the burst in its first frames: gold above the felt.
        var coins = Around(shots[20], cam, BurstAt + new Vector3(0, 0.4f, 0), 60, Gold);
        Assert.True(Gold(coins) > 0.6f && coins.R > 0.5f, $"coins {coins}");

        // The burst played again from its start at frame 70.
        var again = Around(shots[80], cam, BurstAt + new Vector3(0, 0.4f, 0), 60, Gold);
        Assert.True(Gold(again) > 0.6f, $"coins again {again}");

        // The sparkle ring shines on the felt around the winner.
        var ring = Around(shots[45], cam, SparkleAt + new Vector3(0.6f, 0, 0), 14, Bright);
        Assert.True(Bright(ring) > 2.0f, $"sparkle {ring}");

        // The smoke puff rises grey over the felt.
        var smoke = Around(shots[45], cam, SmokeAt + new Vector3(0, 0.35f, 0), 30, c => -Math.Abs(c.R - c.G) - Math.Abs(c.G - c.B) + c.R);
        Assert.False(Felt(smoke), $"smoke {smoke}");
        Assert.True(Math.Abs(smoke.R - smoke.G) < 0.12f && smoke.R > 0.3f, $"smoke {smoke}");

        // The lightning is a bright bluish-white line between its two points.
        var bolt = Around(final, cam, Vector3.Lerp(BoltFrom, BoltTo, 0.5f), 14, Bright);
        // The blue condition rules out a warm highlight that is merely bright.
        Assert.True(Bright(bolt) > 2.2f && bolt.B >= bolt.R * 0.9f, $"lightning {bolt}");

        // The trail glows behind the running chip: orange-white where the chip was a moment ago.
        Assert.True(scene.Trail.PositionCount > 5);
        // The middle point lies away from both ends of the trail, so the chip itself is not what
        // gets measured.
        var behind = scene.Trail.GetPosition(scene.Trail.PositionCount / 2);
        var glow = Around(final, cam, behind, 8, c => c.R + c.G * 0.5f - c.B);
        Assert.True(glow.R > 0.75f && glow.R >= glow.B, $"trail {glow} at {behind}; chip {scene.Chip.Transform.Position}; points {string.Join(" ", Enumerable.Range(0, scene.Trail.PositionCount).Select(i => scene.Trail.GetPosition(i).ToString("0.00", null)))}");

        // The figure walks: its foot moved on between the frames, and it stands drawn where it is.
        Assert.True(Vector3.Distance(feet[20], feet[80]) > 0.3f);
        // The walker's position is read after the run has ended, so it belongs to the same moment
        // as the final picture.
        var body = Around(final, cam, scene.Walker.Transform.Position + new Vector3(0, 1.1f, 0), 10, c => c.R - c.G);
        Assert.True(body.R > body.G * 1.6f, $"the figure's shirt {body}");
    });
}
