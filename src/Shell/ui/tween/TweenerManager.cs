/*
 * Reads script tables into maps, and AddTweener hands each kind in them to Start. Start builds a
 * fresh parameter map with the names TweenHelper reads, wraps the script callbacks and calls the
 * TweenHelper method for that kind. Ownership of script references is the delicate part: a started
 * tween takes its callback functions and releases them when it is killed, while AddTweener
 * disposes whatever is still in the kind's map at the end.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Scripting;

/// <summary>
/// Turns the scripts' tables of animations into tweens: { position = { x = 0, y = 100, time = 0.3,
/// Method = "OutQuad", OnComplete = f }, alpha = { ... } } starts one tween per known kind through
/// <see cref="TweenHelper"/>; other kinds start nothing. One per shell host; it keeps no state.
/// </summary>
public sealed class TweenerManager
{
    public static TweenerManager GetInstance() => ShellHost.Require().TweenerManager;

    /// <summary>A map from alternating keys and values; an odd count is an error and gives null.</summary>
    public Dictionary<string, object?>? Hash(params object?[] args)
    {
        args ??= [];
        if (args.Length % 2 != 0)
        {
            Log.Error("Tween Error: Hash requires an even number of arguments!");
            return null;
        }

        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Keys become text and a repeated key overwrites the earlier value, so "x", 1, "x", 2
        // leaves x = 2.
        for (var i = 0; i < args.Length; i += 2) map[KeyText(args[i])] = args[i + 1];
        return map;
    }

    /// <summary>A two-level table as maps: kind → (parameter → value), in the tables' own order.</summary>
    public Dictionary<string, Dictionary<string, object?>> ParseLuatable(LuaTable Params)
    {
        ArgumentNullException.ThrowIfNull(Params);
        var result = new Dictionary<string, Dictionary<string, object?>>(StringComparer.Ordinal);
        foreach (var (key, value) in Params)
        {
            var kind = KeyText(key);
            if (value is not LuaTable sub) throw new ArgumentException($"tween kind '{kind}' is not a table of parameters");
            // The inner table is released as soon as it is copied. References among its values
            // stay open and pass to the caller with the map.
            using (sub) result[kind] = Flat(sub);
        }

        return result;
    }

    /// <summary>
    /// Starts the animations of <paramref name="Params"/> (a two-level table, or maps already converted) on
    /// <paramref name="Target"/>. A missing required value or one that does not parse is an error; the kinds
    /// started before it keep running and the rest are not started.
    /// </summary>
    public void AddTweener(SceneObject Target, object Params)
    {
        ArgumentNullException.ThrowIfNull(Target);
        var kinds = Params switch
        {
            LuaTable t => ParseLuatable(t),
            Dictionary<string, Dictionary<string, object?>> d => d,
            null => throw new ArgumentNullException(nameof(Params)),
            _ => throw new ArgumentException("tween parameters are a table of kinds", nameof(Params)),
        };

        // The disposal runs after success and failure alike, and also on maps the caller converted
        // beforehand. Such a map cannot be used again if it held script tables or functions.
        try
        {
            foreach (var (kind, p) in kinds) Start(Target, kind, p);
        }
        finally
        {
            // Tables, and functions the started tweens did not take.
            foreach (var p in kinds.Values)
            foreach (var v in p.Values)
                if (v is LuaReference r)
                    r.Dispose();
        }
    }

    private static void Start(SceneObject target, string kind, Dictionary<string, object?> p)
    {
        var hash = new Dictionary<string, object?>(StringComparer.Ordinal);
        switch (kind)
        {
            case "position":
                // Absent values are left out rather than written as 0, because MoveTo takes the
                // mere presence of initX as the order to place the object first.
                foreach (var k in (string[])["x", "y", "z", "initX", "initY", "initZ"]) CopyFloat(p, k, hash, k);
                CopyAsGiven(p, "islocal", hash);
                CopyAsGiven(p, "isLoop", hash);
                break;
            case "scale":
                CopyFloat(p, "scaleX", hash, "x");
                CopyFloat(p, "scaleY", hash, "y");
                CopyFloat(p, "scaleZ", hash, "z");
                break;
            case "rotation":
                CopyFloat(p, "rotationX", hash, "x");
                CopyFloat(p, "rotationY", hash, "y");
                CopyFloat(p, "rotationZ", hash, "z");
                CopyAsGiven(p, "islocal", hash);
                break;
            case "alpha":
                hash["alpha"] = TweenHelper.ParseFloat(Required(p, kind, "alpha"), "alpha");
                hash["amount"] = 0.5f;
                break;
            case "shake":
                hash["duaration"] = TweenHelper.ParseFloat(Required(p, kind, "duaration"), "duaration");
                hash["strength"] = TweenHelper.ParseFloat(Required(p, kind, "strength"), "strength");
                hash["vibrato"] = TweenHelper.ParseInt(Required(p, kind, "vibrato"), "vibrato");
                break;
            case "path":
                hash["duaration"] = TweenHelper.ParseFloat(Required(p, kind, "duaration"), "duaration");
                // Must be a number here, or a text holding one: 0 joins the points linearly, 1 by
                // CatmullRom.
                hash["pathType"] = TweenHelper.ParseFloat(Required(p, kind, "pathType"), "pathType");
                // The points are copied out of a script table now, since AddTweener disposes that
                // table once the kinds are started.
                hash["paths"] = Required(p, kind, "paths")["paths"] switch
                {
                    LuaTable t => PointsOf(t, "paths"),
                    Vector3[] a => a,
                    IEnumerable<Vector3> e => e.ToArray(),
                    _ => throw new ArgumentException("tween parameter \"paths\" is not a list of points"),
                };
                break;
            default:
                // The callbacks are still in the kind's map at this point, so AddTweener releases
                // them.
                return; // not a kind of ours: nothing starts and nothing is said
        }

        hash["easetype"] = p.TryGetValue("Method", out var method) && method != null ? method : "Linear";
        // Each pair is the delegate to call and the script function to release later; the second
        // is null when there is nothing to release. The functions stay in p for now, so a bad
        // delay or time below still leaves them to AddTweener.
        var (onComplete, completeFn) = CompletionOf(p.GetValueOrDefault("OnComplete"));
        var (onUpdate, updateFn) = UpdateOf(p.GetValueOrDefault("OnUpdate"));
        CopyFloat(p, "delay", hash, "delay");
        CopyFloat(p, "time", hash, "time");
        Tween tween;
        try
        {
            tween = kind switch
            {
                "position" => TweenHelper.MoveTo(target, hash, onComplete, onUpdate),
                "rotation" => TweenHelper.RotateTo(target, hash, onComplete, onUpdate),
                "scale" => TweenHelper.ScaleTo(target, hash, onComplete, onUpdate),
                "alpha" => TweenHelper.FadeTo(target, hash, onComplete, onUpdate),
                "shake" => TweenHelper.Shake(target, hash, onComplete, onUpdate),
                _ => TweenHelper.PathTo(target, hash, onComplete, onUpdate),
            };
        }
        catch
        {
            // The release on kill is not registered yet when starting throws, so the functions are
            // released here before the error goes on.
            completeFn?.Dispose();
            updateFn?.Dispose();
            throw;
        }

        // The script functions are released when the tween ends, however it ends.
        if (completeFn != null || updateFn != null)
            tween.OnKill(() =>
            {
                completeFn?.Dispose();
                updateFn?.Dispose();
            });
        // The tween owns the functions from here on. Left in the map, they would be disposed by
        // AddTweener while the tween still has to call them.
        p.Remove("OnComplete");
        p.Remove("OnUpdate");
    }

    /// <summary>
    /// A value that is neither a script function nor a delegate counts as no callback and raises no
    /// error.
    /// </summary>
    private static (TweenHelper.CompleteCallback?, LuaFunction?) CompletionOf(object? value) => value switch
    {
        LuaFunction fn => (go =>
        {
            // The tween may outlive the function, so a disposed one is skipped. The call's outcome
            // is ignored.
            if (!fn.IsDisposed) fn.TryCall(out _, go);
        }, fn),
        TweenHelper.CompleteCallback c => (c, null),
        _ => (null, null),
    };

    private static (TweenHelper.UpdateCallback?, LuaFunction?) UpdateOf(object? value) => value switch
    {
        LuaFunction fn => ((go, dt) =>
        {
            if (!fn.IsDisposed) fn.TryCall(out _, go, dt);
        }, fn),
        TweenHelper.UpdateCallback c => (c, null),
        _ => (null, null),
    };

    /// <summary>
    /// Throws when the key is absent or null, otherwise returns the same map, so that the check can
    /// be nested inside the parse call.
    /// </summary>
    private static Dictionary<string, object?> Required(Dictionary<string, object?> p, string kind, string key)
    {
        if (!p.TryGetValue(key, out var v) || v == null) throw new ArgumentException($"tween kind '{kind}' needs \"{key}\"");
        return p;
    }

    /// <summary>
    /// Parses and renames in one step: scaleX = "1.5" becomes x = 1.5. Null counts as absent, and
    /// text that is no number throws.
    /// </summary>
    private static void CopyFloat(Dictionary<string, object?> from, string key, Dictionary<string, object?> to, string asKey)
    {
        if (from.TryGetValue(key, out var v) && v != null) to[asKey] = TweenHelper.ParseFloat(from, key);
    }

    /// <summary>
    /// The value is passed on unparsed because TweenHelper does the reading; isLoop, for one, may
    /// be a boolean or a loop type number.
    /// </summary>
    private static void CopyAsGiven(Dictionary<string, object?> from, string key, Dictionary<string, object?> to)
    {
        if (from.TryGetValue(key, out var v) && v != null) to[key] = v;
    }

    // ---- table reading -------------------------------------------------------------------------

    /// <summary>One level of a table as a map by the keys' texts.</summary>
    internal static Dictionary<string, object?> Flat(LuaTable table)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        // The number 1 and the text "1" give the same key, and the later one wins. Values are not
        // disposed here; any references among them belong to the caller.
        foreach (var (k, v) in table) map[KeyText(k)] = v;
        return map;
    }

    /// <summary>An array of {x, y, z} arrays as points.</summary>
    internal static Vector3[] PointsOf(LuaTable paths, string key)
    {
        var n = paths.Length;
        var points = new Vector3[n];
        // Script arrays count from 1 and the result from 0, so point 1 goes to points[0]. An empty
        // table gives an empty array.
        for (var i = 1; i <= n; i++)
        {
            if (paths[i] is not LuaTable p) throw new ArgumentException($"tween parameter \"{key}\": point {i} is not {{x, y, z}}");
            // Each point's table is released after reading, even when a coordinate throws; the
            // outer table is left to the caller.
            using (p) points[i - 1] = new Vector3(Number(p, 1, key, i), Number(p, 2, key, i), Number(p, 3, key, i));
        }

        return points;
    }

    private static float Number(LuaTable p, int index, string key, int point)
    {
        // A one-entry map lets ParseFloat apply its usual rules: "3.5" is accepted and a missing
        // coordinate is 0, so {1, 2} becomes (1, 2, 0).
        var hash = new Dictionary<string, object?> { ["v"] = p[index] };
        try
        {
            return TweenHelper.ParseFloat(hash, "v");
        }
        catch (FormatException)
        {
            // Rethrown with the point's number, as the inner key "v" would tell a script writer
            // nothing.
            throw new FormatException($"tween parameter \"{key}\": point {point} has a value that is not a number");
        }
    }

    /// <summary>
    /// The invariant culture keeps keys equal on every machine: 1.5 is always "1.5", never "1,5".
    /// </summary>
    private static string KeyText(object? key) => key switch
    {
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        null => "",
        _ => Convert.ToString(key, CultureInfo.InvariantCulture) ?? "",
    };
}
