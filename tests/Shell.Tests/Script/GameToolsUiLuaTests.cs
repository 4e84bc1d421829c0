/*
 * Calls the GameTools helpers from Lua and checks what they do to UI graphics, transforms,
 * animation, particles, lists and numbers. The constructor builds a canvas with one panel and
 * publishes the panel to the scripts as PANEL; tests hang their own objects below these and
 * publish them through State. Run executes a chunk and Eval returns the value of an expression,
 * with numbers coming back as doubles, hence expectations such as 2.0. Where a result depends on
 * layout or time, the test must advance frames before it asserts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Color = Engine.Color;

namespace Shell.Tests.Script;

/// <summary>The UI, scene and value helpers as the scripts call them.</summary>
public sealed class GameToolsUiLuaTests : ScriptUtilTestBase
{
    private readonly SceneObject _canvas;
    private readonly LayoutRect _panel;

    public GameToolsUiLuaTests()
    {
        // The size is fixed because later expectations are worked out from it: (667, 375) is the
        // middle of the screen, and the pixel conversions divide by the height of 750.
        UiSystem.For(Driver.World).ScreenSize = new Vector2(1334, 750);
        _canvas = SceneObject.Create<LayoutRect>("Canvas");
        _canvas.AddComponent<Canvas>();
        _canvas.AddComponent<CanvasRaycaster>();
        _panel = (LayoutRect)SceneObject.Create<LayoutRect>("Panel", _canvas.Transform).Transform;
        _panel.SizeDelta = new Vector2(300, 100);
        State["PANEL"] = _panel.SceneObject;
    }

    private Image AddImage(string name, Transform parent)
    {
        var o = SceneObject.Create<LayoutRect>(name, parent);
        return o.AddComponent<Image>();
    }

    [Fact]
    public void Colours_are_set_from_numbers_and_html_texts()
    {
        var img = AddImage("Img", _panel);
        State["IMG"] = img.SceneObject;
        Run("GameTools.SetGraphicColor(IMG, 1, 0.5, 0, 1)");
        Assert.Equal(new Color(1, 0.5f, 0, 1), img.Color);
        // Only the alpha changes; the red, green and blue set by the call before must survive.
        Run("GameTools.SetGraphicAlpha(IMG, 0.25)");
        Assert.Equal(new Color(1, 0.5f, 0, 0.25f), img.Color);
        // The text is read as RRGGBBAA, so the last pair, hex 80, becomes an alpha of 128.
        Run("GameTools.SetImgColor(IMG, '#00FF0080')");
        Assert.Equal(Color.FromBytes(0, 255, 0, 128), img.Color);
        Run("GameTools.SetImgColor(IMG, 'white')");
        Assert.Equal(Color.White, img.Color);
        // Three calls that must leave the image alone: a text that is no colour, a nil object, and
        // an object without a graphic. Together they log just one warning.
        Run("GameTools.SetImgColor(IMG, 'no colour') GameTools.SetGraphicColor(nil, 1, 1, 1, 1) GameTools.SetGraphicAlpha(PANEL, 0)");
        Assert.Equal(Color.White, img.Color);
        Assert.Single(Warnings);
    }

    [Fact]
    public void Grey_and_normal_tint_images_inactive_ones_too_only_when_asked()
    {
        var a = AddImage("A", _panel);
        var b = AddImage("B", a.Transform);
        b.SceneObject.SetActive(false);
        // Round is active itself but sits below the inactive B, so it is reached only by a search
        // that goes through inactive parents.
        var round = SceneObject.Create<LayoutRect>("Round", b.Transform).AddComponent<CircleImage>();
        // With false even the active A stays white. With true the tint reaches A and also the
        // inactive B and the Round below it.
        Run("GameTools.SetAllGray(PANEL, false)");
        Assert.Equal(Color.White, a.Color);
        Run("GameTools.SetAllGray(PANEL, true)");
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), a.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), b.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), round.Color);
        Run("GameTools.SetAllNormal(PANEL, true) GameTools.SetAllGray(nil, true)");
        Assert.Equal(Color.White, b.Color);
        Assert.Equal(Color.White, round.Color);
    }

    [Fact]
    public void Grey_materials_are_greyed_where_they_are_shared_and_made_normal_on_a_copy_of_their_own()
    {
        // A material counts as grey by its name: "UIGray_Card" and "MyUIGrayText" both contain
        // "UIGray" and are tinted, while "Glow" is not. The alpha is set so that the copy made
        // later can be checked for keeping its values.
        var shared = new Material("UIGray_Card");
        shared.SetFloat(Material.Alpha, 0.8f);
        var a = AddImage("A", _panel);
        var b = AddImage("B", _panel);
        b.SceneObject.SetActive(false);
        a.Material = b.Material = shared;
        var label = SceneObject.Create<LayoutRect>("Label", _panel).AddComponent<Label>();
        label.Material = new Material("MyUIGrayText");
        var plain = AddImage("Plain", _panel);
        plain.Material = new Material("Glow");
        var text = SceneObject.Create<LayoutRect>("Text", _panel).AddComponent<Label>();
        State["A"] = a.SceneObject;

        // With false the tint goes into the materials and not into the graphics' own colours. A
        // and B hold the same material, so one write greys both, the inactive B included.
        Run("GameTools.SetAllGray(PANEL, false)");
        Assert.Equal(GrayTint, shared.GetColor(Material.MainColor));
        Assert.Equal(GrayTint, label.Material.GetColor(Material.MainColor));
        // The property must not even exist on "Glow", which shows that nothing was written to it,
        // not merely that it holds white.
        Assert.False(plain.Material.HasProperty(Material.MainColor));
        Assert.All(new Graphic[] { a, b, label, plain, text }, g => Assert.Equal(Color.White, g.Color));

        // Images other than grey-material ones take the colour; a label without one does not.
        Run("GameTools.SetAllGray(PANEL, true)");
        Assert.Equal(GrayTint, plain.Color);
        Assert.Equal(Color.White, a.Color);
        Assert.Equal(Color.White, text.Color);

        // Making A normal swaps its material for a copy with a white main colour. Writing white
        // into the shared material instead would also turn B normal, although B was not asked for.
        Run("GameTools.SetAllNormal(A, true)");
        Assert.NotSame(shared, a.Material);
        Assert.Same(shared, b.Material);
        Assert.Equal(Color.White, a.Material!.GetColor(Material.MainColor));
        // The copy keeps the name and the other values. The name matters because it is what marks
        // a material as grey for later calls.
        Assert.Equal(("UIGray_Card", 0.8f), (a.Material.Name, a.Material.GetFloat(Material.Alpha)));
        Assert.Equal(GrayTint, shared.GetColor(Material.MainColor));
        Assert.Equal(Color.White, a.Color);

        // Now B gets its own copy as well, and the plain image gets its white back through its
        // colour. The shared material stays grey to the end.
        Run("GameTools.SetAllNormal(PANEL, true)");
        Assert.Equal(Color.White, b.Material!.GetColor(Material.MainColor));
        Assert.Equal(GrayTint, shared.GetColor(Material.MainColor));
        Assert.Equal(Color.White, plain.Color);
    }

    /// <summary>
    /// Half brightness with full alpha, expected as the main colour of grey materials and as the
    /// graphic colour of plain images.
    /// </summary>
    private static readonly Color GrayTint = new(0.5f, 0.5f, 0.5f, 1);

    [Fact]
    public void The_blur_size_goes_to_blur_materials_and_their_graphics_are_drawn_again()
    {
        var blurred = SceneObject.Create<LayoutRect>("Back", _panel).AddComponent<ToggleImage>();
        blurred.Material = new Material("UIBlurBack");
        var other = AddImage("Front", _panel);
        other.Material = new Material("Glow");
        var plain = AddImage("Plain", _panel);
        // The frame lets the first enabling happen, and the list is then emptied, so that Seen
        // holds only what SetBlur causes.
        Driver.Frame();
        blurred.Seen.Clear();

        Run("GameTools.SetBlur(PANEL, 3.5) GameTools.SetBlur(nil, 1)");
        Assert.Equal(3.5f, blurred.Material.GetFloat(GameTools.BlurSize));
        // The graphic is switched off and on again, in that order, so it ends enabled; the blur
        // size itself is written to the material.
        Assert.Equal(["off", "on"], blurred.Seen);
        Assert.False(other.Material.HasProperty(GameTools.BlurSize));
        Assert.True(blurred.Enabled && other.Enabled && plain.Enabled);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Animation_and_particle_helpers_find_no_player_and_answer_as_for_an_object_without_one()
    {
        // The panel has neither a clip player nor a particle system. The calls must pass quietly
        // for it and for nil, and the queries below answer nil or false.
        Run("""
            GameTools.SetAnimation(PANEL, 'deal', true, 30)
            GameTools.SetAnimation(nil, 'deal', false, 30)
            GameTools.ResetParticleSystem(PANEL)
            GameTools.ResetParticleSystem(nil)
            """);
        Assert.Null(Eval("GameTools.LoadAnimation('win')"));
        Assert.Null(Eval("GameTools.GetAnimationState(PANEL.Transform, 'deal')"));
        Assert.Equal(false, Eval("GameTools.IsAnimatorName(PANEL, 'Idle')"));
        Assert.Equal(false, Eval("GameTools.IsAnimatorName(nil, 'Idle')"));
        Assert.Empty(Problems);
    }

    [Fact]
    public void SetAnimation_plays_a_clip_of_the_first_clip_player_at_the_frame_rate_asked_and_GetAnimationState_reads_it()
    {
        var clip = new AnimationClip("deal") { FrameRate = 30 };
        // The clip lasts 1 s and moves X from 0 to 10, so the position tells directly how far it
        // has played.
        clip.SetCurve("", ClipProperty.PositionX, Curve.Line(0, 0, 1, 10));
        var first = SceneObject.Create<LayoutRect>("First", _panel).AddComponent<Engine.Animation>();
        first.PlayAutomatically = false;
        first.Clips = [clip];
        var second = SceneObject.Create<LayoutRect>("Second", _panel).AddComponent<Engine.Animation>();
        // Both players hold the same clip, so only the search order can decide that First plays
        // and Second does not.
        second.Clips = [clip];
        State["FIRST"] = first;
        // The speed is the rate asked divided by the clip's own: 60 / 30 = 2. The true asks for
        // looping.
        Run("GameTools.SetAnimation(PANEL, 'deal', true, 60)");
        Assert.True(first.IsPlaying);
        Assert.False(second.IsPlayingClip("deal"));
        Assert.Equal(2.0, Eval("GameTools.GetAnimationState(FIRST, 'deal').Speed"));
        Assert.Equal(true, Eval("GameTools.GetAnimationState(FIRST.SceneObject, 'deal').WrapMode == ClipWrap.Loop"));
        Driver.Frames(15); // a quarter second at double speed
        // 15 frames are 0.25 s, which at speed 2 is 0.5 s of a 1 s clip: half way, with X at 5.
        Assert.Equal(0.5, (double)Eval("GameTools.GetAnimationState(FIRST, 'deal').NormalizedTime")!, 2);
        Assert.Equal(5f, first.Transform.LocalPosition.X, 1);
        // A rate of 0 gives the normal speed 1 and not 0 / 30 = 0, which would freeze the clip.
        // The false turns the wrap mode back to Once.
        Run("GameTools.SetAnimation(PANEL, 'deal', false, 0)");
        Assert.Equal(ClipWrap.Once, first["deal"]!.WrapMode);
        Assert.Equal(1f, first["deal"]!.Speed);
        // An unknown clip name is only warned about, and asking for its state gives nil.
        Run("GameTools.SetAnimation(PANEL, 'fold', true, 30)");
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("has no clip 'fold'"));
        Assert.Null(Eval("GameTools.GetAnimationState(FIRST, 'fold')"));
    }

    [Fact]
    public void IsAnimatorName_reads_the_current_state_of_layer_0_and_the_state_info_counts_passes_in_its_normalised_time()
    {
        var loop = new AnimationClip("idle") { WrapMode = ClipWrap.Loop };
        // A constant scale from 0 s to 1 s: the curve gives the clip its length without moving
        // anything.
        loop.SetCurve("", ClipProperty.ScaleX, Curve.Line(0, 1, 1, 1));
        // The machine starts in Idle, the first state listed. The transition has a duration of 0,
        // so the trigger makes Win current without a blend in between.
        var machine = new StateMachine("m", [new StateParameter("Win", StateParameterType.Trigger)],
        [
            new StateMachineLayer
            {
                Name = "Base",
                States = [new MachineState { Name = "Idle", Clip = loop }, new MachineState { Name = "Win", Clip = loop }],
                Transitions = [new StateTransition { From = "Idle", To = "Win", Conditions = [new TransitionCondition("Win", ConditionMode.If)], Duration = 0 }],
            },
        ]);
        var animator = SceneObject.Create<LayoutRect>("Badge", _panel).AddComponent<Animator>();
        animator.Controller = machine;
        State["ANIM"] = animator;
        Driver.Frames(30);
        Assert.Equal(true, Eval("GameTools.IsAnimatorName(ANIM, 'Idle')"));
        // A state answers to its bare name and to the name with its layer in front.
        Assert.Equal(true, Eval("GameTools.IsAnimatorName(ANIM.SceneObject, 'Base.Idle')"));
        Assert.Equal(false, Eval("GameTools.IsAnimatorName(ANIM, 'Win')"));
        // The first pass of a state is below 1; a looping state goes past it.
        Assert.True((double)Eval("ANIM:GetCurrentStateInfo(0).NormalizedTime")! is > 0.4 and < 1);
        // 30 and 45 frames make 1.25 s of a 1 s clip, so the normalised time is about 1.25; it is
        // not wrapped back to 0.25.
        Driver.Frames(45);
        Assert.True((double)Eval("ANIM:GetCurrentStateInfo(0).NormalizedTime")! > 1);
        Run("ANIM:SetTrigger('Win')");
        Driver.Frame();
        Assert.Equal(true, Eval("GameTools.IsAnimatorName(ANIM, 'Win')"));
        // With no blend running there is no next state, so the question is answered with false
        // although Win has just been entered.
        Assert.Equal(false, Eval("ANIM:GetNextStateInfo(0):IsName('Win')"));
    }

    [Fact]
    public void ResetParticleSystem_empties_every_system_under_the_object_and_SkeletonPlay_sets_track_0_and_the_time_scale()
    {
        var a = SceneObject.Create<LayoutRect>("A", _panel).AddComponent<ParticleSystem>();
        var b = SceneObject.Create<LayoutRect>("B", a.Transform).AddComponent<ParticleSystem>();
        a.Emission.RateOverTime = b.Emission.RateOverTime = 50f;
        // 20 frames are a third of a second, enough at 50 particles a second for both systems to
        // hold some.
        Driver.Frames(20);
        // B is switched off only after it has emitted, so the reset has to find a system on an
        // inactive object.
        b.SceneObject.SetActive(false);
        Assert.True(a.ParticleCount > 0 && b.ParticleCount > 0);
        Run("GameTools.ResetParticleSystem(PANEL)");
        Assert.Equal((0, 0), (a.ParticleCount, b.ParticleCount));
        Assert.Equal((0f, 0f), (a.Time, b.Time));
        // The reset empties the system and sets its time to 0 but does not stop it.
        Assert.True(a.IsPlaying);

        var walk = new AnimationClip("Walk");
        walk.SetCurve("", ClipProperty.PositionY, Curve.Line(0, 0, 1, 1));
        var skeleton = SceneObject.Create<LayoutRect>("Figure", _panel).AddComponent<SkeletonPlayer>();
        skeleton.Clips = [walk];
        State["FIGURE"] = skeleton.SceneObject;
        Run("GameTools.SkeletonPlay(FIGURE, 'Walk', true, 1.5)");
        Assert.Equal("Walk", skeleton.Track(0)!.ClipName);
        Assert.True(skeleton.Track(0)!.Loop);
        Assert.Equal(1.5f, skeleton.TimeScale);
        // Nil is ignored. The panel has no player of its own, so the warning about 'Run' comes
        // from the Figure below it, which shows that the search goes down to children. Warnings do
        // not count among Problems.
        Run("GameTools.SkeletonPlay(nil, 'Walk', true, 1) GameTools.SkeletonPlay(PANEL, 'Run', false, 2)");
        Assert.Contains(Logged, e => e.Kind == LogKind.Warning && e.Message.Contains("no clip 'Run'"));
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Notes each switch on and off in the order it happens, so a test can see a toggle that leaves
    /// Enabled unchanged in the end. The first enabling is noted too, so clear Seen before
    /// measuring.
    /// </summary>
    private sealed class ToggleImage : Image
    {
        public List<string> Seen { get; } = [];

        protected override void OnEnabled()
        {
            base.OnEnabled();
            Seen.Add("on");
        }

        protected override void OnDisabled()
        {
            base.OnDisabled();
            Seen.Add("off");
        }
    }

    [Fact]
    public void Children_are_hidden_and_shown_one_level_down()
    {
        var child = SceneObject.Create<LayoutRect>("Child", _panel);
        var grandchild = SceneObject.Create<LayoutRect>("Grandchild", child.Transform);
        Run("GameTools.HideAllChildren(PANEL)");
        Assert.False(child.ActiveSelf);
        // Only direct children are switched. The grandchild keeps its own flag and disappears
        // merely because its parent is hidden.
        Assert.True(grandchild.ActiveSelf);
        Run("GameTools.ShowAllChildren(PANEL)");
        Assert.True(child.ActiveSelf);
    }

    [Fact]
    public void Transforms_and_rect_sizes()
    {
        var other = (LayoutRect)SceneObject.Create<LayoutRect>("Other", _canvas.Transform).Transform;
        other.SizeDelta = new Vector2(120, 80);
        State["OTHER"] = other.SceneObject;
        Run("""
            GameTools.SetLocalposition(PANEL, 1, 2, 3)
            GameTools.SetLocalScale(PANEL, 2, 2, 1)
            GameTools.SetLocalRotation(PANEL, 0, 0, 90)
            """);
        Assert.Equal(new Vector3(1, 2, 3), _panel.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), _panel.LocalScale);
        Assert.Equal(90f, _panel.LocalEulerAngles.Z, 3);
        // The helper takes a third coordinate, but the anchored position has only two, so the 99
        // has no effect on it.
        Run("GameTools.SetAnchoredPosition(PANEL, 10, 20, 99)");
        Assert.Equal(new Vector2(10, 20), _panel.AnchoredPosition);
        Run("GameTools.SetAnchoredPosition3D(PANEL, 5, 6, 7)");
        Assert.Equal(new Vector3(5, 6, 7), _panel.AnchoredPosition3D);
        // Each call changes only its own part: 200 x 50, then height 64, then width 150, which
        // leaves 150 x 64.
        Run("GameTools.SetSizeDelta(PANEL, 200, 50) GameTools.SetRectHeight(PANEL, 64) GameTools.SetWidthByAnchor(PANEL, 150)");
        Assert.Equal(new Vector2(150, 64), _panel.Size);
        // SetSameSize copies the width alone: 120 comes from OTHER and the height stays 64. The
        // height of 80 follows only with SetSameSizeVerticle.
        Run("GameTools.SetSameSize(PANEL, OTHER)");
        Assert.Equal(new Vector2(120, 64), _panel.Size);
        Run("GameTools.SetSameSizeVerticle(PANEL, OTHER) GameTools.ForceRebuildLayoutImmediate(PANEL.Transform)");
        Assert.Equal(new Vector2(120, 80), _panel.Size);
        Run("GameTools.SetPosition(OTHER, 4, 5, 6)");
        Assert.Equal(new Vector3(4, 5, 6), other.Position);
    }

    [Fact]
    public void The_topmost_ui_object_under_a_point_is_found()
    {
        var back = AddImage("Back", _canvas.Transform);
        back.Rect.Stretch();
        // Front is added after Back under the same parent and fills the same area, so it lies on
        // top at each point of the screen.
        var front = AddImage("Front", _canvas.Transform);
        front.Rect.Stretch();
        front.RaycastTarget = true;
        // A frame has to pass before the first query so that the stretched rectangles have their
        // sizes.
        Frame();
        Assert.Same(front.SceneObject, Eval("GameTools.IsOnUI(GameTools.CreateVector2(667, 375))"));
        Assert.Same(front.SceneObject, Eval("GameTools.IsOnUI(10, 10)"));
        // A graphic that is no raycast target lets the point through to the one behind it. The
        // change counts at once, without another frame.
        front.RaycastTarget = false;
        Assert.Same(back.SceneObject, Eval("GameTools.IsOnUI(10, 10)"));
        Assert.Null(Eval("GameTools.IsOnUI(-50, -50)"));
    }

    [Fact]
    public void Script_functions_follow_sliders_scroll_views_and_input_fields()
    {
        var slider = _panel.SceneObject.AddComponent<Slider>();
        var scroll = SceneObject.Create<LayoutRect>("Scroll", _canvas.Transform).AddComponent<ScrollView>();
        var field = SceneObject.Create<LayoutRect>("Field", _canvas.Transform).AddComponent<TextField>();
        State["SLIDER"] = slider;
        State["SCROLL"] = scroll;
        State["FIELD"] = field;
        // The slider callback gets no argument, as select('#', ...) counts 0, so a script must
        // read the value from the slider itself. The scroll and text listeners do receive the new
        // value.
        Run("""
            SLIDES, TEXTS = 0, {}
            GameTools.AddCallbackToSlider(SLIDER, function(...) SLIDES = SLIDES + 1 ARGS = select('#', ...) end)
            GameTools.AddScrollRectListener(SCROLL, function(pos) POS = pos end)
            GameTools.AddInputFieldListener(FIELD, function(text) TEXTS[#TEXTS + 1] = text end)
            """);
        slider.Value = 0.5f;
        slider.Value = 0.75f;
        Assert.Equal(2.0, State["SLIDES"]);
        Assert.Equal(0.0, State["ARGS"]);
        // The event is raised directly, so the listener is tested without any scrolling or layout.
        scroll.OnValueChanged.Invoke(new Vector2(0.25f, 1f));
        Assert.Equal(0.25, Eval("POS.X"));
        field.Text = "all in";
        Assert.Equal("all in", Eval("TEXTS[1]"));

        // Nothing is checked after this call; it only has to accept a script function without an
        // error.
        Run("F = function() end GameTools.DestoyLuaFunction(F)");
        Assert.Equal(true, Eval("GameTools.IsNull(nil) and not GameTools.IsNull(PANEL)"));
    }

    [Fact]
    public void Objects_children_and_components_by_kind_name()
    {
        // An unknown kind is logged as a problem and does not stop the chunk, since the lines
        // after it still run. AddChild makes an empty child from one argument and a copy of the
        // second argument from two.
        Run("""
            OBJ = GameTools.CreateGameObject('Made', 'Image')
            BARE = GameTools.CreateGameObject('Bare', 'NoSuchKind')
            CHILD = GameTools.AddChild(PANEL)
            COPY = GameTools.AddChild(PANEL, OBJ)
            """);
        var made = (SceneObject)State["OBJ"]!;
        Assert.NotNull(made.GetComponent<Image>());
        Assert.Contains(Problems, p => p.Message.Contains("NoSuchKind"));
        var child = (SceneObject)State["CHILD"]!;
        Assert.Same(_panel, child.Transform.Parent);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        Assert.Equal(Vector3.One, child.Transform.LocalScale);
        var copy = (SceneObject)State["COPY"]!;
        Assert.NotNull(copy.GetComponent<Image>());
        Assert.Same(_panel, copy.Transform.Parent);

        // Only the copy counts: OBJ itself was never put under the panel.
        Assert.Equal(1.0, Eval("#GameTools.GetComponentsInChildren(PANEL, 'Image')"));
        Assert.Same(copy.GetComponent<Image>(), Eval("GameTools.GetComponentInChildren(PANEL, 'Image')"));
        Assert.Null(Eval("GameTools.GetComponentInChildren(PANEL, 'Slider')"));

        _panel.SceneObject.Layer = 0;
        Run("GameTools.SetChildsLayer(PANEL, 5)");
        // The copy, which carries the Image, takes layer 5, while the child made without a
        // template keeps layer 0.
        Assert.Equal(5, copy.Layer);
        Assert.Equal(0, child.Layer);

        copy.Tag = "Dealer";
        Assert.Same(copy, Eval("GameTools.FindGameObjecyByTag('Dealer')"));

        Run("GameTools.DestroyChildren(PANEL.Transform)");
        // The panel is empty as soon as the call returns, but the children are checked for
        // destruction only after a frame.
        Assert.Equal(0, _panel.ChildCount);
        Frame();
        Assert.True(copy.IsDestroyed);
        // The script still holds a reference to the destroyed object, so a plain comparison with
        // nil is not enough; IsNull answers true for it.
        Assert.True((bool)Eval("GameTools.IsNull(COPY)")!);
    }

    [Fact]
    public void A_template_missing_from_the_open_bundles_is_logged()
    {
        Assert.Null(Eval("GameTools.LoadGameObject('ui/none')"));
        Assert.Contains(Problems, p => p.Message == "找不到资源：ui/none");
    }

    [Fact]
    public void Vectors_lists_and_numbers()
    {
        // Z of the cross product is 1 * 1 - 2 * 2 = -3. The dot product below is 1 * 2 + 2 * 1 + 0
        // * 9 = 4.
        Assert.Equal(-3.0, Eval("GameTools.OperateVectorCross(GameTools.CreateVector3(1, 2, 0), GameTools.CreateVector3(2, 1, 0)).Z"));
        Assert.Equal(4.0, Eval("GameTools.OperateVectorDot(GameTools.CreateVector3(1, 2, 0), GameTools.CreateVector3(2, 1, 9))"));
        Assert.Equal(0.0, Eval("GameTools.CreatePosition(1, 2, 3).X"));
        Assert.Equal(15.0, Eval("GameTools.Lerp(10, 20, 0.5)"));
        // The factor is held to at most 1, so 3 gives the end value 20 and not 40.
        Assert.Equal(20.0, Eval("GameTools.Lerp(10, 20, 3)"));
        Assert.Equal(5.0, Eval("GameTools.VectorLerp(GameTools.CreateVector3(0, 0, 0), GameTools.CreateVector3(10, 0, 0), 0.5).X"));
        // The first three numbers are angles in degrees and the fourth has no influence. A quarter
        // turn about Y takes +X to -Z.
        var q = (Quaternion)Eval("GameTools.CreateQuaternion(0, 90, 0, 123)")!;
        Assert.Equal(new Vector3(0, 0, -1), Vector3.Transform(Vector3.UnitX, q), new Vector3Comparer());

        // MergeList takes a host list or a Lua table, and nil counts as an empty list. Host lists
        // are indexed from 0 in Lua, so M[2] is the third entry, the 'c' from the table.
        Run("""
            L = GameTools.CreateList() L:Add('a') L:Add(2)
            M = GameTools.MergeList(L, { 'c' })
            N = GameTools.MergeList(nil, L)
            D = GameTools.CreateDictionary() D:Add('seat', 3)
            A = GameTools.CreateArrayList() A:Add(1)
            """);
        Assert.Equal(3.0, Eval("M.Count"));
        Assert.Equal("c", Eval("M[2]"));
        Assert.Equal(2.0, Eval("N.Count"));
        Assert.Equal(true, Eval("GameTools.DictionaryContainsKey(D, 'seat')"));
        Assert.Equal(false, Eval("GameTools.DictionaryContainsKey(D, 'table')"));
        Assert.Equal(1.0, Eval("A.Count"));
        Assert.Equal(2.0, Eval("GameTools.EnumToInt(X.RenderModel.LOW)"));
        Assert.Equal(3.0, Eval("GameTools.EnumToLong(CacheType.CACHE_UI_EFFECT)"));
        // Two units span the screen height of 750 pixels, so 30 pixels are 0.08 units, and 2 units
        // convert back to 750 pixels.
        Assert.Equal(2.0 / 750 * 30, (double)Eval("GameTools.PixelConvertTo3DSize(30)")!, 5);
        Assert.Equal(750 * 0.5 * 2, (double)Eval("GameTools.ThreeDSizeConvertToPixel(2)")!, 5);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        // The orthographic size is half the visible height, so 10 units cover 750 pixels: 75
        // pixels to a unit.
        cam.OrthographicSize = 5;
        State["CAM"] = cam;
        Assert.Equal(10.0 / 750, (double)Eval("GameTools.UnitsPerPixel(CAM)")!, 6);
        Assert.Equal(75.0, (double)Eval("GameTools.PixelsPerUnit(CAM)")!, 4);
        Run("GameTools.RegisterUndo(PANEL, 'x')");
    }

    [Fact]
    public void New_classes_are_made_only_of_shell_classes_the_scripts_can_reach()
    {
        Assert.IsType<X.TabFile>(Eval("GameTools.NewClass('X.TabFile')"));
        Assert.IsType<ProtocolBody>(Eval("GameTools.NewClass('ProtocolBody')"));
        Assert.Null(Eval("GameTools.NewClass('X.AssetManager')"));
        Assert.Null(Eval("GameTools.NewClass('DeviceServices')"));
        Assert.Null(Eval("GameTools.NewClass('System.IO.FileInfo')"));
        Assert.Null(Eval("GameTools.NewClass('')"));
        // Each of the four refused names, the empty one included, logs one problem and gives nil
        // instead of raising a script error.
        Assert.Equal(4, Problems.Count());
    }

    [Fact]
    public void Device_queries_answer_from_the_system()
    {
        // The answers depend on the machine running the test, so only their form is checked: the
        // ending, the set of allowed words, the type, and a battery level given as a fraction from
        // 0 to 1.
        Assert.EndsWith("_" + Environment.MachineName, (string)Eval("GameTools.GetDeviceInfo()")!);
        Assert.Contains(Eval("GameTools.GetBatteryStatus()"), new object[] { "not present", "charging", "discharging", "full", "not charging", "unknown" });
        var level = (double)Eval("GameTools.GetBatteryInfo()")!;
        Assert.InRange(level, 0, 1);
        Assert.IsType<bool>(Eval("GameTools.IsWify()"));
        Assert.IsType<string>(Eval("GameTools.GetCountry()"));
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-5f;

        /// <summary>
        /// Vectors that are equal within the tolerance must share a hash code, and a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
