/*
 * Fills the engine's component-kind registry with the shell's component types and gives two render
 * layers their names. Everything runs through one static method, guarded by a lock and a run-once
 * flag, so several hosts in one process may each call it. The first call does the work, and later
 * calls find the flag set and change nothing. Layers are handled after the kinds, and a layer name
 * that is already defined keeps its number. Code that looks up a kind or one of these layer names
 * has to come after that first call.
 */
using Engine;
using Engine.UI;

/// <summary>
/// The one list of the shell's component kinds that view templates can name, and the render layer names it
/// uses. Registered by every shell host and by the content builder before it checks templates.
/// </summary>
public static class ShellKinds
{
    /// <summary>The layer of the scene objects a 3D drag can drop on.</summary>
    public const int BuildingLayer = 8;

    /// <summary>The layer of map scenes (grounds, regions, elements): drawn by the main camera, not by the UI camera.</summary>
    public const int SceneLayer = 20;

    /// <summary>
    /// Serves both as the lookup key and as the name given to SceneLayer in RegisterAll, so the
    /// test and the definition can't drift apart.
    /// </summary>
    public const string SceneLayerName = "Scene";

    /// <summary>
    /// Static like the flag it guards, since the registration counts for the whole process and not
    /// for one host. Being private, it can't be locked from outside this class.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Read and written only while Gate is held. Nothing sets it back to false, so the
    /// registrations run at most once per process.
    /// </summary>
    private static bool _done;

    /// <summary>
    /// A caller that arrives while another thread is registering waits at the lock, so on a normal
    /// return the whole list is in place whichever thread did the work. A new kind belongs inside
    /// the lock and below the flag check, like the others.
    /// </summary>
    public static void RegisterAll()
    {
        // Held for the whole pass and not just for the flag test: the flag turns true before the
        // first registration, so a second thread testing it without the lock could go on with half
        // the kinds missing.
        lock (Gate)
        {
            // The flag is set before the work. A nested call on the same thread, which the lock
            // lets through, therefore returns here and doesn't start the list again. If a
            // registration throws, the flag stays set and later calls don't repeat the list.
            if (_done) return;
            _done = true;
            // Kinds are passed as type arguments, so removing a listed class breaks the build here
            // and not a template at run time.
            ComponentKinds.Register<UIEventListener>();
            ComponentKinds.Register<BaseUIView>();
            ComponentKinds.Register<TipsListManager>();
            ComponentKinds.Register<ThreeDragHandle>();
            ComponentKinds.Register<LocalizationText>();
            ComponentKinds.Register<LocalizationFont>();
            ComponentKinds.Register<LocalizationImage>();
            ComponentKinds.Register<LocalizationComponnentSearch>();
            // Written with its namespace because importing Engine doesn't bring in the namespaces
            // nested under it.
            ComponentKinds.Register<Engine.Sound.AudioSource>();
            ComponentKinds.Register<AudioComponent>();
            ComponentKinds.Register<AniAudioVolume>();
            ComponentKinds.Register<Audio.AudioManager>();
            ComponentKinds.Register<Audio.SoundEffectSource>();
            ComponentKinds.Register<Audio.MusicSource>();
            ComponentKinds.Register<AndroidTiChu>();
            ComponentKinds.Register<IOSTiChu>();
            ComponentKinds.Register<AndroidLight>();
            ComponentKinds.Register<AndroidShader>();
            ComponentKinds.Register<GameDataScript>();
            // The kind's name is passed as text, without the namespace. Renaming the class leaves
            // this string as it is, so a change to either one has to be weighed against the
            // templates that use the name.
            ComponentKinds.Register<X.GameUpdaterLoading>("GameUpdaterLoading");
            // Screen adaptation and layout helpers.
            ComponentKinds.Register<NotchFit>();
            ComponentKinds.Register<SafeAreaTransform>();
            ComponentKinds.Register<AchorAutoFit>();
            ComponentKinds.Register<CenterToUIBetween>();
            ComponentKinds.Register<CenterToPoint>();
            ComponentKinds.Register<AutoAjustColliderSize>();
            ComponentKinds.Register<AutoAjustPosition>();
            ComponentKinds.Register<AutoAjustWid>();
            ComponentKinds.Register<AutoAjustWidImage>();
            ComponentKinds.Register<AutoScaleFit>();
            ComponentKinds.Register<FullScreenSprite>();
            ComponentKinds.Register<ElementLayout>();
            ComponentKinds.Register<FullLayout>();
            ComponentKinds.Register<ElementFollowParentSize>();
            ComponentKinds.Register<TransformWidthFitToEdge>();
            ComponentKinds.Register<WalletInfoResize>();
            ComponentKinds.Register<HeightResize>();
            ComponentKinds.Register<ContentResize>();
            ComponentKinds.Register<LayoutAutoAdjust>();
            ComponentKinds.Register<RebuildLayoutImmediate>();
            ComponentKinds.Register<UICompatibility>();
            ComponentKinds.Register<UIExportTag>();
            ComponentKinds.Register<WebViewUI>();
            ComponentKinds.Register<DesktopWebView>();
            // Widgets: recycled lists, rich text, scroll helpers.
            ComponentKinds.Register<LoopScroll>();
            ComponentKinds.Register<UIMultiScroller>();
            ComponentKinds.Register<UIMultiScrollIndex>();
            ComponentKinds.Register<EmojiText>();
            ComponentKinds.Register<HyperlinkText>();
            ComponentKinds.Register<BaseImage>();
            ComponentKinds.Register<CircleImage>();
            ComponentKinds.Register<UISkewImage>();
            ComponentKinds.Register<TextSpacing>();
            ComponentKinds.Register<TextAutoSize>();
            ComponentKinds.Register<TextWidLimit>();
            ComponentKinds.Register<ScrollFocus>();
            ComponentKinds.Register<PageView>();
            ComponentKinds.Register<ScrollOffset>();
            ComponentKinds.Register<ScrollToDraw>();
            ComponentKinds.Register<ScrollVerticalAdaptive>();
            ComponentKinds.Register<ScrollViewLayers>();
            // Tweens and animation components.
            ComponentKinds.Register<TweenerCallBack>();
            ComponentKinds.Register<BezierAnimation>();
            ComponentKinds.Register<ColorFade>();
            ComponentKinds.Register<ProgressAnimation>();
            ComponentKinds.Register<FollowProgress>();
            ComponentKinds.Register<ExpProgress>();
            ComponentKinds.Register<ExpTip>();
            ComponentKinds.Register<AniColor>();
            ComponentKinds.Register<AniDelete>();
            ComponentKinds.Register<AniMaskAlpha>();
            ComponentKinds.Register<AniMaskXiaoRong>();
            ComponentKinds.Register<AniMeshUV>();
            ComponentKinds.Register<AniTranPosY>();
            ComponentKinds.Register<AnimationEventCall>();
            ComponentKinds.Register<UIGaussianBlurLayer>();
            // Effects: playback and UI effect components, colour and material components, line effects.
            ComponentKinds.Register<HurtTip>();
            ComponentKinds.Register<EffectSetting>();
            ComponentKinds.Register<EffectRenderModel>();
            ComponentKinds.Register<UIEffect>();
            ComponentKinds.Register<UIEffectLayer>();
            ComponentKinds.Register<UIEffectHelper>();
            ComponentKinds.Register<SetMatColor>();
            ComponentKinds.Register<AllObjDepthSet>();
            ComponentKinds.Register<AlphaFollow>();
            ComponentKinds.Register<GradientController>();
            ComponentKinds.Register<GhostController>();
            ComponentKinds.Register<AllSetColor>();
            ComponentKinds.Register<LineRChainLightning>();
            ComponentKinds.Register<LineRCircle>();
            ComponentKinds.Register<LineTargetSet>();
            // Scene gameplay.
            ComponentKinds.Register<GroundManager>();
            // These three also get explicit names, each equal to the class name without its
            // namespace.
            ComponentKinds.Register<X.RegionRoot>("RegionRoot");
            ComponentKinds.Register<X.Region>("Region");
            ComponentKinds.Register<X.RegionOutline>("RegionOutline");
            ComponentKinds.Register<MapRanderModel>();
            ComponentKinds.Register<CameraViewCheck>();
            ComponentKinds.Register<RotateCtrol>();
            ComponentKinds.Register<Rotate>();
            ComponentKinds.Register<LookAtMainCamera>();
            ComponentKinds.Register<SamePointToTarget>();
            ComponentKinds.Register<DontDestroyComponent>();
            ComponentKinds.Register<YSLianYiMoKuai>();
            ComponentKinds.Register<SkillDistanceEffect>();
            ComponentKinds.Register<LevelSpriteRender>();
            ComponentKinds.Register<CarDriveUI>();
            ComponentKinds.Register<DrawRect>();
            ComponentKinds.Register<Move>();
            ComponentKinds.Register<Ball>();
            ComponentKinds.Register<DrawCollider>();
            ComponentKinds.Register<NewBehaviourScript>();
            // A negative lookup result is taken to mean that no layer has this name yet, and only
            // then is number 8 given to it. If the name already stood at layer 11, the test 11 < 0
            // would fail and 11 would remain, while BuildingLayer is still 8.
            if (RenderLayers.NameToLayer(ThreeDragHandle.DropLayer) < 0) RenderLayers.Define(BuildingLayer, ThreeDragHandle.DropLayer);
            // Same rule for the scene layer, tested separately, so one name can be defined here
            // while the other was there before.
            if (RenderLayers.NameToLayer(SceneLayerName) < 0) RenderLayers.Define(SceneLayer, SceneLayerName);
        }
    }
}
