using System.Numerics;
using Engine;

/// <summary>
/// Plays effects in the scene and owns every running one: by effect id (0, 1, 2, … for the whole run) and by owner
/// id (0 for effects without an owner). Once a frame, in the application's update list, it ticks their lifetimes;
/// an effect whose time is up is removed. Effect instances come from and go back to the object cache
/// (<see cref="CacheType.CACHE_BATTLE_EFFECT"/>, named by their path with "#" for "/"), so a warm cache plays
/// effects without making new ones. It also shows the floating damage numbers ("UI/HurtTip"). One per shell host.
/// </summary>
public sealed class EffectPlayMgr : IComponent
{
    /// <summary>The floating number's template.</summary>
    public const string HurtTipPath = "UI/HurtTip";

    private readonly ShellHost _host;
    private long[] _snapshot = new long[64];
    private EffectItem[] _removing = new EffectItem[16];

    public Dictionary<long, EffectItem> mEffects = [];
    public Dictionary<long, Dictionary<long, EffectItem>> mOwnerEffects = [];

    /// <summary>The id the next effect gets.</summary>
    public long EffectId;

    public EffectPlayMgr(ShellHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>The effect playback manager of the current shell host; made (and initialised) on first use.</summary>
    public static EffectPlayMgr Instance => ShellHost.Require().Effects;

    /// <summary>Makes both maps empty.</summary>
    public void Init()
    {
        mEffects = [];
        mOwnerEffects = [];
    }

    /// <summary>Starts an effect for <paramref name="Owner"/> (null: none, owner id 0) and returns its item at once; the instance may still be loading.</summary>
    public EffectItem PlayEffect(IEffectOwner? Owner, EffectConfig Config)
    {
        ArgumentNullException.ThrowIfNull(Config);
        Config.UId = EffectId++;
        Config.RoleId = Owner?.OwnerId ?? 0;
        var item = new EffectItem(this, _host);
        item.Init(Owner, Config);
        mEffects[item.EffectId] = item;
        if (!mOwnerEffects.TryGetValue(item.OwnerId, out var mine)) mOwnerEffects[item.OwnerId] = mine = [];
        mine[item.EffectId] = item;
        return item;
    }

    /// <summary>Plays the template at <paramref name="path"/> at a world position for <paramref name="lastTime"/> seconds (-1: until removed), without an owner.</summary>
    public EffectItem PlayEffectAt(string path, Vector3 position, float lastTime) => PlayEffect(null, EffectConfig.At(path, position, lastTime));

    /// <summary>Ends one effect; an unknown id does nothing. Its owner's map stays, even when it is empty now.</summary>
    public void RemoveEffectById(long EffectId)
    {
        if (!mEffects.Remove(EffectId, out var item)) return;
        item.Dispose();
        if (mOwnerEffects.TryGetValue(item.OwnerId, out var mine)) mine.Remove(EffectId);
    }

    /// <summary>Ends every effect of an owner and forgets the owner; an unknown owner does nothing.</summary>
    public void RemoveEffectByOwnerId(long OwnerId)
    {
        if (!mOwnerEffects.Remove(OwnerId, out var mine)) return;
        if (_removing.Length < mine.Count) _removing = new EffectItem[Math.Max(mine.Count, _removing.Length * 2)];
        var n = 0;
        foreach (var item in mine.Values) _removing[n++] = item;
        mine.Clear();
        for (var i = 0; i < n; i++)
        {
            var item = _removing[i];
            _removing[i] = null!;
            item.Dispose();
            mEffects.Remove(item.EffectId);
        }
    }

    /// <summary>Shows a floating number: −<paramref name="Val"/> at the screen position <paramref name="StartPos"/> for <paramref name="lastTime"/> seconds.</summary>
    public void PlayHurtAni(Vector3 StartPos, float Val, float lastTime, bool IsCrit)
    {
        var name = EffectItem.CacheName(HurtTipPath);
        if (_host.Cache.GetCacheResource(CacheType.CACHE_BATTLE_EFFECT, name) is { } pooled)
        {
            StartTip(pooled, StartPos, Val, lastTime, IsCrit);
            return;
        }

        if (_host.Assets is not { } assets)
        {
            Log.Error("floating number: no asset manager to load " + HurtTipPath);
            return;
        }

        assets.LoadAssetAsync<SceneObject>(HurtTipPath, template =>
        {
            if (template is not { IsDestroyed: false }) return;
            var tip = SceneObject.Instantiate(template);
            tip.Name = name;
            tip.SetActive(true);
            _host.Cache.AddActiveTransform(CacheType.CACHE_BATTLE_EFFECT, tip.Transform);
            StartTip(tip, StartPos, Val, lastTime, IsCrit);
        });
    }

    private static void StartTip(SceneObject tip, Vector3 start, float val, float lastTime, bool isCrit)
    {
        var hurt = tip.GetComponent<HurtTip>() ?? tip.GetComponentInChildren<HurtTip>(includeInactive: true);
        if (hurt == null)
        {
            Log.Warning($"{HurtTipPath} has no HurtTip component");
            return;
        }

        hurt.Init(start, val, lastTime, isCrit, true);
    }

    /// <summary>Ticks every effect, the newest first, on a snapshot of the ids (effects may end during the walk).</summary>
    public void OnUpdate(float deltaTime)
    {
        var n = mEffects.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new long[Math.Max(n, _snapshot.Length * 2)];
        var i = 0;
        foreach (var id in mEffects.Keys) _snapshot[i++] = id;
        for (var k = n - 1; k >= 0; k--)
            if (mEffects.TryGetValue(_snapshot[k], out var item))
                item.OnUpdate(deltaTime);
    }

    public void OnLateUpdate(float deltaTime)
    {
    }

    /// <summary>Ends every effect and empties both maps; the manager stays usable and its ids go on.</summary>
    public void Dispose()
    {
        foreach (var item in mEffects.Values.ToArray()) item.Dispose();
        mEffects.Clear();
        mOwnerEffects.Clear();
    }
}
