using System.Numerics;
using Engine;
using Scripting;

/// <summary>
/// A UI effect's flight along a quadratic Bézier curve at a set progress per second after a delay; at the end it
/// goes back to the object cache (unless told not to), removes itself and calls the script. Flights are grouped by
/// tag so that a group can be stopped at once.
/// </summary>
public sealed class BezierAnimation : Component
{
    [NotCopied] public Vector3 startPos;
    [NotCopied] public Vector3 centerPos;
    [NotCopied] public Vector3 endPos;
    [NotCopied] public bool IsStart;
    [NotCopied] public float speed;
    [NotCopied] public float dis;
    [NotCopied] public bool IsLocal;
    [NotCopied] public Transform? cacheTransform;
    [NotCopied] public float delay;
    [NotCopied] public LuaFunction? callBack;
    [NotCopied] public bool isCache = true;

    /// <summary>The flights by tag of the current shell host.</summary>
    public static Dictionary<string, List<BezierAnimation>> BezierPools => ShellHost.Require().BezierPools;

    /// <summary>
    /// Starts a flight of <paramref name="Obj"/>: "startPos", "centerPos", "endPos" (tables of x, y, z), "speed" and
    /// "delay" (both required), "isCache" (true), "isLocal" (false), "OnComplete"; numbers and booleans may be texts.
    /// </summary>
    public static BezierAnimation AddBezierAnimation(SceneObject Obj, object Params, string tag)
    {
        ArgumentNullException.ThrowIfNull(Obj);
        var host = ShellHost.Of(Obj.World) ?? throw new InvalidOperationException("no shell host for the object's world");
        var p = Params switch
        {
            LuaTable t => TweenerManager.Flat(t),
            IDictionary<string, object?> d => d,
            _ => throw new ArgumentException("a flight's parameters are a table", nameof(Params)),
        };

        try
        {
            var start = Point(p, "startPos");
            var centre = Point(p, "centerPos");
            var end = Point(p, "endPos");
            var speed = TweenHelper.ParseFloat(Required(p, "speed"), "speed");
            var delay = TweenHelper.ParseFloat(Required(p, "delay"), "delay");
            var cache = !p.ContainsKey("isCache") || p["isCache"] == null || TweenHelper.ParseBool(p, "isCache");
            var local = TweenHelper.ParseBool(p, "isLocal");
            var a = Obj.GetComponent<BezierAnimation>() ?? Obj.AddComponent<BezierAnimation>();
            a.startPos = start;
            a.centerPos = centre;
            a.endPos = end;
            a.speed = speed;
            a.delay = delay;
            a.isCache = cache;
            a.IsLocal = local;
            a.dis = 0;
            a.cacheTransform = Obj.Transform;
            if (p.TryGetValue("OnComplete", out var f) && f is LuaFunction fn && !ReferenceEquals(fn, a.callBack))
            {
                a.callBack?.Dispose();
                a.callBack = fn;
                p.Remove("OnComplete");
            }

            a.IsStart = true;
            tag ??= "";
            if (!host.BezierPools.TryGetValue(tag, out var list)) host.BezierPools[tag] = list = [];
            if (!list.Contains(a)) list.Add(a);
            return a;
        }
        finally
        {
            if (Params is LuaTable)
                foreach (var v in p.Values)
                    if (v is LuaReference r)
                        r.Dispose();
        }
    }

    private static IDictionary<string, object?> Required(IDictionary<string, object?> p, string key) =>
        p.TryGetValue(key, out var v) && v != null ? p : throw new ArgumentException($"a flight needs \"{key}\"");

    private static Vector3 Point(IDictionary<string, object?> p, string key)
    {
        switch (p.TryGetValue(key, out var value) ? value : null)
        {
            case Vector3 v:
                return v;
            case LuaTable t:
                var xyz = TweenerManager.Flat(t);
                return new Vector3(TweenHelper.ParseFloat(xyz, "x"), TweenHelper.ParseFloat(xyz, "y"), TweenHelper.ParseFloat(xyz, "z"));
            case IDictionary<string, object?> d:
                return new Vector3(TweenHelper.ParseFloat(d, "x"), TweenHelper.ParseFloat(d, "y"), TweenHelper.ParseFloat(d, "z"));
            default:
                return Vector3.Zero;
        }
    }

    /// <summary>Removes the flight of <paramref name="Obj"/> at once, without its callback.</summary>
    public static void KillBezierAnimation(SceneObject Obj)
    {
        if (Obj?.GetComponent<BezierAnimation>() is not { } a) return;
        a.Release();
        SceneObject.DestroyNow(a);
    }

    /// <summary>Removes every flight of <paramref name="tag"/> at once (its objects back to the cache with <paramref name="isCache"/>), without callbacks.</summary>
    public static void KillBezierByTag(string tag, bool isCache)
    {
        if (ShellHost.Current is not { } host || tag == null || !host.BezierPools.TryGetValue(tag, out var list)) return;
        foreach (var a in list.ToArray())
        {
            if (a.IsDestroyed) continue;
            if (isCache) host.Cache.CacheResource(CacheType.CACHE_UI_EFFECT, a.Transform);
            a.Release();
            SceneObject.DestroyNow(a);
        }

        list.Clear();
    }

    protected override void OnFrame()
    {
        var dt = SceneObject.World.Time.DeltaTime;
        var before = delay;
        delay -= dt;
        if (!IsStart || cacheTransform == null || delay > 0) return;
        // Only the part of the frame after the delay moves the object.
        var moving = before > 0 ? -delay : dt;
        dis = MathF.Min(1, dis + speed * moving);
        var t = dis;
        var u = 1 - t;
        var p = u * (u * startPos + t * centerPos) + t * (u * centerPos + t * endPos);
        if (IsLocal) cacheTransform.LocalPosition = p;
        else cacheTransform.Position = p;
        if (dis < 1) return;
        IsStart = false;
        var host = ShellHost.Of(SceneObject.World);
        if (isCache) host?.Cache.CacheResource(CacheType.CACHE_UI_EFFECT, cacheTransform);
        SceneObject.Destroy(this);
        var fn = callBack;
        callBack = null;
        if (fn != null)
        {
            using (fn)
            {
                if (!fn.IsDisposed) fn.TryCall(out _);
            }
        }
    }

    private void Release()
    {
        IsStart = false;
        callBack?.Dispose();
        callBack = null;
    }

    protected override void OnDestroyed()
    {
        Release();
        if (ShellHost.Of(SceneObject.World) is { } host)
            foreach (var list in host.BezierPools.Values)
                list.Remove(this);
    }
}
