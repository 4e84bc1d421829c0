using System.Numerics;
using Engine;
using X;

/// <summary>Kinds of pooled instances.</summary>
public enum CacheType
{
    CACHE_MODEL = 0,
    CACHE_UI_MODEL = 1,
    CACHE_BATTLE_EFFECT = 2,
    CACHE_UI_EFFECT = 3,
    CAHCE_UI = 4,
    CAHCE_DONOT_DESTROY = 5,
    CAHCE_BLOOD = 6,
    CACHE_AUDIO = 7,
}

/// <summary>
/// Pools finished instances by kind and name, inactive under one container per kind, and hands them
/// out again. For most kinds the last pooled instance of a name stays as the template for copies.
/// Instances are known by their object name.
/// </summary>
public sealed class CacheManager : Component
{
    public delegate void DestroyComplete();

    private ShellHost? _host;

    public Dictionary<CacheType, Dictionary<string, List<Transform>>>? TransformPools;
    public Dictionary<CacheType, Dictionary<string, List<Transform>>>? ActiveTransforms;
    public Dictionary<CacheType, SceneObject>? Pools;
    public DestroyComplete? OnDestroyComplete;

    public static CacheManager Instance => GetInstance();

    /// <summary>The object cache of the current shell host; made on first use (on an object "CacheManager" that survives scene changes).</summary>
    public static CacheManager GetInstance() => ShellHost.Require().Cache;

    protected override void OnCreated() => _host = ShellHost.Of(SceneObject.World);

    /// <summary>Puts the cache under <paramref name="Root"/> and makes one empty pool and container per kind.</summary>
    public void Init(Transform? Root)
    {
        if (Root != null) Transform.SetParent(Root, false);
        TransformPools = [];
        ActiveTransforms = [];
        Pools = [];
        foreach (var type in Enum.GetValues<CacheType>())
        {
            ActiveTransforms[type] = new Dictionary<string, List<Transform>>(StringComparer.Ordinal);
            TransformPools[type] = new Dictionary<string, List<Transform>>(StringComparer.Ordinal);
            var container = new SceneObject(type.ToString());
            container.Transform.SetParent(Transform, false);
            Pools[type] = container;
        }
    }

    private static bool Alive(Transform? t) => t is { IsDestroyed: false } && t.SceneObject is { IsDestroyed: false };

    private static bool KeepsTemplate(CacheType type) => type is not (CacheType.CAHCE_DONOT_DESTROY or CacheType.CACHE_AUDIO);

    /// <summary>A pooled instance (or a copy of the last one) of that kind and name, activated; null when there is none.</summary>
    public SceneObject? GetCacheResource(CacheType Type, string ResName) => GetCacheResource(Type, ResName, null);

    public SceneObject? GetCacheResource(CacheType Type, string ResName, Vector3? P)
    {
        while (true)
        {
            if (TransformPools == null || ResName == null || !TransformPools.TryGetValue(Type, out var byName) ||
                !byName.TryGetValue(ResName, out var list))
                return null;

            SceneObject result;
            if (KeepsTemplate(Type) && list.Count <= 1)
            {
                if (list.Count == 0) return null;
                var template = list[0];
                if (!Alive(template))
                {
                    list.RemoveAt(0);
                    return null;
                }

                var container = Pools != null && Pools.TryGetValue(Type, out var c) ? c.Transform : template.Parent;
                result = SceneObject.Instantiate(template.SceneObject, container);
                result.Name = template.SceneObject.Name;
                AddActiveTransform(Type, result.Transform);
            }
            else
            {
                if (list.Count == 0) return null;
                var first = list[0];
                list.RemoveAt(0);
                if (!Alive(first)) continue; // dropped silently; ask again
                AddActiveTransform(Type, first);
                result = first.SceneObject;
            }

            if (P is { } position) result.Transform.Position = position;
            result.SetActive(true);
            return result;
        }
    }

    /// <summary>Hands an instance back: it leaves the handed-out list, joins its pool once, and goes inactive under its container.</summary>
    public void CacheResource(CacheType Type, Transform? Target)
    {
        if (!Alive(Target) || TransformPools == null || !TransformPools.TryGetValue(Type, out var byName)) return;
        var name = Target!.SceneObject.Name;
        if (!byName.TryGetValue(name, out var list)) byName[name] = list = [];
        if (ActiveTransforms != null && ActiveTransforms.TryGetValue(Type, out var active) && active.TryGetValue(name, out var out_))
            out_.Remove(Target);
        if (!list.Contains(Target)) list.Add(Target);
        SetParentToPool(Target, Type);
        Target.SceneObject.SetActive(false);
    }

    /// <summary>The oldest handed-out instance of that name that still exists, or null.</summary>
    public SceneObject? GetActiveResource(CacheType Type, string ResName)
    {
        if (ActiveTransforms == null || ResName == null || !ActiveTransforms.TryGetValue(Type, out var byName) ||
            !byName.TryGetValue(ResName, out var list))
            return null;
        foreach (var t in list)
            if (Alive(t))
                return t.SceneObject;
        return null;
    }

    /// <summary>Records an instance as handed out under its name.</summary>
    public void AddActiveTransform(CacheType Type, Transform? Target)
    {
        if (!Alive(Target) || ActiveTransforms == null || !ActiveTransforms.TryGetValue(Type, out var byName)) return;
        var name = Target!.SceneObject.Name;
        if (!byName.TryGetValue(name, out var list)) byName[name] = list = [];
        if (!list.Contains(Target)) list.Add(Target);
    }

    /// <summary>Moves an instance under its kind's container; no list changes.</summary>
    public void SetParentToPool(Transform? Target, CacheType Type)
    {
        if (!Alive(Target) || Pools == null || !Pools.TryGetValue(Type, out var container) || container.IsDestroyed) return;
        Target!.SetParent(container.Transform);
    }

    /// <summary>Stores the callback, then disposes.</summary>
    public void OnDetroy(DestroyComplete? CallBack)
    {
        OnDestroyComplete = CallBack;
        Dispose();
    }

    /// <summary>
    /// Releases the bundles listed for the scene change, empties the asset manager's cache and destroys
    /// every pooled and handed-out instance except those of <see cref="CacheType.CAHCE_DONOT_DESTROY"/>.
    /// </summary>
    public void Dispose()
    {
        _host?.Loader?.Dispose();
        _host?.Assets?.ClearPrimitive();
        if (TransformPools != null && ActiveTransforms != null)
        {
            foreach (var (type, byName) in TransformPools)
            {
                if (type == CacheType.CAHCE_DONOT_DESTROY) continue;
                foreach (var list in byName.Values)
                foreach (var t in list)
                    if (Alive(t))
                        SceneObject.Destroy(t.SceneObject);
            }

            foreach (var (type, byName) in ActiveTransforms)
            {
                if (type == CacheType.CAHCE_DONOT_DESTROY) continue;
                foreach (var list in byName.Values)
                {
                    foreach (var t in list)
                        if (Alive(t))
                            SceneObject.Destroy(t.SceneObject);
                    list.Clear();
                }
            }

            foreach (var type in TransformPools.Keys.ToArray())
                if (type != CacheType.CAHCE_DONOT_DESTROY)
                    TransformPools[type].Clear();
        }

        try
        {
            OnDestroyComplete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception("cache disposal callback", e);
        }
    }
}
