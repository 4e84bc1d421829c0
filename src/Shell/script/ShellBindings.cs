/*
 * Makes engine types, .NET types and the shell's own classes reachable from Lua by registering
 * them, group by group, in the state the caller passes in. It keeps no record of its own: the
 * result lives in that state, and another state needs its own call. Scripts can use a name only
 * after its registration has run, so the call has to come before the scripts that rely on it. Each
 * entry pairs a C# type with a string, and the two are independent: engine types mostly lose their
 * namespace in Lua, while many shell types keep a prefix.
 */
using Scripting;

/// <summary>The explicit list of the shell's classes the scripts can reach, with their names in Lua.</summary>
public static class ShellBindings
{
    /// <summary>
    /// The calls run from top to bottom with no condition and no catch. If one throws, the
    /// exception goes to the caller, nothing here undoes the entries before it, and the ones after
    /// it are missing. No call uses the result of another. A new type needs a Lua name that no
    /// other type here has. Scripts refer to the strings, which the compiler cannot check: renaming
    /// a C# class leaves scripts working as long as its string stays, but changing or removing a
    /// string breaks those that use it.
    /// </summary>
    public static void RegisterAll(LuaState state)
    {
        // Engine types the scripts handle through the shell's fields and results.
        state.Register<Engine.SceneObject>("SceneObject");
        state.Register<Engine.Transform>("Transform");
        state.Register<Engine.Component>("Component");
        // ServerProtocolParse reads its message schema through this same class: its loader asks
        // the asset manager for a TextAsset and takes the Text from the result, which is null when
        // the asset is missing or of another type.
        state.Register<Engine.Content.TextAsset>("TextAsset");
        // The plain .NET struct, whose fields are X and Y in capitals. Its Lua name drops
        // System.Numerics, just as the engine types around it drop their namespace.
        state.Register<System.Numerics.Vector2>("Vector2");
        state.Register<System.Numerics.Vector3>("Vector3");
        state.Register<Engine.Color>("Color");
        state.Register<Engine.Rect>("Rect");
        // The whole namespace goes, not just its first part: Engine.UI.Canvas is simply Canvas in
        // Lua. Two types with the same last name in different namespaces would therefore end up
        // with one string unless one of them keeps a prefix, as CNet.SocketManager does further
        // down.
        state.Register<Engine.UI.LayoutRect>("LayoutRect");
        state.Register<Engine.UI.Canvas>("Canvas");
        state.Register<Engine.UI.Label>("Label");
        state.Register<Engine.UI.Image>("Image");
        state.Register<Engine.UI.Slider>("Slider");
        state.Register<Engine.UI.TextField>("TextField");
        state.Register<Engine.UI.ScrollView>("ScrollView");
        state.Register<Engine.UI.PointerData>("PointerData");

        // The 3D scene: meshes and their holders, renderers, materials and shaders.
        state.Register<Engine.Bounds>("Bounds");
        state.Register<Engine.Mesh>("Mesh");
        // This overload takes a Type value, so it also accepts a static class, which C# refuses as
        // a type argument. Look at how the class is declared before turning a typeof line into the
        // generic form: for a static class that would not compile.
        state.Register(typeof(Engine.MeshShapes), "MeshShapes");
        state.Register<Engine.MeshFilter>("MeshFilter");
        state.Register<Engine.Renderer>("Renderer");
        state.Register<Engine.MeshRenderer>("MeshRenderer");
        state.Register<Engine.Shader>("Shader");
        state.Register<Engine.ShaderPath>("ShaderPath");
        state.Register<Engine.Material>("Material");
        state.Register<Engine.Texture>("Texture");
        state.Register<Engine.TextureWrap>("TextureWrap");
        state.Register<Engine.RenderTexture>("RenderTexture");
        // Groups follow use, not namespace: Camera, CameraClearFlags and TextureImage come from
        // Engine.UI, while the others in this group come from Engine. Lua shows no trace of that.
        state.Register<Engine.UI.Camera>("Camera");
        state.Register<Engine.UI.CameraClearFlags>("CameraClearFlags");
        state.Register<Engine.Light>("Light");
        state.Register<Engine.LightType>("LightType");
        state.Register<Engine.LightShadows>("LightShadows");
        state.Register<Engine.UI.TextureImage>("TextureImage");
        state.Register(typeof(Engine.RenderLayers), "RenderLayers");

        // Effects and animation: particle systems and their settings, lines and trails, clips and the three players.
        state.Register<Engine.ParticleSystem>("ParticleSystem");
        state.Register<Engine.ParticleSystemRenderer>("ParticleSystemRenderer");
        state.Register<Engine.ParticleMainSettings>("ParticleMainSettings");
        state.Register<Engine.ParticleEmission>("ParticleEmission");
        state.Register<Engine.ParticleBurst>("ParticleBurst");
        state.Register<Engine.ParticleShape>("ParticleShape");
        state.Register<Engine.ParticleColorOverLifetime>("ParticleColorOverLifetime");
        state.Register<Engine.ParticleSizeOverLifetime>("ParticleSizeOverLifetime");
        state.Register<Engine.ParticleVelocityOverLifetime>("ParticleVelocityOverLifetime");
        state.Register<Engine.ParticleRotationOverLifetime>("ParticleRotationOverLifetime");
        state.Register<Engine.ParticleTextureSheet>("ParticleTextureSheet");
        state.Register<Engine.ParticleShapeType>("ParticleShapeType");
        state.Register<Engine.ParticleSpace>("ParticleSpace");
        state.Register<Engine.ParticleStopBehavior>("ParticleStopBehavior");
        state.Register<Engine.ParticleRenderMode>("ParticleRenderMode");
        state.Register<Engine.ValueRange>("ValueRange");
        state.Register<Engine.ColorRange>("ColorRange");
        // General words such as Curve and Gradient are taken for the whole list, not just for this
        // group, so a shell class with the same C# name would need a different string.
        state.Register<Engine.Curve>("Curve");
        state.Register<Engine.Gradient>("Gradient");
        state.Register<Engine.LineRenderer>("LineRenderer");
        state.Register<Engine.TrailRenderer>("TrailRenderer");
        state.Register<Engine.AnimationClip>("AnimationClip");
        state.Register<Engine.ClipWrap>("ClipWrap");
        state.Register<Engine.Animation>("Animation");
        state.Register<Engine.AnimationState>("AnimationState");
        state.Register<Engine.Animator>("Animator");
        state.Register<Engine.StateInfo>("StateInfo");
        state.Register<Engine.StateMachine>("StateMachine");
        state.Register<Engine.SkeletonPlayer>("SkeletonPlayer");
        state.Register<Engine.SkeletonTrack>("SkeletonTrack");
        state.Register<Engine.SkinnedMeshRenderer>("SkinnedMeshRenderer");

        // Physics: rigid bodies, colliders, their materials and ray casts (Physics.Raycast, Physics.RaycastAll).
        state.Register(typeof(Engine.Physics.Physics), "Physics");
        // Physics is both the namespace of this type and the class registered just before it. In
        // Lua the word means the class alone, and the types of the namespace stand beside it: the
        // name is Rigidbody, not Physics.Rigidbody.
        state.Register<Engine.Physics.Rigidbody>("Rigidbody");
        state.Register<Engine.Physics.ForceMode>("ForceMode");
        state.Register<Engine.Physics.RigidbodyInterpolation>("RigidbodyInterpolation");
        state.Register<Engine.Physics.Collider>("Collider");
        state.Register<Engine.Physics.BoxCollider>("BoxCollider");
        state.Register<Engine.Physics.SphereCollider>("SphereCollider");
        state.Register<Engine.Physics.CylinderCollider>("CylinderCollider");
        state.Register<Engine.Physics.CapsuleCollider>("CapsuleCollider");
        state.Register<Engine.Physics.MeshCollider>("MeshCollider");
        state.Register<Engine.Physics.PhysicsMaterial>("PhysicsMaterial");
        state.Register<Engine.Physics.RaycastHit>("RaycastHit");
        // Comes from Engine.UI, like Camera, while the rest of the group is in Engine.Physics.
        state.Register<Engine.UI.Ray>("Ray");

        // The shell's own classes start here. Those written without a prefix in C# mostly keep
        // their bare name, and those under X, Audio or CNet keep the prefix, so X.Timer reads the
        // same in both languages. RenderModel and the generic collections below are exceptions.
        state.Register<GameApp>("GameApp");
        state.Register<DataManager>("DataManager");
        state.Register(typeof(GameTools), "GameTools");
        state.Register<CustomCoroutine>("CustomCoroutine");
        // The nested CallBack delegate has no entry. ScriptCallbacks.ForTimer builds one from a
        // script function; that wrapper does nothing once the function is released, and it reports
        // a LuaScriptException to the function's state instead of letting it out to the timer.
        state.Register<X.Timer>("X.Timer");
        state.Register<GameData>("GameData");
        state.Register(typeof(GameConfig), "GameConfig");
        state.Register<SystemConfig>("SystemConfig");
        // GameConfig, SystemConfig, X.Config and, further down, GlobalConfig are four separate
        // types, not aliases of one another.
        state.Register<X.Config>("X.Config");

        // Content update: the updater (X.AssetUpdater.Instance), its download class and the loading view.
        state.Register<X.AssetUpdater>("X.AssetUpdater");
        state.Register<X.WWWRequest>("X.WWWRequest");
        state.Register<X.LoadState>("X.LoadState");
        state.Register<X.GameUpdaterLoading>("X.GameUpdaterLoading");
        state.Register<X.UpdateState>("X.UpdateState");

        // Assets: the asset manager (its singleton is X.AssetManager.Instance) and the object cache.
        state.Register<X.AssetManager>("X.AssetManager");
        state.Register<CacheManager>("CacheManager");
        state.Register<CacheType>("CacheType");
        state.Register<SceneManager>("SceneManager");
        state.Register(typeof(ConstModName), "ConstModName");
        state.Register(typeof(ConstResName), "ConstResName");
        state.Register(typeof(Util), "Util");
        state.Register(typeof(ProtocolID), "ProtocolID");

        // Platform services: the facade (SDKManager.GetInstance()), crash reporting and the advertisement facade.
        state.Register<SDKManager>("SDKManager");
        state.Register<CrashlyticsInit>("CrashlyticsInit");
        state.Register<AdManager>("AdManager");

        // Audio: the engine's clips and sources, the audio manager with its channels (module Audio), the stored categories.
        state.Register<System.Numerics.Vector3>("Vector3");
        state.Register<Engine.Sound.AudioClip>("AudioClip");
        state.Register<Engine.Sound.AudioSource>("AudioSource");
        state.Register<Engine.Content.SoundData>("SoundData");
        // The prefix tells this module's types from the engine's: AudioSource is
        // Engine.Sound.AudioSource, while Audio.SoundSource belongs to the module. ChannelType and
        // Audio.SoundChannelType are likewise two different types.
        state.Register<Audio.AudioManager>("Audio.AudioManager");
        state.Register<Audio.SoundChannelType>("Audio.SoundChannelType");
        state.Register<Audio.CustomVolume>("Audio.CustomVolume");
        state.Register<Audio.AudioChannel>("Audio.AudioChannel");
        state.Register<Audio.SoundSource>("Audio.SoundSource");
        state.Register<Audio.CustomSoundSource>("Audio.CustomSoundSource");
        state.Register<Audio.SoundEffectSource>("Audio.SoundEffectSource");
        state.Register<Audio.MusicSource>("Audio.MusicSource");
        state.Register<AudioPlayManager>("AudioPlayManager");
        state.Register<ChannelType>("ChannelType");
        state.Register<AudioComponent>("AudioComponent");
        state.Register<AniAudioVolume>("AniAudioVolume");

        // Localization.
        state.Register<LocalizationManager>("LocalizationManager");
        state.Register<ILocalization>("ILocalization");
        state.Register<LocalizationText>("LocalizationText");
        state.Register<LocalizationFont>("LocalizationFont");
        state.Register<LocalizationImage>("LocalizationImage");
        state.Register<LocalizationComponnentSearch>("LocalizationComponnentSearch");

        // UI: the manager with its layers, the modules, the event listener, tips and the message box.
        state.Register<UIManager>("UIManager");
        state.Register<UILayer>("UILayer");
        state.Register(typeof(ModulesLib), "ModulesLib");
        state.Register<ResData>("ResData");
        state.Register<IFacade>("IFacade");
        state.Register<IMediator>("IMediator");
        state.Register<IProxy>("IProxy");
        state.Register<IData>("IData");
        state.Register<INotification>("INotification");
        // The only entry that passes hiddenMembers, here to keep Host out of what scripts see of
        // the class. Because of nameof, a rename of Host by the IDE carries over, and removing the
        // member stops the build, where a literal string would go stale unnoticed.
        state.Register<BaseMediator>("BaseMediator", hiddenMembers: [nameof(BaseMediator.Host)]);
        state.Register<BaseUIView>("BaseUIView");
        state.Register<UIEventListener>("UIEventListener");
        state.Register<UIEventType>("UIEventType");
        state.Register<NoticeView>("NoticeView");
        state.Register<X.MsgBoxParam>("X.MsgBoxParam");
        state.Register<TipsListManager>("TipsListManager");
        state.Register<TipsListPosition>("TipsListPosition");
        state.Register(typeof(UITools), "UITools");
        state.Register(typeof(Screen), "Screen");

        // Networking: the HTTP service (its singleton is HttpManager.Instance) and the sections of its form posts.
        state.Register<HttpManager>("HttpManager");
        state.Register<FormSection>("FormSection");

        // The game-server sessions: WebSocket (WebSocketManager.GetInstance()) and TCP (SocketManager.Instance), and their packets.
        state.Register<Packet>("Packet");
        state.Register<WebSocketManager>("WebSocketManager");
        // A nested type gets a call of its own besides the one for its outer class. The string
        // spells out Outer.Nested, so NetState alone is not a name in this list.
        state.Register<WebSocketManager.NetState>("WebSocketManager.NetState");
        state.Register<SocketManager>("SocketManager");
        // A different class from the SocketManager registered one line earlier. Only the prefix
        // keeps the two apart in Lua; without it both would have the same string.
        state.Register<CNet.SocketManager>("CNet.SocketManager");

        // Script utilities: values they take and give, tab-separated tables, config data tables.
        state.Register<Engine.Texture2D>("Texture2D");
        state.Register<System.Numerics.Quaternion>("Quaternion");
        // Generic types get an invented name. Each closed form is a type of its own: List<shop> is
        // not a List<object>, and it has its own entry, ShopRecordList. The question mark leaves
        // no trace at run time.
        state.Register<List<object?>>("ObjectList");
        // Keys are compared as objects, so their .NET type counts: an int 1 and a double 1 are two
        // different keys. A null key throws, while a null value is allowed.
        state.Register<Dictionary<object, object?>>("ObjectDictionary");
        // Holds mixed objects as ObjectList does, but neither type converts to the other, so a C#
        // method that takes one does not accept the other.
        state.Register<System.Collections.ArrayList>("ArrayList");
        // Here the Lua name has an X prefix that the C# name lacks, so search for the string, not
        // the class name, to find its uses in scripts.
        state.Register<RenderModel>("X.RenderModel");
        state.Register<X.TabFile>("X.TabFile");
        state.Register<X.AsyncTabFile>("X.AsyncTabFile");
        state.Register<X.TabRows>("X.TabRows");
        state.Register(typeof(ProtocolInfo), "ProtocolInfo");
        state.Register<ProtocolBody>("ProtocolBody");
        state.Register<PacketDataUtils>("PacketDataUtils");
        state.Register(typeof(ProtocolDictionary), "ProtocolDictionary");
        state.Register<BaseProtocol>("BaseProtocol");
        // Lua is case-sensitive, so this name and the next four must be written in lower case.
        // They are common words too: a script local called item hides the class of that name
        // within its scope.
        state.Register<guide>("guide");
        state.Register<shop>("shop");
        state.Register<item>("item");
        state.Register<stage>("stage");
        state.Register<unit>("unit");
        state.Register<XShopConfig>("XShopConfig");
        // Maps an int key to an XShopConfig, while ShopRecordList holds shop objects, another
        // type. In .NET the indexer throws for a missing key, where a Lua table would give nil, so
        // a key that may be absent needs ContainsKey or TryGetValue.
        state.Register<Dictionary<int, XShopConfig>>("ShopConfigMap");
        state.Register<List<shop>>("ShopRecordList");

        // The scripts' log switch and their own enumeration.
        state.Register(typeof(Debuger), "Debuger");
        state.Register<TowerType>("TowerType");

        // Screen adaptation: the layout helpers the scripts call.
        state.Register<ContentResize>("ContentResize");
        state.Register<LayoutAutoAdjust>("LayoutAutoAdjust");
        state.Register<RebuildLayoutImmediate>("RebuildLayoutImmediate");
        state.Register<UIExportTag>("UIExportTag");
        state.Register<WebViewUI>("WebViewUI");

        // Widgets: recycled lists, rich text, scroll helpers.
        state.Register<LoopScroll>("LoopScroll");
        state.Register<UIMultiScroller>("UIMultiScroller");
        state.Register<UIMultiScrollIndex>("UIMultiScrollIndex");
        state.Register<ScrollFocus>("ScrollFocus");
        state.Register<PageView>("PageView");
        state.Register<ScrollOffset>("ScrollOffset");
        state.Register<ScrollToDraw>("ScrollToDraw");
        state.Register<EmojiText>("EmojiText");
        state.Register<HrefInfo>("HrefInfo");
        state.Register<HyperlinkText>("HyperlinkText");

        // Images that build their own mesh: round, skewed, and their base.
        state.Register<BaseImage>("BaseImage");
        state.Register<CircleImage>("CircleImage");
        state.Register<UISkewImage>("UISkewImage");

        // Tweens: the engine's tween handles and eases, the scripts' tween helpers and their table form.
        state.Register<Engine.Tweening.Tween>("Tween");
        // Tween, Ease, LoopType and PathType are engine types, and the classes from TweenHelper on
        // are the shell's. Their Lua names do not show the difference; the C# type does.
        state.Register<Engine.Tweening.Ease>("Ease");
        state.Register<Engine.Tweening.LoopType>("LoopType");
        state.Register<Engine.Tweening.PathType>("PathType");
        state.Register(typeof(TweenHelper), "TweenHelper");
        state.Register<TweenerManager>("TweenerManager");
        state.Register<TweenerCallBack>("TweenerCallBack");
        state.Register<BezierAnimation>("BezierAnimation");
        state.Register<ColorFade>("ColorFade");
        state.Register<ProgressAnimation>("ProgressAnimation");

        // Scene gameplay: scene elements with their anchors.
        state.Register<ElementConfig>("ElementConfig");
        state.Register<IElement>("IElement");
        state.Register<IDawable>("IDawable");
        state.Register(typeof(ModelAnchorName), "ModelAnchorName");
        // Scene gameplay: the dented ground, regions, map render quality and the small scene components.
        state.Register<GroundManager>("GroundManager");
        state.Register<Hole>("Hole");
        state.Register<AABB>("AABB");
        state.Register<X.RegionRoot>("X.RegionRoot");
        state.Register<X.Region>("X.Region");
        state.Register<X.RegionType>("X.RegionType");
        state.Register<X.RegionTrigger>("X.RegionTrigger");
        state.Register<X.TriggerType>("X.TriggerType");
        state.Register<X.DoAction>("X.DoAction");
        state.Register<MapRanderModel>("MapRanderModel");
        state.Register(typeof(GlobalConfig), "GlobalConfig");
        state.Register<X.RegionOutline>("X.RegionOutline");
        // Bloom and SceneGraphics are engine types among shell classes, so they follow the
        // engine's habit of bare names, while X.RegionOutline before them keeps its prefix.
        state.Register<Engine.Bloom>("Bloom");
        state.Register<Engine.SceneGraphics>("SceneGraphics");
        state.Register<CameraViewCheck>("CameraViewCheck");
        state.Register<ViewDir>("ViewDir");
        state.Register<RotateCtrol>("RotateCtrol");
        state.Register<SkillDistanceEffect>("SkillDistanceEffect");
        state.Register<SkillEffectType>("SkillEffectType");
        state.Register<LevelSpriteRender>("LevelSpriteRender");
        state.Register<CarDriveUI>("CarDriveUI");
        state.Register<DrawRect>("DrawRect");
        state.Register<RectToDrawInfo>("RectToDrawInfo");
        state.Register<BattlePlay>("BattlePlay");
        state.Register<LineRChainLightning>("LineRChainLightning");
        state.Register<LineRCircle>("LineRCircle");
        state.Register<LineTargetSet>("LineTargetSet");

        // Effects: playback in the scene (EffectPlayMgr.Instance), UI effects and the table's chip stacks
        // (UIEffectManager.Instance: PlayUIEffect, PlayClipBet, ...), and the colour and material components scripts switch on.
        state.Register<EffectPlayMgr>("EffectPlayMgr");
        state.Register<EffectItem>("EffectItem");
        state.Register<EffectConfig>("EffectConfig");
        state.Register<EffectAnchor>("EffectAnchor");
        state.Register<HurtTip>("HurtTip");
        state.Register<EffectSetting>("EffectSetting");
        state.Register<UIEffectManager>("UIEffectManager");
        state.Register<UIEffectHelper>("UIEffectHelper");
        state.Register<UIEffectCallbackInfo>("UIEffectCallbackInfo");
        state.Register<UIEffect>("UIEffect");
        state.Register<RoleModelLoader>("RoleModelLoader");
        state.Register<GhostController>("GhostController");
        state.Register<AllSetColor>("AllSetColor");
        // The nested type of the class registered just before, named like
        // WebSocketManager.NetState with its outer class in front; a bare State would not tell
        // whose state it is.
        state.Register<AllSetColor.State>("AllSetColor.State");
        // A shell class, separate from the engine's Gradient. As the last call it is reached only
        // when no earlier one threw, so finding this name in a fresh state shows that the whole
        // list ran.
        state.Register<GradientController>("GradientController");
    }
}
