using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Scripting;

/// <summary>
/// Starts the scripts' animations on the engine's tweens, reading their parameters from a map of names to
/// values (numbers may be texts), and keeps per object and kind the one tween that runs, so that a new
/// tween of a kind replaces the old one. The maps belong to the shell host of the object's world.
/// </summary>
public static class TweenHelper
{
    /// <summary>Called with the animated object when its tween completes.</summary>
    public delegate void CompleteCallback(SceneObject go);

    /// <summary>Called with the animated object and the step's seconds on every step of its tween.</summary>
    public delegate void UpdateCallback(SceneObject go, float deltaTime);

    public static Dictionary<SceneObject, Tween> MoveToTweenerDic => ShellHost.Require().Tweens.MoveToTweenerDic;
    public static Dictionary<SceneObject, Tween> RotateToTweenerDic => ShellHost.Require().Tweens.RotateToTweenerDic;
    public static Dictionary<SceneObject, Tween> ScaleToTweenerDic => ShellHost.Require().Tweens.ScaleToTweenerDic;
    public static Dictionary<SceneObject, Tween> ShakeTweenerDic => ShellHost.Require().Tweens.ShakeTweenerDic;
    public static Dictionary<SceneObject, Tween> DoPathTweenerDic => ShellHost.Require().Tweens.DoPathTweenerDic;
    public static Dictionary<SceneObject, Tween> FadeToTweenerDic => ShellHost.Require().Tweens.FadeToTweenerDic;

    // ---- starting tweens -----------------------------------------------------------------------

    /// <summary>Moves <paramref name="go"/> to ("x", "y", "z"), first placed at ("initX", "initY", "initZ") when "initX" is given.</summary>
    public static Tween MoveTo(SceneObject go, object hash, CompleteCallback? onComplete, UpdateCallback? OnUpdateFun)
    {
        var h = Map(go, hash, out var maps);
        var to = new Vector3(ParseFloat(h, "x"), ParseFloat(h, "y"), ParseFloat(h, "z"));
        var hasInit = h.ContainsKey("initX");
        var init = hasInit ? new Vector3(ParseFloat(h, "initX"), ParseFloat(h, "initY"), ParseFloat(h, "initZ")) : default;
        var delay = ParseFloat(h, "delay");
        var time = ParseFloat(h, "time");
        var local = ParseBool(h, "islocal");
        var loop = ParseLoop(h);
        var ease = ParseEase(h, "easetype");
        if (hasInit) go.Transform.LocalPosition = init;
        return Start(maps.MoveToTweenerDic, go, () => Runner(go).Move(go.Transform, to, time, local), delay, ease, onComplete, OnUpdateFun, loop);
    }

    /// <summary>Turns <paramref name="go"/> to the Euler angles ("x", "y", "z") in degrees, local with "islocal".</summary>
    public static Tween RotateTo(SceneObject go, object hash, CompleteCallback? onComplete, UpdateCallback? OnUpdateFun)
    {
        var h = Map(go, hash, out var maps);
        var to = new Vector3(ParseFloat(h, "x"), ParseFloat(h, "y"), ParseFloat(h, "z"));
        var local = ParseBool(h, "islocal");
        var delay = ParseFloat(h, "delay");
        var time = ParseFloat(h, "time");
        var ease = ParseEase(h, "easetype");
        return Start(maps.RotateToTweenerDic, go, () => Runner(go).Rotate(go.Transform, to, time, local), delay, ease, onComplete, OnUpdateFun);
    }

    /// <summary>Scales <paramref name="go"/> to the local scale ("x", "y", "z").</summary>
    public static Tween ScaleTo(SceneObject go, object hash, CompleteCallback? onComplete, UpdateCallback? OnUpdateFun)
    {
        var h = Map(go, hash, out var maps);
        var to = new Vector3(ParseFloat(h, "x"), ParseFloat(h, "y"), ParseFloat(h, "z"));
        var delay = ParseFloat(h, "delay");
        var time = ParseFloat(h, "time");
        var ease = ParseEase(h, "easetype");
        return Start(maps.ScaleToTweenerDic, go, () => Runner(go).Scale(go.Transform, to, time), delay, ease, onComplete, OnUpdateFun);
    }

    /// <summary>Fades the alpha of <paramref name="go"/>'s UI graphic to "alpha".</summary>
    public static Tween FadeTo(SceneObject go, object hash, CompleteCallback? onComplete, UpdateCallback? OnUpdateFun)
    {
        var h = Map(go, hash, out var maps);
        var alpha = ParseFloat(h, "alpha");
        var delay = ParseFloat(h, "delay");
        var time = ParseFloat(h, "time");
        var ease = ParseEase(h, "easetype");
        return Start(maps.FadeToTweenerDic, go, () =>
        {
            var graphic = go.GetComponent<Graphic>() ?? throw new InvalidOperationException($"'{go.Name}' has no UI graphic to fade");
            return Runner(go).Fade(graphic, alpha, time);
        }, delay, ease, onComplete, OnUpdateFun);
    }

    /// <summary>Shakes <paramref name="go"/>'s position for "duaration" seconds with "strength" and "vibrato".</summary>
    public static Tween Shake(SceneObject go, object hash, CompleteCallback? onComplete, UpdateCallback? OnUpdateFun)
    {
        var h = Map(go, hash, out var maps);
        var duration = ParseFloat(h, "duaration");
        var strength = ParseFloat(h, "strength");
        var vibrato = ParseInt(h, "vibrato");
        var delay = ParseFloat(h, "delay");
        var ease = ParseEase(h, "easetype");
        // A flat shake: the UI does not show depth.
        return Start(maps.ShakeTweenerDic, go, () => Runner(go).Shake(go.Transform, duration, new Vector3(strength, strength, 0), vibrato, 90f),
            delay, ease, onComplete, OnUpdateFun);
    }

    /// <summary>Moves <paramref name="go"/> along "paths" (world points) in "duaration" seconds, joined by "pathType".</summary>
    public static Tween PathTo(SceneObject go, object hash, CompleteCallback? onComplete, UpdateCallback? OnUpdateFun)
    {
        var h = Map(go, hash, out var maps);
        var points = ParsePoints(h, "paths");
        var duration = ParseFloat(h, "duaration");
        var type = ParsePathType(h, "pathType");
        var delay = ParseFloat(h, "delay");
        var ease = ParseEase(h, "easetype");
        return Start(maps.DoPathTweenerDic, go, () => Runner(go).Path(go.Transform, points, duration, type, local: false, resolution: 10),
            delay, ease, onComplete, OnUpdateFun);
    }

    /// <summary>Kills, without completing, every tween the maps hold for <paramref name="target"/> (move, rotate, scale, shake, fade, path).</summary>
    public static void KillTween(SceneObject target)
    {
        if (target == null || ShellHost.Of(target.World) is not { } host) return;
        var maps = host.Tweens;
        TweenerMaps.Kill(maps.MoveToTweenerDic, target);
        TweenerMaps.Kill(maps.RotateToTweenerDic, target);
        TweenerMaps.Kill(maps.ScaleToTweenerDic, target);
        TweenerMaps.Kill(maps.ShakeTweenerDic, target);
        TweenerMaps.Kill(maps.FadeToTweenerDic, target);
        TweenerMaps.Kill(maps.DoPathTweenerDic, target);
    }

    /// <summary>Pauses every tween whose target is <paramref name="go"/>'s transform (so not a fade, whose target is the graphic).</summary>
    public static void PauseTween(SceneObject go)
    {
        if (go == null || go.IsDestroyed) return;
        TweenRunner.For(go.World).PauseTarget(go.Transform);
    }

    /// <summary>
    /// The one way a tween of a kind starts: the object's running tween of that kind is killed, the new one made,
    /// looped when asked, given its delay, ease and callbacks, and kept as the object's tween of that kind.
    /// </summary>
    private static Tween Start(Dictionary<SceneObject, Tween> kind, SceneObject go, Func<Tween> make, float delay, Ease ease,
        CompleteCallback? onComplete, UpdateCallback? onUpdate, LoopType? loop = null)
    {
        TweenerMaps.Kill(kind, go);
        var tween = make();
        if (loop is { } type) tween.SetLoops(-1, type);
        InitTween(tween, delay, ease, go, onComplete, onUpdate);
        TweenerMaps.Store(kind, go, tween);
        return tween;
    }

    /// <summary>Sets the delay and the ease, and the callbacks called with <paramref name="go"/> (and the step's seconds).</summary>
    public static void InitTween(Tween tween, float delay, Ease easeType, SceneObject go, CompleteCallback? onComplete, UpdateCallback? OnUpdateFun)
    {
        tween.SetDelay(delay).SetEase(easeType);
        if (onComplete != null) tween.OnComplete(() => onComplete(go));
        if (OnUpdateFun != null) tween.OnUpdate(dt => OnUpdateFun(go, dt));
    }

    // ---- parameters ----------------------------------------------------------------------------

    /// <summary>The value's text as a float, 0 when absent.</summary>
    public static float ParseFloat(IDictionary<string, object?> hash, string key)
    {
        if (!TryText(hash, key, out var text, out var value)) return 0f;
        if (value is double or float or int or long) return Convert.ToSingle(value, CultureInfo.InvariantCulture);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return f;
        throw new FormatException($"tween parameter \"{key}\" is not a number: '{text}'");
    }

    /// <summary>The value's text as a boolean ("true" or "false" in any case), false when absent.</summary>
    public static bool ParseBool(IDictionary<string, object?> hash, string key)
    {
        if (!TryText(hash, key, out var text, out _)) return false;
        if (bool.TryParse(text, out var b)) return b;
        throw new FormatException($"tween parameter \"{key}\" is not true or false: '{text}'");
    }

    /// <summary>The value's text as a whole number, 0 when absent.</summary>
    public static int ParseInt(IDictionary<string, object?> hash, string key)
    {
        if (!TryText(hash, key, out var text, out _)) return 0;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        throw new FormatException($"tween parameter \"{key}\" is not a whole number: '{text}'");
    }

    /// <summary>The ease named (or numbered) by the value, Linear when absent.</summary>
    public static Ease ParseEase(IDictionary<string, object?> hash, string key)
    {
        if (!TryText(hash, key, out var text, out _)) return Ease.Linear;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            if (Enum.IsDefined(typeof(Ease), n)) return (Ease)n;
        }
        else
        {
            if (text == "INTERNAL_Zero") return Ease.Zero;
            if (text == "INTERNAL_Custom") return Ease.Custom;
            if (!text.Contains(',') && Enum.TryParse<Ease>(text, ignoreCase: true, out var e) && Enum.IsDefined(e)) return e;
        }

        throw new FormatException($"unknown ease: '{text}'");
    }

    /// <summary>The path type named (or numbered) by the value, Linear when absent.</summary>
    public static PathType ParsePathType(IDictionary<string, object?> hash, string key)
    {
        if (!TryText(hash, key, out var text, out _)) return PathType.Linear;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
        {
            if (f == 0) return PathType.Linear;
            if (f == 1) return PathType.CatmullRom;
        }
        else if (!text.Contains(',') && Enum.TryParse<PathType>(text, ignoreCase: true, out var t) && Enum.IsDefined(t))
        {
            return t;
        }

        throw new FormatException($"unknown path type: '{text}'");
    }

    /// <summary>"isLoop": absent or "false" no loop; "true" Yoyo; a number is the loop type, negative for none.</summary>
    private static LoopType? ParseLoop(IDictionary<string, object?> hash)
    {
        if (!TryText(hash, "isLoop", out var text, out _)) return null;
        var lower = text.ToLowerInvariant();
        if (lower == "true") return LoopType.Yoyo;
        if (lower == "false") return null;
        var n = ParseInt(hash, "isLoop");
        if (n < 0) return null;
        if (!Enum.IsDefined(typeof(LoopType), n)) throw new FormatException($"unknown loop type: {n}");
        return (LoopType)n;
    }

    private static Vector3[] ParsePoints(IDictionary<string, object?> hash, string key)
    {
        if (!hash.TryGetValue(key, out var value) || value == null) throw new ArgumentException($"tween parameter \"{key}\" is missing");
        return value switch
        {
            Vector3[] a => a,
            IEnumerable<Vector3> e => [.. e],
            LuaTable t => TweenerManager.PointsOf(t, key),
            _ => throw new ArgumentException($"tween parameter \"{key}\" is not a list of points"),
        };
    }

    /// <summary>True with the value's text when the key is there and not nil.</summary>
    private static bool TryText(IDictionary<string, object?> hash, string key, out string text, out object? value)
    {
        text = "";
        value = null;
        if (hash == null || !hash.TryGetValue(key, out var v) || v == null) return false;
        value = v;
        text = value switch
        {
            string s => s.Trim(),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            float f => f.ToString("R", CultureInfo.InvariantCulture),
            bool b => b ? "true" : "false",
            IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        return true;
    }

    // ---- plumbing ------------------------------------------------------------------------------

    private static IDictionary<string, object?> Map(SceneObject go, object hash, out TweenerMaps maps)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.IsDestroyed) throw new ArgumentException($"'{go.Name}' is destroyed", nameof(go));
        maps = (ShellHost.Of(go.World) ?? throw new InvalidOperationException("no shell host for the object's world")).Tweens;
        return hash switch
        {
            IDictionary<string, object?> d => d,
            LuaTable t => TweenerManager.Flat(t),
            IDictionary d => d.Keys.Cast<object>().ToDictionary(k => Convert.ToString(k, CultureInfo.InvariantCulture) ?? "", k => d[k]),
            null => throw new ArgumentNullException(nameof(hash)),
            _ => throw new ArgumentException("tween parameters are a table of names and values", nameof(hash)),
        };
    }

    private static TweenRunner Runner(SceneObject go) => TweenRunner.For(go.World);
}
