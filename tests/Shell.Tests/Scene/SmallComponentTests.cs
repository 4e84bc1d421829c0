/*
 * Steps small scene, UI and battle components through frames and checks the transforms, meshes,
 * sprites and particles they change. Most tests attach a component to a new object, set its
 * fields, advance time with Run or Driver.Frame and then read the result. Time comes from the
 * frame lengths passed in, or from a clock the test supplies, and random choices use seeded
 * generators, so runs repeat. Fields are set before the first frame wherever the component reads
 * them when it starts.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;
using Shell.Tests.Assets;

namespace Shell.Tests.Scene;

public sealed class SmallComponentTests : AssetTestBase
{
    /// <summary>
    /// Turns +Z by the rotation and measures its heading, so +Z gives 0, +X gives 90 and -X gives
    /// 270. The small slack below zero keeps a rounding error near 0 from being reported as almost
    /// 360.
    /// </summary>
    private static float Yaw(Transform t)
    {
        var f = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        var a = MathF.Atan2(f.X, f.Z) * 180 / MathF.PI;
        return a < -0.01f ? a + 360 : a;
    }

    /// <summary>
    /// Stops slightly short of the full time, so that summed float error can't add an extra frame:
    /// Run(1, 0.25f) gives exactly four.
    /// </summary>
    private void Run(float seconds, float dt = 1f / 60f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += dt) Driver.Frame(dt);
    }

    [Fact]
    public void RotateCtrol_turns_ninety_degrees_in_thirty_seconds_and_stops_exactly_there()
    {
        var turn = new SceneObject("Turret").AddComponent<RotateCtrol>();
        turn.Rotate(0, 90);
        // Ninety degrees in thirty seconds is 3 a second, so 15 seconds give 45. The next 17 run
        // two seconds past the end to show that the turn stops at 90 and doesn't overshoot.
        Run(15);
        Assert.Equal(45, Yaw(turn.Transform), 0.5f);
        Run(17);
        Assert.Equal(90, Yaw(turn.Transform), 0.01f);
        Assert.Equal(0, turn.Remaining);

        turn.Rotate(30, -10); // nothing left to turn: stays at the start
        Run(1);
        Assert.Equal(30, Yaw(turn.Transform), 0.01f);
    }

    [Fact]
    public void Rotate_spins_a_hundred_degrees_a_second()
    {
        var spin = new SceneObject("Coin").AddComponent<Rotate>();
        // A frame of zero length comes first, so that starting up adds no rotation; 0.9 seconds at
        // 100 degrees a second then give 90.
        Driver.Frame(0);
        Run(0.9f, 0.05f);
        Assert.Equal(90, Yaw(spin.Transform), 0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LookAtMainCamera_faces_the_camera_or_turns_flat_towards_it(bool lookMode)
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 10, 10);
        var look = new SceneObject("Sign").AddComponent<LookAtMainCamera>();
        look.LookMode = lookMode;
        Driver.Frame();

        var forward = Vector3.Transform(Vector3.UnitZ, look.Transform.Rotation);
        // The sign stands at the origin. Facing the camera fully tilts it up along (0, 0.707,
        // 0.707); the flat mode drops the height and leaves (0, 0, 1).
        var expected = lookMode ? Vector3.UnitZ : Vector3.Normalize(new Vector3(0, 10, 10));
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"facing {forward}");
    }

    [Fact]
    public void SamePointToTarget_copies_the_target_after_a_little_over_a_second()
    {
        var target = new SceneObject("Target");
        target.Transform.LocalPosition = new Vector3(1, 2, 3);
        target.Transform.LocalScale = new Vector3(2, 2, 2);
        var follower = new SceneObject("Follower").AddComponent<SamePointToTarget>();
        follower.Target = target.Transform;
        // Ten frames of a tenth leave the follower where it was, and four more must bring the
        // copy, so the delay lies between 1.0 and 1.4 seconds.
        Run(1.0f, 0.1f);
        Assert.Equal(Vector3.Zero, follower.Transform.LocalPosition);
        Run(0.4f, 0.1f);
        Assert.Equal(new Vector3(1, 2, 3), follower.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), follower.Transform.LocalScale);
    }

    [Fact]
    public void DontDestroyComponent_keeps_the_first_object_and_a_copy_of_it_destroys_itself()
    {
        var keeper = new SceneObject("Keeper").AddComponent<DontDestroyComponent>();
        // The first object needs a frame to set IsInit before it is copied. The copy then gets two
        // frames, enough to start and for its destruction to take effect.
        Driver.Frame();
        Assert.True(keeper.SceneObject.SurvivesSceneChange);
        Assert.True(keeper.IsInit);

        var copy = SceneObject.Instantiate(keeper.SceneObject);
        Driver.Frame();
        Driver.Frame();
        Assert.True(copy.IsDestroyed);
        Assert.False(keeper.SceneObject.IsDestroyed);
    }

    [Fact]
    public void YSLianYiMoKuai_flickers_among_the_first_three_meshes()
    {
        var meshes = Enumerable.Range(0, 4).Select(i => new Mesh("m" + i)).ToList();
        var go = new SceneObject("Flicker");
        var filter = go.AddComponent<MeshFilter>();
        // Starts on the fourth mesh, which the component doesn't pick, so finding meshes[0] later
        // proves that it changed the filter.
        filter.SharedMesh = meshes[3];
        var flicker = go.AddComponent<YSLianYiMoKuai>();
        flicker.Meshs = meshes;
        flicker.Random = new Random(5);
        var seen = new HashSet<Mesh>();
        // Samples once a second for a minute. The set may also hold the starting mesh if it is
        // still shown at the first sample.
        for (var s = 0; s < 60; s++)
        {
            Run(1, 0.25f);
            seen.Add(filter.SharedMesh!);
        }

        Assert.Contains(meshes[0], seen);
        Assert.True(seen.Count >= 3, $"{seen.Count} meshes seen");
        flicker.Meshs = [meshes[0]]; // fewer than three: draws of 1 and 2 change nothing
        Run(20, 0.5f);
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Lifetime follows the radius up to 5, and speed is radius divided by lifetime, so that
    /// particles just reach the edge: radius 10 gives 5 and 2, since 5 * 2 = 10. Size follows the
    /// width up to 4, and a greater width stretches the child's X scale, as 9 does to 1.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 9f, 5f, 2f, 4f, 1.5f)]
    [InlineData(3f, 2f, 3f, 1f, 2f, 1f)]
    [InlineData(5f, 4f, 5f, 1f, 4f, 1f)]
    [InlineData(0f, -2f, 1f, 1f, 1f, 1f)] // none or less becomes 1
    public void SkillDistanceEffect_fits_its_particles_to_radius_and_width(float radius, float width, float life, float speed, float size, float scaleX)
    {
        var go = new SceneObject("Range");
        var effect = go.AddComponent<SkillDistanceEffect>();
        effect.m_EffectType = SkillEffectType.point;
        effect.m_Radius = radius;
        effect.m_Width = width;
        var child = new SceneObject("Particles");
        child.Transform.SetParent(go.Transform);
        var ps = child.AddComponent<ParticleSystem>();
        // The effect sets up its child particles in this frame, so the fields and the child have
        // to be in place before it.
        Driver.Frame();

        Assert.Equal((life, speed, size), (ps.Main.StartLifetime.Max, ps.Main.StartSpeed.Max, ps.Main.StartSize.Max));
        Assert.Equal(new Vector3(scaleX, 1, 1), child.Transform.LocalScale);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void SkillDistanceEffect_of_another_type_leaves_the_particles_and_enabling_again_sets_up_again()
    {
        var go = new SceneObject("Range");
        var effect = go.AddComponent<SkillDistanceEffect>();
        var ps = new SceneObject("Particles").AddComponent<ParticleSystem>();
        ps.Transform.SetParent(go.Transform);
        Driver.Frame();
        Assert.Equal(5f, ps.Main.StartLifetime.Max);

        effect.m_EffectType = SkillEffectType.point;
        effect.m_Radius = 8;
        // Enabling again sets up at once, with no frame in between. Speed is the telling value, 8
        // / 5 = 1.6, because the lifetime was 5 before as well.
        effect.Enabled = false;
        effect.Enabled = true;
        Assert.Equal((5f, 1.6f), (ps.Main.StartLifetime.Max, ps.Main.StartSpeed.Max));
    }

    /// <summary>
    /// Packs ten frames of 46 by 60 pixels side by side in a 460 pixel wide image, with "White_3"
    /// at X 138, for example. The Texture name must match the image's entry in the bundle.
    /// </summary>
    private void PutDigits()
    {
        var file = new AssetDecoders.AtlasFile { Texture = "atlas/digits.atlas.png" };
        for (var i = 0; i < 10; i++) file.Frames.Add(new AssetDecoders.AtlasFileFrame { Name = "White_" + i, X = i * 46, Y = 0, W = 46, H = 60 });
        PutBundle("atlas/digits.ab", new BundleWriter()
            .Add("atlas/digits.atlas", AssetDecoders.WriteAtlasFile(file))
            .Add("atlas/digits.atlas.png", Png(460, 60, Color.White)));
    }

    [Fact]
    public void LevelSpriteRender_shows_one_digit_below_ten_and_two_side_by_side_from_ten()
    {
        PutDigits();
        var manager = StartManager();
        // Maps each sprite name to its atlas, so that a digit can be requested by name alone.
        for (var i = 0; i < 10; i++) manager.AddAtlasConfig("White_" + i, "digits");
        var root = new SceneObject("Unit");
        // Builds the path qiu/Level/name under the root, reusing the nodes an earlier call made,
        // so both digits share one Level parent. The renderer gets no reference to them and has to
        // find them through this hierarchy.
        SceneSprite Digit(string name)
        {
            var qiu = root.Transform.Find("qiu") ?? new SceneObject("qiu").Transform;
            qiu.SetParent(root.Transform);
            var level = qiu.Find("Level") ?? new SceneObject("Level").Transform;
            level.SetParent(qiu);
            var d = new SceneObject(name);
            d.Transform.SetParent(level);
            return d.AddComponent<SceneSprite>();
        }

        var first = Digit("Level_0");
        var second = Digit("Level_1");
        var render = new SceneObject("LevelRender");
        render.Transform.SetParent(root.Transform);
        var level = render.AddComponent<LevelSpriteRender>();

        level.SetLevel(7);
        Assert.True(Pump(() => first.Sprite != null));
        Assert.Equal("White_7", first.Sprite!.Name);
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);

        level.SetLevel(42);
        Assert.True(Pump(() => first.Sprite?.Name == "White_4" && second.Sprite?.Name == "White_2"));
        Assert.True(second.SceneObject.ActiveSelf);
        // Two digits sit evenly about the centre: a sprite 0.46 units wide divided by 2.3 puts
        // them at -0.2 and 0.2. A single digit stays at zero.
        var half = 0.46f / 2.3f;
        Assert.Equal(-half, first.Transform.LocalPosition.X, 1e-4f);
        Assert.Equal(half, second.Transform.LocalPosition.X, 1e-4f);

        level.SetLevel(365); // the first two digits
        Assert.True(Pump(() => first.Sprite?.Name == "White_3" && second.Sprite?.Name == "White_6"));
    }

    [Fact]
    public void CarDriveUI_drives_towards_the_end_and_reports_zero_every_frame_once_the_time_is_up()
    {
        var now = 1000.0;
        var ui = SceneObject.Create<LayoutRect>("Countdown");
        var car = ui.AddComponent<CarDriveUI>();
        LayoutRect Rect(string name) => (LayoutRect)SceneObject.Create<LayoutRect>(name, ui.Transform).Transform;
        car.carRect = Rect("Car");
        car.routeRect = Rect("Route");
        car.carImageRect = Rect("CarImage");
        car.timeText = SceneObject.Create<LayoutRect>("Time", ui.Transform).AddComponent<Label>();
        var begin = Rect("Begin");
        var end = Rect("End");
        begin.AnchoredPosition = new Vector2(0, 0);
        end.AnchoredPosition = new Vector2(0, 100);
        car.ServerClock = () => now;
        var reports = new List<(object? Obj, double Left)>();
        // The callback receives one list, with the countdown object first and the seconds left
        // second.
        car.initData(begin, end, 10, now + 5, new Action<object?>(v =>
        {
            var list = (List<object?>)v!;
            reports.Add((list[0], Convert.ToDouble(list[1])));
        }));

        // Five of ten seconds are left, so the car stands halfway from (0, 0) to (0, 100). The
        // route is a strip as long as that distance, centred on its midpoint and turned 90 degrees
        // because the way leads straight up.
        Assert.Equal(new Vector2(0, 50), car.carRect.AnchoredPosition);
        Assert.Equal(100, car.routeRect.SizeDelta.X);
        Assert.Equal(new Vector2(0, 50), car.routeRect.AnchoredPosition);
        Assert.Equal(90, car.routeRect.LocalEulerAngles.Z, 0.01f);
        Assert.Equal("00:00:05", car.timeText.Text);

        // The server clock and the frame time advance together by two seconds in all. Three
        // seconds are then left, so the car is at 7 / 10 of 100, which is 70.
        for (var i = 0; i < 20; i++)
        {
            now += 0.1;
            Driver.Frame(0.1f);
        }

        Assert.Equal(70, car.carRect.AnchoredPosition.Y, 0.01f);
        Assert.Equal("00:00:03", car.timeText.Text);
        // Reports come about once a second while time is left. Taking off 1e-9 before rounding up
        // keeps the error from adding 0.1 repeatedly from turning a 4 into a 5.
        Assert.Equal([5.0, 4.0, 3.0], reports.Select(r => Math.Ceiling(r.Left - 1e-9)));
        Assert.All(reports, r => Assert.Same(ui, r.Obj));

        // Jumps well past the end. From here each frame reports, with the time left held at zero
        // instead of going negative, and the car no longer moves.
        now += 10;
        reports.Clear();
        Driver.Frame(0.1f);
        var lastCar = car.carRect.AnchoredPosition;
        Driver.Frame(0.1f);
        Driver.Frame(0.1f);
        Assert.Equal([0.0, 0.0, 0.0], reports.Select(r => r.Left));
        Assert.Equal(lastCar, car.carRect.AnchoredPosition);
    }

    [Fact]
    public void CarDriveUI_far_from_its_end_starts_at_the_beginning()
    {
        var ui = SceneObject.Create<LayoutRect>("Countdown");
        var car = ui.AddComponent<CarDriveUI>();
        car.carRect = (LayoutRect)SceneObject.Create<LayoutRect>("Car", ui.Transform).Transform;
        var begin = (LayoutRect)SceneObject.Create<LayoutRect>("Begin", ui.Transform).Transform;
        var end = (LayoutRect)SceneObject.Create<LayoutRect>("End", ui.Transform).Transform;
        begin.AnchoredPosition = new Vector2(-40, 0);
        end.AnchoredPosition = new Vector2(60, 0);
        car.ServerClock = () => 0;
        // With 3600 seconds left of a 10 second drive, the plain fraction would put the car far
        // before the beginning; it is held at (-40, 0). Only carRect is set and the callback is
        // null, so the other parts are optional.
        car.initData(begin, end, 10, 3600, null);
        Assert.Equal(new Vector2(-40, 0), car.carRect.AnchoredPosition);
    }

    [Fact]
    public void DrawRect_draws_each_rectangle_as_a_fill_and_four_edges()
    {
        var draw = new SceneObject("Debug").AddComponent<DrawRect>();
        Assert.Same(draw, DrawRect.Instance);
        // The second rectangle has its corners swapped. It must still be drawn from its smaller
        // corner, (250, 150).
        draw.SetDrawInfo([new RectToDrawInfo(new(10, 10), new(110, 60)), new RectToDrawInfo(new(300, 200), new(250, 150))]);
        Driver.Frame();
        var images = Driver.World.Find("DrawRect")!.GetComponentsInChildren<Image>();
        // Two rectangles of one fill and four edges make ten images. Each fill comes before its
        // edges, so index 5 is the second fill.
        Assert.Equal(10, images.Count);
        var fill = images[0];
        Assert.Equal(new Vector2(10, 10), ((LayoutRect)fill.Transform).AnchoredPosition);
        Assert.Equal(new Vector2(100, 50), ((LayoutRect)fill.Transform).SizeDelta);
        Assert.Equal(0.1f, fill.Color.A, 1e-4f);
        Assert.Equal(new Vector2(250, 150), ((LayoutRect)images[5].Transform).AnchoredPosition);

        draw.SetDrawInfo([]);
        Driver.Frame();
        Assert.Empty(Driver.World.Find("DrawRect")!.GetComponentsInChildren<Image>());
    }

    [Fact]
    public void Move_lays_tiles_ahead_never_the_same_twice_in_a_row_and_reuses_the_ones_behind()
    {
        var a = new SceneObject("TileA");
        var b = new SceneObject("TileB");
        var c = new SceneObject("TileC");
        var mover = new SceneObject("Runner").AddComponent<Move>();
        mover.speed = 20;
        mover.Tiles = [a, b, c];
        mover.Random = new Random(3);
        // Lays the first tiles without moving the runner; their places show that a tile is 50
        // units long.
        Driver.Frame(0);
        Assert.Equal([0f, 50f], mover.LaidTiles.Select(t => t.Transform.Position.Z));

        // Collects the distinct objects by reference, so a tile that is laid again counts once.
        var made = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        // Six hundred frames at 2 units each cover 1200 units, or 24 tile lengths. Fewer objects
        // than that can only be enough if tiles left behind are used again.
        for (var i = 0; i < 600; i++)
        {
            Driver.Frame(0.1f);
            foreach (var t in mover.LaidTiles) made.Add(t);
        }

        Assert.Equal(1200, mover.Transform.Position.Z, 0.1f);
        var laid = mover.LaidTiles.ToList();
        // The front tile must lie at least 50 and less than 150 units ahead, so the road neither
        // runs out nor grows without limit.
        Assert.All(laid, t => Assert.True(t.Transform.Position.Z - 1200 < 150));
        Assert.True(laid.Last().Transform.Position.Z - 1200 >= 100 - 50);
        // Compared by name, because two copies of the same tile are different objects.
        for (var i = 1; i < laid.Count; i++) Assert.NotEqual(laid[i - 1].Name, laid[i].Name);
        Assert.True(made.Count <= 15, $"{made.Count} tiles made for 1200 units"); // reused, not made anew
    }

    private sealed class Counter : IUpdate
    {
        public int Ticks;

        public void OnUpdate(float DeltaTime) => Ticks++;

        public void OnLateUpdate(float DeltaTime) { }
    }

    [Fact]
    public void BattlePlay_takes_the_camera_size_and_ticks_its_updates_only_while_enabled()
    {
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.OrthographicSize = 5;
        var battle = new BattlePlay(Host);
        // Init reads the main camera, so the camera must exist and have its size by now. The
        // height is twice the orthographic size, 10, and the width is that times the aspect.
        battle.Init();
        Assert.Equal(2 * 5 * cam.Aspect, battle._CameraSize.X, 1e-4f);
        Assert.Equal(10, battle._CameraSize.Y);
        var counter = new Counter();
        battle.Updates!.Add(counter);

        // Of the four updates only the first and third reach the counter: the second falls in the
        // pause and the fourth comes after the end.
        battle.OnUpdate(0.1f);
        battle.PauseGame();
        battle.OnUpdate(0.1f);
        battle.ResumeGame();
        battle.OnUpdate(0.1f);
        battle.EndGame();
        battle.OnUpdate(0.1f);
        Assert.Equal(2, counter.Ticks);
        Assert.True(battle._IsOver);

        Driver.World.Time.TimeScale = 0.5f;
        // Resetting restores normal time scale and enables a battle that EndGame had stopped.
        battle.ResetGame();
        Assert.Equal(1f, Driver.World.Time.TimeScale);
        Assert.True(battle._IsEnabled);
    }

    [Fact]
    public void CameraViewCheck_runs_the_animator_only_while_the_element_is_on_screen()
    {
        var camObject = new SceneObject("UICamera") { Tag = Camera.UiCameraTag };
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.OrthographicSize = 5;

        var element = SceneObject.Create<LayoutRect>("Badge");
        ((LayoutRect)element.Transform).SizeDelta = new Vector2(100, 100);
        var anim = element.AddComponent<Animator>();
        // Animator and element both start switched off, so finding them on after one frame shows
        // that the check did it.
        anim.Enabled = false;
        var check = new SceneObject("Check").AddComponent<CameraViewCheck>();
        check.Target = element.Transform;
        check.Anim = anim;
        check.Dir = ViewDir.Horizontal;
        element.SetActive(false);

        Driver.Frame();
        Assert.True(anim.Enabled);
        Assert.True(element.ActiveSelf);
        Assert.True(check.IsInView(Vector3.Zero));
        Assert.False(check.IsInView(new Vector3(0, 0, -20))); // behind the camera

        // At orthographic size 5 the view reaches 5 times the aspect to each side, so 40 is far
        // outside it.
        element.Transform.Position = new Vector3(40, 0, 0);
        Driver.Frame();
        Assert.False(anim.Enabled);
        Assert.True(element.ActiveSelf); // never hidden here
    }
}
