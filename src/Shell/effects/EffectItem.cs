using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// One running effect: a holder object "Effect_" + id, at a world position or on an anchor of its owner, with the
/// effect instance under it once the object cache or the asset manager has given one. Every time an instance is
/// attached its particles restart and its renderers' sorting orders below 100 are raised by 98, so effects draw
/// over the scene. It ends by its lifetime or when removed: the instance goes back to the cache, the holder goes.
/// </summary>
public sealed class EffectItem : IComponent
{
    /// <summary>Renderers below this sorting order are raised by <see cref="OrderRaise"/> at every reset.</summary>
    public const int RaiseBelow = 100;

    public const int OrderRaise = 98;

    /// <summary>The prefix of the holder objects' names.</summary>
    public const string HolderPrefix = "Effect_";

    private readonly EffectPlayMgr _manager;
    private readonly ShellHost _host;

    public bool _enabled;
    public bool mIsDestroy;
    public IEffectOwner? mOwner;
    public Transform? Parent;
    public EffectConfig mConfig = new();
    public float RemainTime;
    public SceneObject? mHolder;
    public Transform? mTransform;
    public SceneObject? mModel;
    public List<ParticleSystem> ParticleSystems = [];
    public List<SceneSprite> Sprites = [];
    public List<TrailRenderer> TrailRenderers = [];
    public long mEffectId;
    public long mOwnerId;

    public EffectItem(EffectPlayMgr manager, ShellHost host)
    {
        _manager = manager;
        _host = host;
    }

    public bool Enabled => _enabled;

    public bool IsDestroy => mIsDestroy;

    public IEffectOwner? Owner => mOwner;

    public long EffectId => mEffectId;

    public long OwnerId => mOwnerId;

    /// <summary>True once the effect instance is under the holder.</summary>
    public bool HasInstance => mModel.IsAlive();

    /// <summary>The cache name of an effect path: every "/" replaced by "#".</summary>
    public static string CacheName(string path) => UIEffectManager.GetUIEffctName(path);

    /// <summary>Sets the item up from (a copy of) <paramref name="Config"/>: the holder where it belongs, then the instance.</summary>
    public void Init(IEffectOwner? Ower, EffectConfig Config)
    {
        mConfig = Config.Copy();
        RemainTime = mConfig.LastTime;
        mIsDestroy = false;
        _enabled = true;
        mOwner = Ower;
        mEffectId = mConfig.UId;
        mOwnerId = mConfig.RoleId;
        mHolder = new SceneObject(HolderPrefix + mEffectId.ToString(System.Globalization.CultureInfo.InvariantCulture), _host.World);
        mTransform = mHolder.Transform;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, mConfig.Rotation);
        if (mConfig.Anchor == EffectAnchor.NONE)
        {
            mTransform.Position = mConfig.Position;
            mTransform.Rotation = yaw;
        }
        else
        {
            Parent = Ower?.AddAchor(mConfig.Anchor.ToString());
            if (Parent is not { IsDestroyed: false } anchor)
            {
                Log.Error($"effect {mEffectId} ({mConfig.EffectPath}): anchor {mConfig.Anchor} asked of {(Ower == null ? "no owner" : "an owner that is gone")}; placed at its position in the world");
                Parent = null;
                mTransform.Position = mConfig.Position;
            }
            else if (mConfig.IsFree)
            {
                mTransform.Position = anchor.Position;
            }
            else
            {
                mTransform.SetParent(anchor, false);
                mTransform.LocalPosition = mConfig.Position;
            }

            mTransform.LocalRotation = yaw;
        }

        mTransform.LocalScale = mConfig.Scale;
        var name = CacheName(mConfig.EffectPath);
        if (_host.Cache.GetCacheResource(CacheType.CACHE_BATTLE_EFFECT, name) is { } pooled)
        {
            Attach(pooled);
            return;
        }

        if (_host.Assets is not { } assets)
        {
            Log.Error($"effect {mEffectId}: no asset manager to load {mConfig.EffectPath}");
            return;
        }

        assets.LoadAssetAsync<SceneObject>(mConfig.EffectPath, template =>
        {
            if (template is not { IsDestroyed: false }) return;
            var instance = SceneObject.Instantiate(template);
            instance.Name = name;
            instance.SetActive(true);
            _host.Cache.AddActiveTransform(CacheType.CACHE_BATTLE_EFFECT, instance.Transform);
            if (mIsDestroy)
            {
                // Ended while it loaded: the instance only fills the cache.
                Log.Warning("CACHE_BATTLE_EFFECT:" + instance);
                _host.Cache.CacheResource(CacheType.CACHE_BATTLE_EFFECT, instance.Transform);
                return;
            }

            Attach(instance);
        });
    }

    private void Attach(SceneObject instance)
    {
        if (mTransform is not { IsDestroyed: false } holder)
        {
            // The holder went with its scene or its owner while the template loaded: the instance waits in the cache.
            _host.Cache.CacheResource(CacheType.CACHE_BATTLE_EFFECT, instance.Transform);
            return;
        }

        mModel = instance;
        var t = instance.Transform;
        t.SetParent(holder, false);
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        t.LocalPosition = Vector3.Zero;
        instance.GetComponentsInChildren(ParticleSystems, includeInactive: true);
        instance.GetComponentsInChildren(Sprites, includeInactive: true);
        instance.GetComponentsInChildren(TrailRenderers, includeInactive: true);
        Reset();
    }

    /// <summary>Restarts the particles (emptied first, so a reused instance brings none from its last use) and raises low sorting orders.</summary>
    public void Reset()
    {
        foreach (var ps in ParticleSystems)
        {
            if (ps.IsDestroyed) continue;
            if (ps.GetComponent<ParticleSystemRenderer>() is { } r && r.SortingOrder < RaiseBelow) r.SortingOrder += OrderRaise;
            ps.Clear(withChildren: false);
            ps.Time = 0;
            ps.Play(withChildren: true);
        }

        foreach (var s in Sprites)
            if (s.IsAlive() && s.SortingOrder < RaiseBelow)
                s.SortingOrder += OrderRaise;
        foreach (var trail in TrailRenderers)
        {
            if (!trail.IsAlive()) continue;
            if (trail.SortingOrder < RaiseBelow) trail.SortingOrder += OrderRaise;
            trail.Clear();
        }
    }

    public void OnUpdate(float deltaTime)
    {
        if (mIsDestroy || mConfig.LastTime <= -1f) return;
        RemainTime -= deltaTime;
        if (RemainTime <= 0) _manager.RemoveEffectById(mEffectId);
    }

    public void OnLateUpdate(float deltaTime)
    {
    }

    /// <summary>Once: the instance goes back to the cache and the holder is destroyed; the owner's anchor stays.</summary>
    public void Dispose()
    {
        if (mIsDestroy) return;
        mIsDestroy = true;
        _enabled = false;
        if (mModel.IsAlive()) _host.Cache.CacheResource(CacheType.CACHE_BATTLE_EFFECT, mModel!.Transform);
        if (mHolder.IsAlive()) SceneObject.Destroy(mHolder);
        mModel = null;
        mHolder = null;
        mTransform = null;
        Parent = null;
        mOwner = null;
        ParticleSystems.Clear();
        Sprites.Clear();
        TrailRenderers.Clear();
    }
}
