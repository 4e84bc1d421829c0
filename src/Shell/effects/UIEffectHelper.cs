using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// One effect shown in the UI through a camera of its own: the effect sits 30 units ahead of a camera parked at
/// its place in the manager's camera list (100 units apart, so cameras never see each other's effects), the camera
/// draws the layer "UIEffect" into a 640 × 640 render texture (24-bit depth, 4× antialiasing), and the raw image on
/// this object shows it. It runs a timed callback and ends after its duration (below 0: until disposed), when the
/// effect goes back to the object cache and the camera and texture go.
/// </summary>
public sealed class UIEffectHelper : Component
{
    public const string CAMERA_NAME = "UIEffectCamera";
    public const string LAYER_NAME = "UIEffect";

    public const int TextureSize = 640;
    public const int TextureDepth = 24;
    public const int TextureAntiAliasing = 4;

    /// <summary>How far ahead of its camera the effect sits.</summary>
    public const float EffectDistance = 30f;

    [NotCopied] private ShellHost? _host;
    [NotCopied] private SceneObject? mEffectPrefab;
    [NotCopied] private SceneObject? _rendered;
    [NotCopied] public Camera? mEffectCamera;
    [NotCopied] public Light? mEffectLight;
    [NotCopied] public TextureImage? rawImage;
    [NotCopied] public RenderTexture? renderTexture;
    [NotCopied] public bool mHasInited;
    [NotCopied] public float mFixedTimer;
    [NotCopied] public float mTotalTimer;
    [NotCopied] public float mDuration;
    [NotCopied] public UIEffectCallbackInfo? mInfo;
    [NotCopied] public int mEffectCameraIndex = -1;
    [NotCopied] public bool IsDestroy;
    [NotCopied] public bool isInnerInstantiate;
    [NotCopied] public List<ParticleSystem>? ParticleSystems;

    /// <summary>The effect to show: a template (copied by <see cref="Init"/>) or a cached instance (shown itself).</summary>
    public SceneObject? EffectPrefab
    {
        get => mEffectPrefab;
        set => mEffectPrefab = value;
    }

    /// <summary>The effect instance the camera draws.</summary>
    public SceneObject? RenderedInstance => _rendered;

    public LayoutRect? rectTransform => Transform as LayoutRect;

    [NotCopied] private SceneObject? _own;

    protected override void OnCreated()
    {
        _own = SceneObject;
        _host = ShellHost.Of(SceneObject.World);
    }

    private UIEffectManager? Manager => _host?.UIEffects;

    public void Init(float duration, Vector3 pos, Vector3 angles, UIEffectCallbackInfo? info, bool _isInnerInstantiate)
    {
        _host ??= ShellHost.Of(SceneObject.World);
        rawImage = GetComponent<TextureImage>() ?? AddComponent<TextureImage>();
        IsDestroy = false;
        mDuration = duration;
        mInfo = info;
        isInnerInstantiate = _isInnerInstantiate;
        mHasInited = true;
        mFixedTimer = 0;
        mTotalTimer = 0;
        if (!mEffectPrefab.IsAlive())
        {
            rawImage.Texture = null;
            Log.Error("EffectPrefab can't be null");
            return;
        }

        if (_isInnerInstantiate)
        {
            var copy = SceneObject.Instantiate(mEffectPrefab!);
            copy.Name = SceneObject.Name;
            mEffectPrefab = copy;
            _rendered = copy;
        }
        else
        {
            _rendered = mEffectPrefab;
            _rendered!.SetActive(true);
        }

        ParticleSystems ??= _rendered!.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        foreach (var ps in ParticleSystems)
        {
            if (ps.IsDestroyed) continue;
            ps.Time = 0;
            ps.Play(withChildren: true);
        }

        // The camera, parked under the cache's container of UI effects.
        var cache = _host?.Cache;
        var container = cache?.Pools != null && cache.Pools.TryGetValue(CacheType.CACHE_UI_EFFECT, out var pool) ? pool.Transform : null;
        var cameraObject = new SceneObject(CAMERA_NAME, SceneObject.World) { Tag = CAMERA_NAME };
        cameraObject.Transform.SetParent(container, false);
        mEffectCamera = cameraObject.AddComponent<Camera>();
        renderTexture = new RenderTexture(TextureSize, TextureSize, TextureDepth, SceneObject.Name) { AntiAliasing = TextureAntiAliasing };
        mEffectCamera.ClearFlags = CameraClearFlags.SolidColor;
        mEffectCamera.ClearColor = new Color(0, 0, 0, 0);
        mEffectCamera.TargetTexture = renderTexture;
        mEffectCamera.Orthographic = true;
        var ui = _host?.UI.UICamera;
        var uiSize = ui.IsAlive() ? ui!.OrthographicSize : 1f;
        var parentScale = ui.IsAlive() && ui!.Transform.Parent is { } p ? p.LocalScale.X : 1f;
        mEffectCamera.OrthographicSize = uiSize / ((parentScale != 0 ? parentScale : 1f) * 2f);
        if (ui.IsAlive()) cameraObject.Transform.LocalScale = ui!.Transform.LocalScale;

        var t = _rendered!.Transform;
        t.SetParent(cameraObject.Transform, false);
        t.LocalPosition = new Vector3(pos.X, pos.Y, EffectDistance);
        t.LocalEulerAngles = angles;
        t.LocalScale = Vector3.One;

        var layer = RenderLayers.NameToLayer(LAYER_NAME);
        if (layer < 0) layer = RenderLayers.UIEffect;
        mEffectCamera.CullingMask = 1 << layer;
        SetLayer(cameraObject.Transform, layer);

        Manager?.AddEffectCameraList(this);

        rawImage.Enabled = true;
        rawImage.Texture = renderTexture;
        Transform.LocalScale = new Vector3(uiSize, uiSize, 1);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (var i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>The number of active objects tagged "UIEffectCamera".</summary>
    public int CameraCount()
    {
        var n = 0;
        foreach (var root in SceneObject.World.AllRoots()) n += Tagged(root.Transform);
        return n;

        static int Tagged(Transform t)
        {
            if (t.SceneObject is not { IsDestroyed: false, ActiveInHierarchy: true } o) return 0;
            var n = o.Tag == CAMERA_NAME ? 1 : 0;
            for (var i = 0; i < t.ChildCount; i++) n += Tagged(t.GetChild(i));
            return n;
        }
    }

    /// <summary>Moves this effect's camera to <paramref name="pos"/> (world).</summary>
    public void SetCameraPosition(Vector3 pos)
    {
        if (mEffectCamera.IsAlive()) mEffectCamera!.Transform.Position = pos;
    }

    protected override void OnFrame()
    {
        if (!mHasInited || IsDestroy) return;
        var dt = SceneObject.World.Time.DeltaTime;
        if (mInfo != null)
        {
            mFixedTimer += dt;
            if (mFixedTimer >= mInfo.fixedTime)
            {
                mFixedTimer -= mInfo.fixedTime;
                Call(mInfo.timedCallback, "timed");
            }
        }

        if (mDuration < 0) return;
        mTotalTimer += dt;
        if (mTotalTimer < mDuration) return;
        Call(mInfo?.finishCallback, "finish");
        Dispose();
    }

    private void Call(Action? callback, string which)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception($"UI effect '{Name}': the {which} callback failed", e);
        }
    }

    /// <summary>Once: the effect goes back to the cache, the camera leaves the list and goes, the texture is released; then this object goes.</summary>
    public void Dispose()
    {
        if (IsDestroy) return;
        IsDestroy = true;
        if (_rendered.IsAlive()) _host?.Cache.CacheResource(CacheType.CACHE_UI_EFFECT, _rendered!.Transform);
        _rendered = null;
        if (mEffectCamera.IsAlive())
        {
            Manager?.RemoveEffectCameraList(mEffectCameraIndex);
            mEffectCamera!.TargetTexture = null;
            SceneObject.Destroy(mEffectCamera.SceneObject);
        }

        mEffectCamera = null;
        mEffectCameraIndex = -1;
        if (rawImage.IsAlive()) rawImage!.Texture = null;
        renderTexture?.Release();
        renderTexture = null;
        mEffectPrefab = null;
        if (_own is { IsDestroyed: false } own) SceneObject.Destroy(own);
    }

    protected override void OnDestroyed() => Dispose();
}
