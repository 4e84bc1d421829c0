/*
 * Plays UI effects through the host's UIEffectManager against small bundles written by the test,
 * and checks the objects, cameras, textures, callbacks and cache pools that result. Start must
 * come first in each test: it restarts the host, stores the bundles, starts the asset manager and
 * cache, and builds the UI camera, root canvas and panel that the effects attach to. A play call
 * returns its UI object at once while the template may still be loading, so tests pump frames
 * until the effect is there before looking inside. Ended effects go back to pools keyed by object
 * name, and several tests play the same effect again to see it served from there without waiting.
 */
using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;
using Shell.Tests.Assets;

namespace Shell.Tests.Effects;

/// <summary>UI effects: camera effects and their camera list, timers and callbacks; camera-less effects; the layer sorter; hero models and texts.</summary>
public sealed class UIEffectManagerTests : AssetTestBase
{
    /// <summary>
    /// The bundle file is named in lower case while the asset inside keeps this spelling plus
    /// \".view\". The object and pool names come from the same path with each slash turned into a
    /// #, giving effect#ui#Glow.
    /// </summary>
    private const string GlowPath = "effect/ui/Glow";

    /// <summary>
    /// playOnAwake is false, so when a test finds the particle system playing, the effect code must
    /// have started it. The system loops, so it does not run out by itself during a test.
    /// </summary>
    private const string GlowJson = """
        { "root": { "name": "Glow", "transform": {},
            "components": [ { "type": "ParticleSystem", "fields": { "main": { "duration": 1, "loop": true, "playOnAwake": false }, "emission": { "rateOverTime": 30 } } },
                            { "type": "ParticleSystemRenderer" } ] } }
        """;

    /// <summary>
    /// The hand node lies two levels below the root, so hanging a weapon on it takes a search
    /// through the whole tree and not just the direct children.
    /// </summary>
    private const string FigureJson = """
        { "root": { "name": "Figure", "transform": {},
            "children": [ { "name": "Body", "transform": { "position": [0, 1, 0] },
                "children": [ { "name": "BODY_RIGHT_HAND", "transform": { "position": [0.4, 0, 0] } } ] } ] } }
        """;

    private const string ChipJson = """{ "root": { "name": "Chip", "transform": {} } }""";

    private const string ClipTipsJson = """
        { "root": { "name": "ClipTips", "components": [ { "type": "ExpTip" } ],
            "children": [ { "name": "Text", "components": [ { "type": "Label" } ] } ] } }
        """;

    /// <summary>
    /// Tab-separated rows under a header. The hero has an empty anchor; weapon 7 names a node that
    /// the figure has, weapon 8 one that it lacks, and both weapons share one model.
    /// </summary>
    private const string RoleTable = "kind\tid\tmodel\tanchor\nhero\t3\tmodel/figure/Figure\t\nweapon\t7\tmodel/clips/Chip\tBODY_RIGHT_HAND\nweapon\t8\tmodel/clips/Chip\tNO_SUCH_NODE\n";

    private Camera _uiCamera = null!;
    private SceneObject _panel = null!;

    /// <summary>
    /// Builds the whole stage and returns the manager. The host is restarted first because
    /// everything after it, the cache, the UI root and the UI camera, is set on that new host, and
    /// the bundles are in place before the asset manager starts.
    /// </summary>
    private UIEffectManager Start()
    {
        RestartHost(new ShellHostOptions { ScriptReader = _ => [] });
        PutBundle("effect/ui/glow.ab", new BundleWriter().Add(GlowPath + ".view", Utf8(GlowJson)));
        PutBundle("effect/ui/cliptips.ab", new BundleWriter().Add("effect/ui/ClipTips.view", Utf8(ClipTipsJson)));
        PutBundle("model/figure/figure.ab", new BundleWriter().Add("model/figure/Figure.view", Utf8(FigureJson)));
        PutBundle("model/clips/chip.ab", new BundleWriter().Add("model/clips/Chip.view", Utf8(ChipJson)));
        PutBundle("setting.ab", new BundleWriter().Add("setting/role_models.txt", Utf8(RoleTable)));
        StartManager();
        Host.Cache.Init(null);
        var camera = new SceneObject("UICamera") { Tag = Camera.UiCameraTag };
        camera.Transform.Position = new Vector3(0, 0, -10);
        _uiCamera = camera.AddComponent<Camera>();
        // The expected scale of 3.75 and the effect camera's size of 3.75 / 2 in the first test
        // match this value, so changing it means changing them too.
        _uiCamera.OrthographicSize = 3.75f;
        var root = SceneObject.Create<LayoutRect>("UIRootCanvas");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasMode.Camera;
        canvas.WorldCamera = _uiCamera;
        (Host.UI.UIROOT, Host.UI.UICamera) = (root.Transform, _uiCamera);
        _panel = SceneObject.Create<LayoutRect>("Panel", root.Transform);
        ((LayoutRect)_panel.Transform).SetSize(new Vector2(300, 200));
        // Puts a sibling in front of the panel, which moves the panel to index 1. Tests can then
        // tell a place next to the panel from a plain index 0.
        SceneObject.Create<LayoutRect>("Before", root.Transform).Transform.SetAsFirstSibling();
        return Host.UIEffects;
    }

    /// <summary>
    /// Pumps frames until the helper reports mHasInited, because camera, texture and instance do
    /// not exist before the template has loaded. Use it for first plays; a cached effect is ready
    /// without it.
    /// </summary>
    private UIEffectHelper Shown(SceneObject shown)
    {
        Assert.True(Pump(() => shown.GetComponent<UIEffectHelper>() is { mHasInited: true }), "the camera effect did not start");
        return shown.GetComponent<UIEffectHelper>()!;
    }

    [Fact]
    public void A_camera_effect_renders_its_effect_into_a_texture_shown_next_to_the_ui_element()
    {
        var ui = Start();
        // The z of 99 is deliberately odd: further down the instance is found at z = 30, so x and
        // y are taken over from the call while the depth is not. The -1 is the duration of an
        // effect that does not end by itself.
        var shown = ui.PlayUIEffect(_panel, GlowPath, 0.5f, 0.25f, 99, -1, null, true, 0, 90, 0);
        Assert.Equal("effect#ui#Glow", shown.Name);
        var helper = Shown(shown);
        Assert.Same(_panel.Transform.Parent, shown.Transform.Parent);
        Assert.Equal(_panel.Transform.GetSiblingIndex() + 1, shown.Transform.GetSiblingIndex());
        // The panel is 300 by 200, so this size is not copied from the reference element, unlike
        // that of the hero model further down.
        Assert.Equal(new Vector2(100, 100), ((LayoutRect)shown.Transform).Size);
        var raw = shown.GetComponent<TextureImage>()!;
        Assert.False(raw.RaycastTarget);
        Assert.Equal(UIEffectManager.NoAlphaMaterial, raw.Material!.Name);
        Assert.Equal(new Vector3(3.75f, 3.75f, 1), shown.Transform.LocalScale);

        var rt = helper.renderTexture!;
        Assert.Same(rt, raw.Texture);
        Assert.Equal((640, 640, 24, 4), (rt.Width, rt.Height, rt.Depth, rt.AntiAliasing));
        var cam = helper.mEffectCamera!;
        Assert.Same(rt, cam.TargetTexture);
        Assert.Equal((true, 3.75f / 2, new Color(0, 0, 0, 0), CameraClearFlags.SolidColor), (cam.Orthographic, cam.OrthographicSize, cam.ClearColor, cam.ClearFlags));
        Assert.Equal("UIEffectCamera", cam.SceneObject.Tag);
        Assert.Equal(1 << RenderLayers.UIEffect, cam.CullingMask);
        Assert.Same(Host.Cache.Pools![CacheType.CACHE_UI_EFFECT].Transform, cam.Transform.Parent);

        // The instance (copied from the template, named like the UI object) sits 30 ahead of the camera on the effect layer.
        var instance = helper.RenderedInstance!;
        Assert.Equal("effect#ui#Glow", instance.Name);
        Assert.Same(cam.Transform, instance.Transform.Parent);
        Assert.Equal(new Vector3(0.5f, 0.25f, 30), instance.Transform.LocalPosition);
        Assert.Equal(90, instance.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(RenderLayers.UIEffect, instance.Layer);
        Assert.True(instance.GetComponent<ParticleSystem>()!.IsPlaying);

        // What the camera sees: the effect's particles, drawn into its texture.
        Driver.Frames(5);
        var scene = SceneGraphics.For(Driver.World).DrawList;
        // Single also fails when the camera has no pass or more than one, so the effect must be
        // drawn exactly once per frame.
        var pass = scene.Passes.ToArray().Single(p => p.Camera == cam);
        Assert.Same(rt, pass.Target);
        Assert.Contains(scene.ItemsOf(pass).ToArray(), i => i.Renderer.SceneObject == instance);

        // Disposed: the instance goes to the cache, the camera and texture go, and so does the UI object.
        helper.Dispose();
        // One frame runs between Dispose and the checks on the released texture and the destroyed
        // objects.
        Driver.Frame();
        Assert.True(rt.IsReleased);
        Assert.True(cam.SceneObject.IsDestroyed);
        Assert.True(shown.IsDestroyed);
        Assert.False(instance.ActiveSelf);
        // The pool is keyed by the instance's name, so an effect must keep that name to be found
        // again.
        Assert.Single(Host.Cache.TransformPools![CacheType.CACHE_UI_EFFECT]["effect#ui#Glow"]);
        Assert.Empty(ui.mEffectHelperList);

        // The next one is served from the cache at once.
        var again = ui.PlayUIEffect(_panel, GlowPath, 0, 0, 0, -1, null, false, 0, 0, 0);
        // No pumping before this check: a cached instance makes the helper ready inside the play
        // call itself.
        Assert.True(again.GetComponent<UIEffectHelper>() is { mHasInited: true, isInnerInstantiate: false });
        Assert.Equal(_panel.Transform.GetSiblingIndex() - 1, again.Transform.GetSiblingIndex()); // took the panel's place, the panel moved on
    }

    [Fact]
    public void Three_cameras_park_100_apart_and_close_up_when_the_first_goes()
    {
        var ui = Start();
        // ToArray makes the plays run one after another, each waiting for its camera before the
        // next begins, so array order and camera index agree.
        var helpers = Enumerable.Range(0, 3).Select(_ => Shown(ui.PlayUIEffect(_panel, GlowPath, 0, 0, 0, -1, null, true, 0, 0, 0))).ToArray();
        // A camera stands at 100 times its index plus one, so index 0 is at 100 and index 2 at
        // 300. The spacing keeps one effect out of its neighbour's view.
        Assert.Equal([100f, 200f, 300f], helpers.Select(h => h.mEffectCamera!.Transform.Position.X));
        Assert.Equal([0, 1, 2], helpers.Select(h => h.mEffectCameraIndex));
        Assert.Equal(3, helpers[0].CameraCount());

        helpers[0].Dispose();
        // The two left over move from 200 and 300 to 100 and 200, and their indices drop by one.
        // This is checked without a frame in between, so Dispose does it directly.
        Assert.Equal([100f, 200f], helpers.Skip(1).Select(h => h.mEffectCamera!.Transform.Position.X));
        Assert.Equal([0, 1], helpers.Skip(1).Select(h => h.mEffectCameraIndex));
        // With two helpers in the list, 5 and -1 are both out of range and must be ignored without
        // an exception or a removal.
        ui.RemoveEffectCameraList(5);
        ui.RemoveEffectCameraList(-1);
        Assert.Equal(2, ui.mEffectHelperList.Count);
    }

    [Fact]
    public void A_camera_effect_of_duration_minus_1_runs_its_timed_callback_once_a_second_and_never_ends_by_itself()
    {
        var ui = Start();
        var info = new UIEffectCallbackInfo();
        var timed = 0;
        var finished = 0;
        // The arguments are the finish callback, the interval in seconds and the callback to run
        // at that interval.
        info.Init((Action)(() => finished++), 1f, (Action)(() => timed++));
        var helper = Shown(ui.PlayUIEffect(_panel, GlowPath, 0, 0, 0, -1, info, true, 0, 0, 0));
        // Shown has already pumped frames, and the timer may have fired during them, so counting
        // starts afresh here.
        timed = 0;
        for (var i = 0; i < 100; i++) Driver.Frame(0.05f); // 5 s
        // Five seconds at one call a second gives five, or four when the last interval is not
        // quite full, since the timer's phase at the reset is unknown.
        Assert.InRange(timed, 4, 5);
        Assert.Equal(0, finished);
        Assert.False(helper.IsDestroy);

        // With a duration the finish callback runs once and the effect ends.
        var info2 = new UIEffectCallbackInfo();
        info2.Init((Action)(() => finished++), 0f, null);
        var ending = Shown(ui.PlayUIEffect(_panel, GlowPath, 0, 0, 0, 0.5f, info2, true, 0, 0, 0));
        // 20 frames of 0.05 s make 1 s, twice the duration of 0.5 s, so a finish callback that
        // repeated would have time to show.
        for (var i = 0; i < 20; i++) Driver.Frame(0.05f);
        Assert.Equal(1, finished);
        Assert.True(ending.IsDestroy);
    }

    [Fact]
    public void A_camera_effect_without_an_effect_says_so_and_shows_nothing()
    {
        Start();
        var o = SceneObject.Create<LayoutRect>("Empty");
        var helper = o.AddComponent<UIEffectHelper>();
        helper.Init(1, Vector3.Zero, Vector3.Zero, null, false);
        Assert.Contains(Logged, e => e.Kind == LogKind.Error && e.Message == "EffectPrefab can't be null");
        // The image component is added even without an effect, but it has no texture, and no
        // camera is made.
        Assert.Null(o.GetComponent<TextureImage>()!.Texture);
        Assert.Null(helper.mEffectCamera);
        // Two frames of 0.6 s add up to 1.2 s, past the duration of 1 given to Init.
        Driver.Frame(0.6f);
        Driver.Frame(0.6f); // the timers still run: its time is up
        Assert.True(helper.IsDestroy);
    }

    [Fact]
    public void A_camera_less_effect_loops_at_minus_1_and_otherwise_finishes_once_and_goes_back_to_the_cache()
    {
        var ui = Start();
        var looping = ui.PlayUIEffectNoCamera(_panel, GlowPath, 0, 0, 0, -1, 2, null, true, null, true, false, true);
        // The _Battle suffix keeps camera-less effects in a pool of their own, apart from camera
        // effects of the same path.
        Assert.Equal("effect#ui#Glow_Battle", looping.Name);
        // The holder is returned empty; the child appears once the template has been loaded and
        // copied.
        Assert.True(Pump(() => looping.Transform.ChildCount == 1));
        var effect = looping.GetComponent<UIEffect>()!;
        Assert.True(effect._IsLoop);
        Assert.Same(_panel.Transform, looping.Transform.Parent);
        Assert.Equal(new Vector3(2, 2, 2), looping.Transform.LocalScale);
        // These renderers are drawn by the ordinary UI camera, so they belong on the UI layer and
        // not on the UIEffect layer that the camera effects use.
        Assert.All(looping.GetComponentsInChildren<Renderer>(includeInactive: true), r => Assert.Equal(RenderLayers.UI, r.SceneObject.Layer));
        // Ten seconds pass, ten times the particle system's own duration of 1, and the effect has
        // to stay up.
        for (var i = 0; i < 100; i++) Driver.Frame(0.1f);
        Assert.True(looping.ActiveSelf);
        Assert.False(effect._IsPause);

        var finished = 0;
        var info = new UIEffectCallbackInfo();
        // One counter serves both callbacks: the finish adds 1 and the clocked one adds 100. A
        // total of 101 therefore means one call of each, while 201 would mean that the clocked one
        // ran twice.
        info.Init((Action)(() => finished++), 0.5f, (Action)(() => finished += 100));
        var timed = ui.PlayUIEffectNoCamera(null, GlowPath, 0, 0, 0, 2, 1, info, false, null, true, false, false);
        // The frame count below must start when the effect itself starts, not while it is loading,
        // so this waits until it is no longer paused.
        Assert.True(Pump(() => timed.GetComponent<UIEffect>() is { _IsPause: false }));
        // Without a parent in the call the effect lands under the UI root.
        Assert.Same(Host.UI.UIROOT, timed.Transform.Parent);
        var frames = 0;
        while (timed.ActiveSelf && frames < 100)
        {
            Driver.Frame(0.1f);
            frames++;
        }

        // Two seconds in steps of 0.1 s are 20 frames; one more is allowed because the summed
        // steps may fall just short of 2.
        Assert.InRange(frames, 20, 21);
        Assert.Equal(101, finished); // the clocked callback once, the finish callback once
        Assert.Single(Host.Cache.TransformPools![CacheType.CACHE_UI_EFFECT]["effect#ui#Glow_Battle"]);
        // Three more seconds show that neither callback runs again once the effect is back in the
        // pool.
        for (var i = 0; i < 30; i++) Driver.Frame(0.1f);
        Assert.Equal(101, finished);
    }

    [Fact]
    public void A_camera_less_effect_takes_its_place_before_or_after_the_reference_and_behind_one_at_0_stays_at_0()
    {
        var ui = Start();
        var parent = _panel.Transform.Parent!;
        var first = parent.GetChild(0).SceneObject;
        Assert.Equal(0, first.Transform.GetSiblingIndex());
        // The reference is already at index 0, where one place before it would be -1. The effect
        // has to settle at 0 instead and so pushes the reference to 1.
        var behind = ui.PlayUIEffectNoCamera(parent.SceneObject, GlowPath, 0, 0, 0, -1, 1, null, false, first, false, false, true);
        Assert.True(Pump(() => behind.Transform.ChildCount == 1));
        Assert.Equal(0, behind.Transform.GetSiblingIndex());
        var inFront = ui.PlayUIEffectNoCamera(parent.SceneObject, GlowPath, 0, 0, 0, -1, 1, null, true, _panel, false, false, true);
        Assert.True(Pump(() => inFront.Transform.ChildCount == 1));
        Assert.Equal(_panel.Transform.GetSiblingIndex() + 1, inFront.Transform.GetSiblingIndex());
    }

    [Fact]
    public void An_effect_whose_ui_element_went_while_it_loaded_starts_no_camera_and_shows_nowhere()
    {
        var ui = Start();
        var withCamera = ui.PlayUIEffect(_panel, GlowPath, 0, 0, 0, -1, null, true, 0, 0, 0);
        var noCamera = ui.PlayUIEffectNoCamera(_panel, GlowPath, 0, 0, 0, -1, 1, null, true, null, false, false, true);
        SceneObject.DestroyNow(_panel); // the view closes before the template is there
        // The two kinds end differently: the camera effect's UI object is destroyed, while the
        // camera-less holder is switched off and kept in the pool for reuse.
        Assert.True(Pump(() => withCamera.IsDestroyed), "the camera effect's object stayed");
        Assert.True(Pump(() => !noCamera.ActiveSelf), "the camera-less effect stayed up");
        Assert.Empty(ui.mEffectHelperList);
        Assert.Same(Host.Cache.Pools![CacheType.CACHE_UI_EFFECT].Transform, noCamera.Transform.Parent);
        Assert.Single(Host.Cache.TransformPools![CacheType.CACHE_UI_EFFECT]["effect#ui#Glow_Battle"]);
        // Effect cameras are parented to this pool object, so one started by mistake would show up
        // here as a live child with the camera tag.
        Assert.DoesNotContain(Host.Cache.Pools[CacheType.CACHE_UI_EFFECT].Transform.Children, t => t.SceneObject is { IsDestroyed: false, Tag: UIEffectHelper.CAMERA_NAME });
    }

    [Fact]
    public void A_missing_camera_less_effect_is_reported_by_its_path()
    {
        var ui = Start();
        var o = ui.PlayUIEffectNoCamera(_panel, "effect/ui/Nothing", 0, 0, 0, 1, 1, null, true, null, false, false, true);
        // The message has to carry the path as it was passed in, not the form with # that is used
        // for object names.
        Assert.True(Pump(() => Logged.Any(e => e.Message == "找不到特效：effect/ui/Nothing")));
        Assert.Equal(0, o.Transform.ChildCount);
    }

    [Fact]
    public void The_effect_layer_puts_renderers_below_1200_above_the_pre_canvas_or_below_the_after_canvas()
    {
        Start();
        Canvas Screen(int order)
        {
            var c = SceneObject.Create<LayoutRect>("Screen" + order).AddComponent<Canvas>();
            c.SortingOrder = order;
            return c;
        }

        var root = new SceneObject("Fx");
        // Makes a particle renderer under the shared root with the given sorting order. An
        // inactive one is needed to see what the layer leaves alone.
        ParticleSystemRenderer Ps(int order, bool active = true)
        {
            var o = new SceneObject("ps" + order);
            o.Transform.SetParent(root.Transform, false);
            o.AddComponent<ParticleSystem>();
            var r = o.AddComponent<ParticleSystemRenderer>();
            r.SortingOrder = order;
            o.SetActive(active);
            return r;
        }

        var low = Ps(0);
        var mid = Ps(5);
        var high = Ps(1200);
        var hidden = Ps(0, active: false);
        var meshObject = new SceneObject("mesh");
        meshObject.Transform.SetParent(root.Transform, false);
        var mesh = meshObject.AddComponent<MeshRenderer>();
        mesh.SortingOrder = 3;
        var layer = root.AddComponent<UIEffectLayer>();
        layer.PreCanvas = Screen(10);
        layer.Apply();
        Assert.Equal(11, layer.curOrder);
        // The base of 11 is the canvas order 10 plus 1, and it is added to each order below 1200:
        // 0 becomes 11, 5 becomes 16 and the mesh's 3 becomes 14. The renderer at 1200 and the
        // inactive one keep their orders.
        Assert.Equal([11, 16, 1200, 0, 14], new[] { low, mid, high, hidden }.Select(r => r.SortingOrder).Append(mesh.SortingOrder));

        var after = new SceneObject("Fx2").AddComponent<UIEffectLayer>();
        after.PreCanvas = Screen(10);
        after.AfterCanvas = Screen(40);
        after.Apply();
        // With both canvases set, the one that must stay on top decides: 40 - 1 = 39, not 10 + 1 =
        // 11.
        Assert.Equal(39, after.curOrder);
        Assert.Equal("effect#ui#A", UIEffectManager.GetUIEffctName("effect/ui/A"));
    }

    [Fact]
    public void A_hero_model_comes_from_the_role_table_with_its_weapon_in_hand_and_is_shown_through_a_camera()
    {
        var ui = Start();
        using var lua = new Scripting.LuaState();
        // The script counts its calls in CALLS and keeps its argument in SHOWN, so the test can
        // read both back through the same Lua state.
        var callback = (Scripting.LuaFunction)lua.DoString("return function(o) CALLS = (CALLS or 0) + 1; SHOWN = o end")[0]!;
        // 3 is the hero id and 7 the weapon id in the role table; joined by an underscore they
        // name both the UI object and the model.
        var loader = ui.PlayRoleEffect(_panel, 3, 7, new Vector3(0, -1, 0), -1, null, true, new Vector3(0, 180, 0), callback);
        Assert.Equal("3_7", loader.SceneObject.Name);
        Assert.True(Pump(() => loader.Model != null), "the hero did not arrive");
        // The callback must have run exactly once by the time Model is set; no further frame is
        // given to it.
        Assert.Equal(1L, Convert.ToInt64(lua.DoString("return CALLS")[0]));
        Assert.Same(loader.SceneObject, lua.DoString("return SHOWN")[0]); // the script function got the UI object
        var helper = loader.GetComponent<UIEffectHelper>()!;
        Assert.True(helper.mHasInited);
        Assert.Equal(new Vector2(300, 200), ((LayoutRect)loader.Transform).Size);
        var model = helper.RenderedInstance!;
        Assert.Equal("3_7", model.Name);
        var hand = model.Transform.FindDeep("BODY_RIGHT_HAND")!;
        // Single makes sure that the hand holds one weapon and not two. The weapon's name is its
        // model path with # for the slashes.
        Assert.Equal("model#clips#Chip", Assert.Single(hand.Children).SceneObject.Name);
        Assert.Equal(new Vector3(0, -1, 30), model.Transform.LocalPosition);

        // Disposing the loader ends the effect; the holder goes to the cache and comes from there next time.
        loader.Dispose();
        Driver.Frame();
        Assert.True(loader.IsDestroyed);
        Assert.False(model.ActiveSelf);
        var again = ui.PlayRoleEffect(_panel, 3, 7, Vector3.Zero, -1, null, true, Vector3.Zero, null);
        // Checked right after the call, so the dressed model has to come from the cache without
        // loading.
        Assert.NotNull(again.Model);

        // A weapon whose node the hero lacks hangs on the root; an unknown hero gives nothing.
        var odd = ui.PlayRoleEffect(_panel, 3, 8, Vector3.Zero, -1, null, true, Vector3.Zero, null);
        // A missing anchor node is logged but does not stop the hero: the model still arrives.
        Assert.True(Pump(() => odd.Model != null));
        Assert.Contains(Logged, e => e.Message.Contains("no node NO_SUCH_NODE"));
        var nobody = ui.PlayRoleEffect(_panel, 99, 7, Vector3.Zero, -1, null, true, Vector3.Zero, null);
        // The log entry is the signal that the table lookup is over; only then does an empty Model
        // mean a refusal and not a load still running.
        Assert.True(Pump(() => Logged.Any(e => e.Message.Contains("no hero 99"))));
        Assert.Null(nobody.Model);
    }

    [Fact]
    public void The_experience_text_floats_up_from_its_start_and_goes_back_to_the_battle_effects()
    {
        var ui = Start();
        ui.PlayExpAni(_panel.Transform, 1, 2, 0, "250", 1f);
        Assert.True(Pump(() => Driver.World.Find("effect#ui#ClipTips") != null));
        var tip = Driver.World.Find("effect#ui#ClipTips")!.GetComponent<ExpTip>()!;
        // The plus sign is added by the text effect; the call passes plain 250.
        Assert.Equal("+250", tip.HurtContent!.Text);
        Assert.Same(_panel.Transform, tip.Transform.Parent);
        // 1.2 s in steps of 0.1 s goes past the 1 passed as the last argument, so the float is
        // over and the text has been handed back.
        Advance(1.2f, 0.1f);
        // These texts return to the battle effect pool, not to the UI effect pool that the other
        // tests look at.
        Assert.Single(Host.Cache.TransformPools![CacheType.CACHE_BATTLE_EFFECT]["effect#ui#ClipTips"]);
    }
}
