/*
 * Steps the animation components through frames of chosen length and compares positions, colours,
 * fills and materials with values worked out by hand. Most tests build an object with Effect, set
 * up its component and then call Driver.Frame, so the number and length of the frames are part of
 * each expectation. Where a component's settings must be in place when it becomes active, the
 * object is switched off while they are set. Tests whose objects return to a pool call Cache
 * first.
 */
using System.Numerics;
using Engine;
using Engine.Sound;
using Engine.UI;

namespace Shell.Tests.Ui.Tween;

/// <summary>The self-running animation components, with frames of a quarter or a tenth of a second so values are exact.</summary>
public sealed class AnimationComponentsTests : WidgetTestBase
{
    /// <summary>
    /// Initialises the host's cache; a test calls this before anything is flown or shown that will
    /// be handed back to a pool.
    /// </summary>
    private CacheManager Cache()
    {
        var cache = Host.Cache;
        cache.Init(null);
        return cache;
    }

    /// <summary>
    /// Makes an image under the test canvas. The name matters, since the pools file a returned
    /// object under it.
    /// </summary>
    private SceneObject Effect(string name)
    {
        var o = SceneObject.Create<LayoutRect>(name, CanvasObject.Transform);
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>
    /// The parameters mix numbers and booleans with their text forms ("50", "0.5", "false"), which
    /// must be understood alike. With isCache false the object stays active where it landed, and
    /// only the animation component is removed.
    /// </summary>
    [Fact]
    public void A_flight_waits_for_its_delay_arrives_at_its_speed_calls_back_once_and_stays_without_the_cache()
    {
        Cache();
        var chip = Effect("Chip");
        Lua.SetGlobal("CHIP", chip);
        Lua.DoString("""
            DONE = 0
            BezierAnimation.AddBezierAnimation(CHIP, {
              startPos = { x = 0, y = 0, z = 0 }, centerPos = { x = "50", y = 100, z = 0 }, endPos = { x = 100, y = 0, z = 0 },
              speed = 2, delay = "0.5", isCache = "false", isLocal = true, OnComplete = function() DONE = DONE + 1 end,
            }, "chips")
            """);
        // Two quarter-second frames use up the delay of 0.5 s, so the chip is still at its start.
        Driver.Frames(2, 0.25f);
        Assert.Equal(Vector3.Zero, chip.Transform.LocalPosition);
        Driver.Frame(0.25f);
        // Speed 2 over 0.25 s gives t = 0.5: half of the centre (50, 100) plus a quarter of the
        // end (100, 0) is (50, 50).
        Assert.Equal(new Vector3(50, 50, 0), chip.Transform.LocalPosition); // half way: B(0.5)
        Driver.Frame(0.25f);
        Assert.Equal(new Vector3(100, 0, 0), chip.Transform.LocalPosition);
        // Further frames must not call OnComplete a second time.
        Driver.Frames(4, 0.25f);
        Assert.Equal(1.0, Lua["DONE"]);
        Assert.Null(chip.GetComponent<BezierAnimation>());
        Assert.True(chip.ActiveSelf);
        Assert.Equal(new Vector3(100, 0, 0), chip.Transform.LocalPosition);
    }

    /// <summary>
    /// Without isCache in the parameters, a finished flight goes to the UI effect pool. Killing a
    /// tag ends its flights the same way but skips OnComplete, so CALLED stays at 1.
    /// </summary>
    [Fact]
    public void A_flight_that_arrives_goes_back_to_the_cache_and_a_tag_killed_sends_its_flights_back_without_callbacks()
    {
        var cache = Cache();
        var done = Effect("Done");
        var a = Effect("A");
        var b = Effect("B");
        Lua.SetGlobal("DONEFX", done);
        Lua.SetGlobal("A", a);
        Lua.SetGlobal("B", b);
        // p builds a new table on each call, so slowing one leaves the first flight alone. At
        // speed 4 that flight ends within one 0.25 s frame, while at 0.1 the other two have
        // covered only 0.05 of their way after two frames.
        Lua.DoString("""
            CALLED = 0
            local p = function() return { startPos = { x = 0, y = 0, z = 0 }, centerPos = { x = 0, y = 0, z = 0 }, endPos = { x = 10, y = 0, z = 0 },
              speed = 4, delay = 0, OnComplete = function() CALLED = CALLED + 1 end } end
            BezierAnimation.AddBezierAnimation(DONEFX, p(), "one")
            local slow = p() slow.speed = 0.1
            BezierAnimation.AddBezierAnimation(A, slow, "chips")
            BezierAnimation.AddBezierAnimation(B, slow, "chips")
            """);
        Driver.Frames(2, 0.25f);
        Assert.Equal(1.0, Lua["CALLED"]);
        Assert.False(done.ActiveSelf);
        Assert.Contains(done.Transform, cache.TransformPools![CacheType.CACHE_UI_EFFECT]["Done"]);
        // A tag that no flight uses is accepted without an error.
        Lua.DoString("BezierAnimation.KillBezierByTag('chips', true) BezierAnimation.KillBezierByTag('nobody', true)");
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.Null(a.GetComponent<BezierAnimation>());
        Driver.Frames(4, 0.25f);
        Assert.Equal(1.0, Lua["CALLED"]);
        // The tag keeps its entry in BezierPools, now with an empty list.
        Assert.Empty(Host.BezierPools["chips"]);
        // A missing required parameter reaches the script as an error that names the key.
        var e = Assert.Throws<Scripting.LuaScriptException>(() => Lua.DoString("BezierAnimation.AddBezierAnimation(A, { speed = 1 }, 'x')"));
        Assert.Contains("needs \"delay\"", e.Message);
    }

    /// <summary>
    /// Four colours split the fill into slices of 100 / 4 = 25 per cent. A fill of 0.6 is 60 / 25 =
    /// 2.4: index 2, blended 0.4 of the way from blue to white, and the same colour goes to the
    /// image, the particles and the trail.
    /// </summary>
    [Fact]
    public void A_colour_sweep_blends_the_pair_of_colours_of_the_stretch_the_fill_is_in()
    {
        var bar = Effect("Bar");
        var image = bar.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        var glow = Effect("Glow");
        glow.Transform.SetParent(bar.Transform, false);
        var sparks = glow.AddComponent<ParticleSystem>();
        var trail = glow.AddComponent<TrailRenderer>();
        bar.SetActive(false);
        var fade = bar.AddComponent<ColorFade>();
        fade.ColorList = [Color.Red, Color.Green, Color.Blue, Color.White];
        fade.AdditionParticles = glow;
        bar.SetActive(true);
        glow.SetActive(false);
        Lua.SetGlobal("FADE", fade);
        Lua.DoString("FADE:StartColor()");
        Assert.True(glow.ActiveSelf);
        Assert.Equal(25, fade.slice);
        image.FillAmount = 0.6f;
        Driver.Frame();
        Assert.Equal(2, fade.curColorIndex);
        Driver.Frame();
        var expected = Color.Lerp(Color.Blue, Color.White, 0.4f);
        Assert.Equal(expected, image.Color);
        Assert.Equal(expected, sparks.Main.StartColor.Color);
        Assert.Equal((expected, expected), (trail.StartColor, trail.EndColor));
        image.FillAmount = 0.8f;
        Driver.Frame();
        Assert.Equal(3, fade.curColorIndex);
        Driver.Frames(3);
        // 80 / 25 = 3.2 lands on the last colour, which has no successor to blend with, so the
        // image keeps the colour it had.
        Assert.Equal(expected, image.Color);
        // The trail needs movement to gain points; without this step the later check for zero
        // points would prove nothing.
        glow.Transform.Position = new System.Numerics.Vector3(5, 0, 0);
        Driver.Frame();
        Assert.True(trail.PositionCount > 0);
        fade.EndColor();
        Assert.False(glow.ActiveSelf);
        Assert.Equal(0, trail.PositionCount);
    }

    /// <summary>
    /// With true the bar starts again from empty, whatever it showed before (0.9 here), and reaches
    /// the target of 0.5 in two quarter-second frames. With false it stands at the new value one
    /// frame later, even when that is lower.
    /// </summary>
    [Fact]
    public void A_progress_bar_fills_at_a_speed_proportional_to_its_target_and_writes_the_percentage()
    {
        var bar = Effect("Bar");
        var image = bar.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillAmount = 0.9f;
        var text = SceneObject.Create<LayoutRect>("Text", bar.Transform).AddComponent<Label>();
        var low = Sprite.FromTexture(new Texture2D(4, 4), "low");
        var high = Sprite.FromTexture(new Texture2D(4, 4), "high");
        var progress = bar.AddComponent<ProgressAnimation>();
        progress.ImgProgress = image;
        progress.ProgressText = text;
        progress.Imgs = [low, high];
        progress.changeImgPercent = 0.3f;
        Lua.SetGlobal("P", progress);
        Lua.DoString("P:SetProgress(0.5, true)");
        Assert.Contains(Warnings, w => w.Message == "SetProgress:0.5:True");
        Driver.Frame(0.25f);
        Assert.Equal(0.25f, image.FillAmount, 4);
        // The sprite depends on changeImgPercent: 0.25 is below 0.3 and shows the first, 0.5 is
        // above it and shows the second.
        Assert.Same(low, image.Sprite);
        Assert.Equal("25%", text.Text);
        Driver.Frame(0.25f);
        Assert.Equal(0.5f, image.FillAmount, 4);
        Assert.Same(high, image.Sprite);
        Assert.Equal("50%", text.Text);
        // Extra frames must not carry the fill past its target.
        Driver.Frames(3, 0.25f);
        Assert.Equal(0.5f, image.FillAmount, 4);
        progress.SetProgress(0.2f, false);
        Driver.Frame(0.25f);
        Assert.Equal(0.2f, image.FillAmount, 4);
    }

    [Fact]
    public void A_follower_rides_the_tip_of_its_bar()
    {
        var bar = Effect("Bar");
        ((LayoutRect)bar.Transform).SizeDelta = new Vector2(200, 40);
        var image = bar.GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillAmount = 0.25f;
        var tip = new SceneObject("Tip");
        var follow = tip.AddComponent<FollowProgress>();
        follow.Target = image;
        follow.offset = 10;
        Driver.Frame();
        // The tip sits at width times fill plus offset: 200 * 0.25 + 10 = 60.
        Assert.Equal(new Vector3(60, 0, 0), tip.Transform.LocalPosition);
        follow.FollowDirection = FollowProgress.DirectionType.Circle;
        Driver.Frame();
        // The radius is half the width plus the offset, 100 + 10 = 110.
        Assert.Equal(110, tip.Transform.LocalPosition.X, 3); // a quarter turn clockwise from up: right
        Assert.Equal(0, tip.Transform.LocalPosition.Y, 3);
        follow.Enabled = false;
        // Disabling puts the tip back at the top of the circle, where an empty bar would have it,
        // without waiting for a frame.
        Assert.Equal(new Vector3(0, 110, 0), tip.Transform.LocalPosition);
    }

    /// <summary>
    /// The sheet of 4 by 2 cells is read left to right from the top row, whose texture offset is
    /// 0.5 because offsets count from the bottom. Twelve frames cover the eight cells and leave
    /// four in which the last one must hold.
    /// </summary>
    [Fact]
    public void A_sprite_sheet_shows_a_new_cell_every_tenth_of_a_second_and_holds_the_last_without_a_loop()
    {
        var sheet = SceneObject.Create<LayoutRect>("Sheet", CanvasObject.Transform);
        sheet.SetActive(false);
        var image = sheet.AddComponent<TextureImage>();
        image.Texture = new Texture2D(8, 4);
        var uv = sheet.AddComponent<AniMeshUV>();
        uv.Xcut = 4;
        uv.Ycut = 2;
        uv.AniSpeed = 6;
        uv.Loop = false;
        sheet.SetActive(true);
        var offsets = new List<Vector2>();
        for (var i = 0; i < 12; i++)
        {
            Driver.Frame(0.1f);
            offsets.Add(image.Material!.GetTextureOffset("_MainTex"));
        }

        Assert.Equal(new Vector2(0.25f, 0.5f), image.Material!.GetTextureScale("_MainTex"));
        Assert.Equal([new(0, 0.5f), new(0.25f, 0.5f), new(0.5f, 0.5f), new(0.75f, 0.5f), new(0, 0), new(0.25f, 0), new(0.5f, 0), new(0.75f, 0)],
            offsets.Take(8));
        Assert.All(offsets.Skip(8), o => Assert.Equal(new Vector2(0.75f, 0), o));
        // The drawn quad shows the last cell: the right quarter of the bottom row.
        var v = image.Vertices.Vertices;
        Assert.Equal(0.75f, v.ToArray().Min(x => x.Uv.X), 4);
        // Vertex V runs the other way from the offset: the bottom row has offset 0 but spans V
        // from 0.5 to 1.
        Assert.Equal(0.5f, v.ToArray().Min(x => x.Uv.Y), 4);
    }

    /// <summary>
    /// Both values start at 1 and drop by one over the speed in each frame once the start time is
    /// reached: 1/4 for the alpha, 1/2 for the dissolve. The alpha stops at 0, while the dissolve
    /// runs on below it.
    /// </summary>
    [Fact]
    public void Material_fades_wait_for_their_start_and_step_each_frame()
    {
        var o = Effect("Mask");
        o.SetActive(false);
        var alpha = o.AddComponent<AniMaskAlpha>();
        alpha.m_StartTime = 0.2f;
        alpha.m_AniSpeed = 4;
        var dissolve = o.AddComponent<AniMaskXiaoRong>();
        dissolve.m_StartTime = 0;
        dissolve.m_AniSpeed = 2;
        o.SetActive(true);
        var image = o.GetComponent<Image>()!;
        Driver.Frame(0.1f);
        Assert.Equal(1, alpha.Alpha);
        Assert.Equal(0.5f, dissolve.XiaoRong);
        Driver.Frame(0.1f); // 0.2 s: the start time has passed
        Assert.Equal(0.75f, alpha.Alpha);
        Assert.Equal(0.75f, image.Material!.GetFloat("_Alpha"));
        // The alpha is the top byte of the vertex colour: 0.75 * 255 = 191.25, cut to 191.
        Assert.Equal(191u, image.Vertices[0].Color >> 24);
        Driver.Frames(10, 0.1f);
        Assert.Equal(0, alpha.Alpha);
        // Twelve steps of 0.5 from 1 give -5.
        Assert.True(dissolve.XiaoRong < -3);
        // Switching the object off and on starts both fades afresh.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(1, alpha.Alpha);
        Assert.Equal(1, dissolve.XiaoRong);
    }

    /// <summary>
    /// At speed 4 a frame moves a quarter of the way from black to white, so two frames give 0.5
    /// and the fourth wraps round to black. The first colour is in the material on activation,
    /// before any frame has run.
    /// </summary>
    [Fact]
    public void A_colour_runs_through_its_gradient_and_loops()
    {
        var o = Effect("Glow");
        o.SetActive(false);
        var ani = o.AddComponent<AniColor>();
        ani.GColor = [Color.Black, Color.White];
        ani.m_AniSpeed = 4;
        ani.m_StartTime = 0;
        ani.ColorName = "_Color";
        o.SetActive(true);
        var mat = o.GetComponent<Image>()!.Material!;
        Assert.Equal(Color.Black, mat.GetColor("_Color"));
        Driver.Frames(2);
        Assert.Equal(0.5f, mat.GetColor("_Color").R, 4);
        Driver.Frames(2);
        Assert.Equal(0, mat.GetColor("_Color").R, 4);
    }

    [Fact]
    public void A_plus_value_tip_rises_for_its_time_then_goes_back_to_the_cache()
    {
        var cache = Cache();
        var tip = new SceneObject("Exp");
        SceneObject.Create<LayoutRect>("Text", tip.Transform).AddComponent<Label>();
        var exp = tip.AddComponent<ExpTip>();
        var parent = new SceneObject("Seat").Transform;
        // Init adds the plus sign itself, and the last argument is the lifetime in seconds. The
        // seat is at the origin, so the height checked below starts from 2.
        exp.Init(parent, new Vector3(1, 2, 0), "250", 0.5f);
        Assert.Equal("+250", tip.GetComponentInChildren<Label>()!.Text);
        Assert.Same(parent, tip.Transform.Parent);
        Driver.Frame(0.25f);
        Assert.Equal(2.15f, tip.Transform.Position.Y, 4);
        Driver.Frame(0.25f);
        Assert.False(tip.ActiveSelf);
        Assert.Contains(tip.Transform, cache.TransformPools![CacheType.CACHE_BATTLE_EFFECT]["Exp"]);
    }

    /// <summary>
    /// A hundred frames of 0.05 s sample five seconds of bobbing. Its lowest and highest points
    /// must lie between 0.4 and 0.6 from the resting height of 3, so a component that stands still
    /// fails as well.
    /// </summary>
    [Fact]
    public void Bobbing_stays_within_its_amplitude_and_self_destruction_comes_on_time()
    {
        var bob = new SceneObject("Bob");
        bob.Transform.LocalPosition = new Vector3(0, 3, 0);
        var ani = bob.AddComponent<AniTranPosY>();
        ani.PinLv = 2;
        var seen = new List<float>();
        for (var i = 0; i < 100; i++)
        {
            Driver.Frame(0.05f);
            seen.Add(bob.Transform.LocalPosition.Y);
        }

        Assert.InRange(seen.Min(), 3 - 0.6f, 2.6f);
        Assert.InRange(seen.Max(), 3.4f, 3 + 0.6f);
        var gone = new SceneObject("Gone");
        gone.AddComponent<AniDelete>().m_StartTime = 0.5f;
        // 0.4 s is short of the 0.5 s limit; the next two frames bring it to 0.8 s.
        Driver.Frames(2, 0.2f);
        Assert.False(gone.IsDestroyed);
        Driver.Frames(2, 0.2f);
        Assert.True(gone.IsDestroyed);
    }

    /// <summary>
    /// The event component is never given the audio manager, so it has to find the running one
    /// itself. The capture backend is set before the manager is created, so that the sound can be
    /// measured.
    /// </summary>
    [Fact]
    public void An_animation_event_plays_its_sound_on_the_UI_channel()
    {
        var capture = new CaptureAudioBackend();
        AudioSystem.For(Driver.World).Backend = capture;
        var audio = new SceneObject("AudioManager");
        var manager = audio.AddComponent<global::Audio.AudioManager>();
        Driver.Frame();
        var n = 4410;
        // A tenth of a second of mono sine: 4410 samples at 44100 per second.
        var clip = new AudioClip("click", [.. Enumerable.Range(0, n).Select(i => 0.5f * MathF.Sin(i * 0.1f))], 1, 44100);
        var call = new SceneObject("Dealer").AddComponent<AnimationEventCall>();
        call.PlayAudio(clip);
        Driver.Frames(3);
        Assert.Same(clip, manager.ChannelLib[global::Audio.SoundChannelType.CHANNEL_UI].curPlayAudio);
        Assert.True(capture.Rms(0, capture.Seconds) > 0.01, "nothing was heard");
    }

    /// <summary>A window whose every frame is the same picture.</summary>
    private sealed class StillFrame(Texture2D frame) : IAppWindow
    {
        /// <summary>
        /// Hands over the picture before returning, so the caller has it within the same call.
        /// </summary>
        public void CaptureFrame(Action<Texture2D> onCaptured) => onCaptured(frame);

        public void SetWindowSize(int width, int height) { }

        /// <summary>
        /// Empty accessors accept subscribers and drop them; this window raises no events.
        /// </summary>
        public event Action<IReadOnlyList<string>>? FilesDropped { add { } remove { } }

        public event Action<bool>? FocusChanged { add { } remove { } }
    }

    /// <summary>
    /// First runs the layer before any window is set, where it only switches itself off. With a
    /// window it puts a quarter-size snapshot (64 by 32 becomes 16 by 8) into the target image,
    /// makes that image opaque and disables both camera and itself.
    /// </summary>
    [Fact]
    public void A_blurred_background_is_one_small_soft_snapshot_and_switches_its_camera_off()
    {
        var headless = new SceneObject("Cam0");
        headless.AddComponent<Camera>();
        var off = headless.AddComponent<UIGaussianBlurLayer>();
        Driver.Frame();
        Assert.False(off.Enabled);

        var frame = new Texture2D(64, 32);
        for (var x = 0; x < 64; x++)
        for (var y = 0; y < 32; y++)
            frame.SetPixel(x, y, x < 32 ? Color.Black : Color.White);
        Driver.World.SetService<IAppWindow>(new StillFrame(frame));
        var camObject = new SceneObject("Cam");
        var camera = camObject.AddComponent<Camera>();
        var target = SceneObject.Create<LayoutRect>("Back", CanvasObject.Transform).AddComponent<TextureImage>();
        target.Color = new Color(0.5f, 0.5f, 0.5f, 0.2f);
        // The camera object is off while the layer is added, so rImg is set before the layer
        // becomes active.
        camObject.SetActive(false);
        var blur = camObject.AddComponent<UIGaussianBlurLayer>();
        blur.rImg = target;
        camObject.SetActive(true);
        Driver.Frame();
        var shot = Assert.IsType<Texture2D>(target.Texture);
        Assert.Equal((16, 8), (shot.Width, shot.Height));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), target.Color);
        // The black and white halves meet at 32 / 4 = 8 in the snapshot, so this pixel lies right
        // at the edge and must be a grey.
        var middle = shot.GetPixel(8, 4).R;
        Assert.InRange(middle, 0.2f, 0.8f); // the edge between black and white is soft
        Assert.Equal(0, shot.GetPixel(0, 4).R, 1);
        Assert.False(camera.Enabled);
        Assert.False(blur.Enabled);
        // Takes the fake window out of the world again.
        Driver.World.SetService<IAppWindow>(null);
    }
}
