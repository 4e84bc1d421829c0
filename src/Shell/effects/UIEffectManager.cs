using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Shows effects inside the UI, two ways: through a camera of its own (<see cref="PlayUIEffect"/>: a raw image next
/// to a UI element shows what the effect's camera draws, see <see cref="UIEffectHelper"/>), or among the UI's
/// objects without a camera (<see cref="PlayUIEffectNoCamera"/>, see <see cref="UIEffect"/>); also hero models
/// through a camera (<see cref="PlayRoleEffect"/>) and the floating experience text. It keeps the effect cameras in
/// a list, each parked <see cref="mGap"/> further along than the one before. The table's chip stacks are run by
/// this manager too (UIEffectManager.Clips.cs). One per shell host, made on first use; the scripts reach it as
/// <c>UIEffectManager.Instance</c>.
/// </summary>
public sealed partial class UIEffectManager
{
    /// <summary>The floating experience text's template.</summary>
    public const string ExpTipPath = "effect/ui/ClipTips";

    /// <summary>Name of the material the raw images of camera effects draw with (a render texture's colour composed over the UI).</summary>
    public const string NoAlphaMaterial = "local/M_UINoAlpha";

    /// <summary>The suffix of the cache names of camera-less effects.</summary>
    public const string NoCameraSuffix = "_Battle";

    private readonly ShellHost _host;
    private Material? _noAlpha;

    internal UIEffectManager(ShellHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>The UI effect manager of the current shell host.</summary>
    public static UIEffectManager Instance => ShellHost.Require().UIEffects;

    /// <summary>The live camera effects, in the order of their cameras.</summary>
    public List<UIEffectHelper> mEffectHelperList { get; } = [];

    /// <summary>The spacing of the effect cameras: the n-th sits at <c>mGap × n</c>.</summary>
    public Vector3 mGap = new(100, 0, 0);

    /// <summary>The cache name of an effect path: every "/" replaced by "#".</summary>
    public static string GetUIEffctName(string EffectName) => (EffectName ?? "").Replace('/', '#');

    // ---- camera effects ------------------------------------------------------------------------

    /// <summary>
    /// Shows the effect at <paramref name="effectName"/> through its own camera next to <paramref name="uiObject"/>
    /// (after it with <paramref name="isFront"/>); returns the UI object that shows it at once, while the effect may
    /// still be loading.
    /// </summary>
    public SceneObject PlayUIEffect(SceneObject? uiObject, string effectName, float x, float y, float z, float duration, UIEffectCallbackInfo? info,
        bool isFront, float aX, float aY, float aZ)
    {
        var name = GetUIEffctName(effectName);
        var shown = SceneObject.Create<LayoutRect>(name, null);
        var pos = new Vector3(x, y, z);
        var angles = new Vector3(aX, aY, aZ);
        if (_host.Cache.GetCacheResource(CacheType.CACHE_UI_EFFECT, name) is { } cached)
        {
            PlaceNextTo(shown, uiObject, isFront, null);
            var helper = shown.AddComponent<UIEffectHelper>();
            helper.EffectPrefab = cached;
            helper.Init(duration, pos, angles, info, false);
            return shown;
        }

        if (_host.Assets is not { } assets)
        {
            Log.Error($"UI effect {effectName}: no asset manager to load it");
            return shown;
        }

        assets.LoadAssetAsync<SceneObject>(effectName, template =>
        {
            if (!shown.IsAlive() || !template.IsAlive()) return;
            if (Gone(uiObject))
            {
                // Its UI element went while the effect loaded: no camera is started for nothing.
                SceneObject.Destroy(shown);
                return;
            }

            PlaceNextTo(shown, uiObject, isFront, null);
            var helper = shown.AddComponent<UIEffectHelper>();
            helper.EffectPrefab = template;
            helper.Init(duration, pos, angles, info, true);
        });
        return shown;
    }

    /// <summary>True for an object that was given but has been destroyed since.</summary>
    private static bool Gone(SceneObject? given) => given is { IsDestroyed: true };

    /// <summary>
    /// Puts <paramref name="shown"/> beside <paramref name="uiObject"/>: under its parent, at its world position, its
    /// sibling index (one more when in front), 100 × 100 (or <paramref name="size"/>), with a raw image that takes
    /// no pointer hits.
    /// </summary>
    private void PlaceNextTo(SceneObject shown, SceneObject? uiObject, bool isFront, Vector2? size)
    {
        var rect = (LayoutRect)shown.Transform;
        if (uiObject.IsAlive())
        {
            var at = uiObject!.Transform;
            rect.SetParent(at.Parent, false);
            shown.Layer = uiObject.Layer;
            rect.Position = at.Position;
            rect.SetSiblingIndex(at.GetSiblingIndex() + (isFront ? 1 : 0));
        }

        rect.SetSize(size ?? new Vector2(100, 100));
        var raw = shown.GetComponent<TextureImage>() ?? shown.AddComponent<TextureImage>();
        raw.RaycastTarget = false;
        raw.Material = NoAlpha;
    }

    /// <summary>The material of the camera effects' raw images ("local/M_UINoAlpha"): the UI's drawing; a render texture is composed premultiplied.</summary>
    private Material NoAlpha => _noAlpha ??= new Material(Shader.Find(ShaderTable.UiDefault), NoAlphaMaterial);

    /// <summary>Appends a camera effect to the list and parks its camera at <see cref="mGap"/> × its place.</summary>
    public void AddEffectCameraList(UIEffectHelper helper)
    {
        if (!helper.IsAlive()) return;
        mEffectHelperList.Add(helper);
        var n = mEffectHelperList.Count;
        helper.SetCameraPosition(mGap * n);
        helper.mEffectCameraIndex = n - 1;
    }

    /// <summary>Takes entry <paramref name="index"/> out; the later cameras move up one place each. An index outside the list is ignored.</summary>
    public void RemoveEffectCameraList(int index)
    {
        if ((uint)index >= (uint)mEffectHelperList.Count) return;
        mEffectHelperList.RemoveAt(index);
        for (var k = index; k < mEffectHelperList.Count; k++)
        {
            var h = mEffectHelperList[k];
            h.SetCameraPosition(mGap * (k + 1));
            h.mEffectCameraIndex = k;
        }
    }

    // ---- camera-less effects -------------------------------------------------------------------

    /// <summary>
    /// Shows the effect at <paramref name="EffectName"/> among the UI's objects, under <paramref name="EffectParent"/>
    /// (else the UI root), scaled by <paramref name="scale"/>, placed at (x, y, z) and in front of or behind
    /// <paramref name="reference"/> (by default the parent). Returns its object at once.
    /// </summary>
    public SceneObject PlayUIEffectNoCamera(SceneObject? EffectParent, string EffectName, float x, float y, float z, float duration, float scale,
        UIEffectCallbackInfo? info, bool IsFront, SceneObject? reference, bool StayLastFrame, bool IsUseDepth, bool IsLocal)
    {
        var name = GetUIEffctName(EffectName) + NoCameraSuffix;
        var position = new Vector3(x, y, z);
        if (_host.Cache.GetCacheResource(CacheType.CACHE_UI_EFFECT, name) is { } cached)
        {
            PlaceInUi(cached, EffectParent, position, duration, scale, info, IsFront, reference, IsUseDepth, IsLocal);
            return cached;
        }

        var effect = SceneObject.Create<LayoutRect>(name, null);
        effect.AddComponent<UIEffect>();
        if (_host.Assets is not { } assets)
        {
            Log.Error("找不到特效：" + EffectName);
            return effect;
        }

        assets.LoadAssetAsync<SceneObject>(EffectName, template =>
        {
            if (!effect.IsAlive()) return;
            if (!template.IsAlive())
            {
                Log.Error("找不到特效：" + EffectName);
                return;
            }

            GameTools.AddChild(effect, template);
            if (Gone(EffectParent))
            {
                // Its parent went while the effect loaded: the effect waits in the cache rather than showing on the UI root.
                _host.Cache.CacheResource(CacheType.CACHE_UI_EFFECT, effect.Transform);
                return;
            }

            PlaceInUi(effect, EffectParent, position, duration, scale, info, IsFront, reference, IsUseDepth, IsLocal);
        }, () =>
        {
            if (effect.IsAlive()) Log.Error("找不到特效：" + EffectName);
        });
        return effect;
    }

    private void PlaceInUi(SceneObject effect, SceneObject? parent, Vector3 position, float duration, float scale, UIEffectCallbackInfo? info, bool isFront,
        SceneObject? reference, bool isUseDepth, bool isLocal)
    {
        var t = effect.Transform;
        if (parent.IsAlive())
        {
            t.SetParent(parent!.Transform, false);
            effect.Layer = parent.Layer;
        }
        else if (_host.UI.UIROOT is { IsDestroyed: false } root)
        {
            t.SetParent(root, false);
        }

        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = new Vector3(scale, scale, scale);
        GameTools.SetChildsLayer(effect, RenderLayers.UI);
        reference ??= parent;
        var ui = effect.GetComponent<UIEffect>() ?? effect.AddComponent<UIEffect>();
        // The last-frame choice is not passed on: such an effect always goes back to the cache when it ends.
        ui.Init(reference.IsAlive() ? reference!.Transform : null, position, duration, isFront, info, false, isUseDepth, isLocal);
    }

    // ---- hero models and floating texts --------------------------------------------------------

    /// <summary>
    /// Shows the model of hero <paramref name="heroId"/> holding weapon <paramref name="weaponId"/> through a camera,
    /// next to <paramref name="uiObject"/> and of its size, once the model is there; <paramref name="callback"/> (a
    /// script function) then gets the UI object. Returns the model loader: disposing it ends the effect.
    /// </summary>
    public RoleModelLoader PlayRoleEffect(SceneObject? uiObject, int heroId, int weaponId, Vector3 pos, float duration, UIEffectCallbackInfo? info,
        bool isFront, Vector3 angles, object? callback)
    {
        var shown = SceneObject.Create<LayoutRect>($"{heroId}_{weaponId}", null);
        var loader = shown.AddComponent<RoleModelLoader>();
        var helper = shown.AddComponent<UIEffectHelper>();
        var call = _host.Callbacks.ForCalls(callback ?? "");
        loader.Load(heroId, weaponId, model =>
        {
            if (!shown.IsAlive() || helper.IsDestroy) return;
            if (Gone(uiObject))
            {
                _host.Cache.CacheResource(CacheType.CACHE_UI_EFFECT, model.Transform);
                call?.Dispose();
                SceneObject.Destroy(shown);
                return;
            }

            var size = uiObject.IsAlive() && uiObject!.Transform is LayoutRect r ? r.Size : new Vector2(100, 100);
            PlaceNextTo(shown, uiObject, isFront, size);
            helper.EffectPrefab = model;
            helper.Init(duration, pos, angles, info, false);
            call?.Invoke(shown);
            call?.Dispose();
        });
        return loader;
    }

    /// <summary>A floating "+value" text ("effect/ui/ClipTips", a battle effect of the object cache) under <paramref name="Parent"/> at (x, y, z).</summary>
    public void PlayExpAni(Transform? Parent, float x, float y, float z, string Val, float lastTime)
    {
        var name = GetUIEffctName(ExpTipPath);
        var start = new Vector3(x, y, z);
        if (_host.Cache.GetCacheResource(CacheType.CACHE_BATTLE_EFFECT, name) is { } cached)
        {
            StartExpTip(cached, Parent, start, Val, lastTime);
            return;
        }

        if (_host.Assets is not { } assets)
        {
            Log.Error("experience text: no asset manager to load " + ExpTipPath);
            return;
        }

        assets.LoadAssetAsync<SceneObject>(ExpTipPath, template =>
        {
            if (template is not { IsDestroyed: false }) return;
            var tip = SceneObject.Instantiate(template);
            tip.Name = name;
            tip.SetActive(true);
            _host.Cache.AddActiveTransform(CacheType.CACHE_BATTLE_EFFECT, tip.Transform);
            StartExpTip(tip, Parent, start, Val, lastTime);
        });
    }

    private static void StartExpTip(SceneObject tip, Transform? parent, Vector3 start, string val, float lastTime)
    {
        if (tip.GetComponentInChildren<ExpTip>(includeInactive: true) is { } exp) exp.Init(parent, start, val, lastTime);
        else Log.Warning($"{ExpTipPath} has no ExpTip component");
    }

    private World World => _host.World;
}
