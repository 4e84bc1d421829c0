using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Base of the game's scene entities (units, towers, props): a holder object named by the element's id, a model
/// under it taken from the object cache or loaded by asset path, behaviour components ticked with the element,
/// named anchors on the model, and a placement from the logical position and the movement direction after
/// every frame's update pass.
/// </summary>
public class IElement : IDispose, IUpdate, IEffectOwner
{
    /// <summary>How far the holder turns towards the movement direction each frame (spherical interpolation).</summary>
    public const float TurnFactor = 0.6f;

    private ShellHost? _host;
    private SceneObject? _holder;
    private X.AsyncOperation? _load;

    protected bool _enabled;
    public List<IComponent>? mComponents;
    protected SceneSprite? mRender;
    protected Transform? mCacheTransform;
    protected Transform? mModel;
    public ElementConfig ElementConfig;
    protected Vector3 mPosition;
    public float m_fColliderRadius = 0.5f;
    public float m_fHeight = 1f;
    public int CurRenderLayer = 3;
    protected float m_fYaw;
    protected Vector3 mMoveDir;
    public int SkillTargetId;
    public bool IsDestory;
    protected bool mIsCanDestory;
    protected Dictionary<string, Transform>? _AchorDic;

    /// <summary>An element of the current world's shell host (taken when <see cref="Init"/> runs).</summary>
    public IElement() { }

    /// <summary>An element whose model comes through <paramref name="host"/>'s object cache and asset manager.</summary>
    public IElement(ShellHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    public bool Enabled { get => _enabled; set => _enabled = value; }

    /// <summary>The holder object, named by the id; null before <see cref="LoadModel"/> and after disposal.</summary>
    public SceneObject? CacheObject => _holder;

    public Transform? CacheTransform => mCacheTransform;

    /// <summary>The model under the holder, once it is there.</summary>
    public Transform? Model => mModel;

    /// <summary>The logical position; the holder stands at (x, y, y) after each frame.</summary>
    public Vector3 Position { get => mPosition; set => mPosition = value; }

    /// <summary>The movement direction; the holder turns to look along it.</summary>
    public Vector3 MoveDir { get => mMoveDir; set => mMoveDir = value; }

    public float Yaw => m_fYaw;

    public bool IsCanDestory => mIsCanDestory;

    /// <summary>The sprite renderer of skill areas and sort orders, when the element has one.</summary>
    public SceneSprite? Render { get => mRender; set => mRender = value; }

    /// <summary>The cache name of a model: its asset path with every "/" replaced by "#".</summary>
    public static string CacheName(string resourcePath) => (resourcePath ?? "").Replace('/', '#');

    public virtual void Init(ElementConfig mConfig)
    {
        _host ??= ShellHost.Require();
        _enabled = true;
        ElementConfig = mConfig;
        mComponents = [];
        _AchorDic = new Dictionary<string, Transform>(StringComparer.Ordinal);
        mPosition = mConfig.position;
        LoadModel();
    }

    /// <summary>Makes the holder at the position and takes the model from the object cache, else loads it.</summary>
    public virtual void LoadModel()
    {
        var host = _host ??= ShellHost.Require();
        _holder = new SceneObject(ElementConfig.id.ToString(System.Globalization.CultureInfo.InvariantCulture), host.World);
        mCacheTransform = _holder.Transform;
        mCacheTransform.Position = mPosition;

        var path = ElementConfig.resourcePath;
        if (string.IsNullOrEmpty(path)) return;
        var name = CacheName(path);
        if (host.Cache.GetCacheResource(CacheType.CACHE_MODEL, name) is { } pooled)
        {
            LoadComplete(pooled);
            return;
        }

        if (host.Assets is not { } assets)
        {
            Log.Error($"element {ElementConfig.id}: no asset manager to load {path}");
            return;
        }

        _load = assets.LoadAssetAsync<SceneObject>(path, template =>
        {
            if (template is not { IsDestroyed: false }) return;
            var instance = SceneObject.Instantiate(template);
            instance.Name = name;
            instance.SetActive(true);
            host.Cache.AddActiveTransform(CacheType.CACHE_MODEL, instance.Transform);
            if (IsDestory || _holder is not { IsDestroyed: false })
            {
                // Disposed while it loaded: the instance goes straight to the pool.
                host.Cache.CacheResource(CacheType.CACHE_MODEL, instance.Transform);
                return;
            }

            LoadComplete(instance);
        });
    }

    /// <summary>True while the model is being loaded (a missing model ends the load without one).</summary>
    public bool IsLoading => _load is { IsDone: false };

    /// <summary>The model becomes a child of the holder at its origin, unturned, at scale 1.</summary>
    public virtual void LoadComplete(SceneObject o)
    {
        if (o is not { IsDestroyed: false } || mCacheTransform is not { IsDestroyed: false } holder) return;
        mModel = o.Transform;
        mModel.SetParent(holder, keepWorld: false);
        mModel.LocalPosition = Vector3.Zero;
        mModel.LocalRotation = Quaternion.Identity;
        mModel.LocalScale = Vector3.One;
        // Anchors asked for before the model came fell back to the holder; look them up again on the model.
        if (_AchorDic is { Count: > 0 } anchors)
            foreach (var key in anchors.Where(kv => ReferenceEquals(kv.Value, holder)).Select(kv => kv.Key).ToList())
                anchors.Remove(key);
    }

    public virtual void UpdateSortOrder(int order)
    {
        if (mRender.IsAlive()) mRender!.SortingOrder = order;
    }

    /// <summary>Shows the skill area sprite (when skill areas are switched on) scaled so its half width is <paramref name="size"/>.</summary>
    public void ShowSkillArea(float size)
    {
        if (!mRender.IsAlive()) return;
        var host = _host ?? ShellHost.Current;
        mRender!.Enabled = host?.Configuration.Game.IsShowSkillArea ?? false;
        if (mRender.Sprite is not { } sprite || !(sprite.PixelsPerUnit > 0)) return;
        var halfWidth = sprite.Size.X / sprite.PixelsPerUnit / 2f;
        if (!(halfWidth > 0)) return;
        var k = size / halfWidth;
        mRender.Transform.LocalScale = new Vector3(k, k, 0);
    }

    public virtual void OnUpdate(float deltaTime)
    {
        if (!_enabled || mComponents == null) return;
        var list = mComponents;
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++) list[i].OnUpdate(deltaTime);
    }

    public virtual void OnLateUpdate(float deltaTime)
    {
        if (!_enabled || mCacheTransform is not { IsDestroyed: false } holder) return;
        holder.Position = new Vector3(mPosition.X, mPosition.Y, mPosition.Y);
        if (mMoveDir == Vector3.Zero) return;
        if (Transform.LookRotation(mMoveDir, Vector3.UnitY) is { } look)
            holder.Rotation = Quaternion.Slerp(holder.Rotation, look, TurnFactor);
    }

    /// <summary>
    /// The anchor of a name: the one found before, else the holder's descendant of that name, else the holder.
    /// Null once disposed or without a holder.
    /// </summary>
    public virtual Transform? AddAchor(string AchorName)
    {
        if (IsDestory || mCacheTransform is not { IsDestroyed: false } holder) return null;
        if (string.IsNullOrEmpty(AchorName)) return holder;
        _AchorDic ??= new Dictionary<string, Transform>(StringComparer.Ordinal);
        if (_AchorDic.TryGetValue(AchorName, out var known) && known.IsAlive() && known.SceneObject is { IsDestroyed: false })
            return known;
        var found = holder.FindDeep(AchorName) ?? holder;
        _AchorDic[AchorName] = found;
        return found;
    }

    /// <summary>The owner id its effects are grouped by: its configuration id.</summary>
    int IEffectOwner.OwnerId => ElementConfig.id;

    /// <summary>The anchor of an anchor id (<see cref="SwitchUtil.AnchorID2String"/>).</summary>
    public Transform? GetAnchorByID(int AchorId) => AddAchor(SwitchUtil.AnchorID2String(AchorId));

    public void ClearAchor() => _AchorDic?.Clear();

    public virtual void OnMaxHpChanged(float before, float after) { }

    /// <summary>Stores the facing; 0 keeps the previous one.</summary>
    public virtual void SetYaw(float fYaw)
    {
        if (fYaw != 0) m_fYaw = fYaw;
    }

    /// <summary>Stops ticking and marks the element ready for removal.</summary>
    public virtual void Die()
    {
        _enabled = false;
        mIsCanDestory = true;
    }

    public virtual void OnHpChanged(float OldHp, float CurHp, float MaxHp) { }

    /// <summary>Once: disposes the components in order, then hands the model back to the cache and destroys the holder.</summary>
    public virtual void Dispose()
    {
        if (IsDestory) return;
        _enabled = false;
        IsDestory = true;
        if (mComponents is { } list)
        {
            foreach (var c in list.ToArray())
            {
                try
                {
                    c.Dispose();
                }
                catch (Exception e)
                {
                    Log.Exception($"element {ElementConfig.id}: a component failed to dispose", e);
                }
            }

            list.Clear();
        }

        mComponents = null;
        mRender = null;
        DestoryModel();
    }

    /// <summary>The model goes back to the object cache (<see cref="CacheType.CACHE_MODEL"/>); the holder is destroyed.</summary>
    public virtual void DestoryModel()
    {
        if (mModel.IsAlive() && mModel!.SceneObject is { IsDestroyed: false })
            (_host ?? ShellHost.Current)?.Cache.CacheResource(CacheType.CACHE_MODEL, mModel);
        if (_holder is { IsDestroyed: false } holder) SceneObject.Destroy(holder);
        _holder = null;
        mCacheTransform = null;
        mModel = null;
        _AchorDic?.Clear();
    }
}
