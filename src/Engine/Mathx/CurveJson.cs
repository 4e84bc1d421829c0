/*
 * Reads parsed JSON elements into curves, gradients and the value and colour ranges a particle
 * system uses. The four TryRead methods keep no state between calls; each returns true with the
 * value set, or false with a message in why for content it refuses. The two range readers call the
 * curve and gradient readers for nested members and put the member's name in front of the inner
 * message, so an error shows where it arose. Number lists and colours go through TemplateValues,
 * and the finished keys go to the Curve and Gradient constructors.
 */
using System.Text.Json;
using Engine.UI;

namespace Engine;

/// <summary>
/// Curves, gradients and value ranges as content writes them in JSON (view templates, clip files), each read
/// with a message that says what was expected.
/// <list type="bullet">
/// <item>curve: <c>[[t, v], ...]</c> (straight lines), <c>[[t, v, in, out], ...]</c> (smooth with slopes), or
/// <c>{"keys": [...], "mode": "linear" | "step" | "smooth"}</c>;</item>
/// <item>gradient: <c>[[t, colour], ...]</c> (the colours' alpha too) or <c>{"colors": [[t, colour], ...], "alphas": [[t, a], ...], "fixed": false}</c>;</item>
/// <item>value range: a number, <c>[min, max]</c> (random between), <c>{"curve": curve, "multiplier": m}</c> or
/// <c>{"min": curve, "max": curve, "multiplier": m}</c>;</item>
/// <item>colour range: a colour, <c>{"random": [colour, colour]}</c>, <c>{"gradient": gradient}</c> (with
/// <c>"randomPoint": true</c> a random point of it), or <c>{"gradients": [gradient, gradient]}</c>.</item>
/// </list>
/// A colour is "#rrggbb", "#rrggbbaa" or [r, g, b(, a)] from 0 to 1.
/// </summary>
public static class CurveJson
{
    /// <summary>
    /// Accepts a bare key list or an object with "keys" and an optional "mode". On failure the
    /// curve stays null, which TryReadValueRange relies on when it tests which curves were given.
    /// </summary>
    public static bool TryReadCurve(JsonElement e, out Curve? curve, out string why)
    {
        curve = null;
        // Null means the content named no mode; the choice then waits until the keys have been
        // read.
        var mode = (CurveMode?)null;
        var keysEl = e;
        if (e.ValueKind == JsonValueKind.Object)
        {
            // Unknown names are refused before anything is read, so a misspelt "mode" gives an
            // error and doesn't quietly fall back to the mode guessed from the keys.
            foreach (var p in e.EnumerateObject())
                if (p.Name is not ("keys" or "mode"))
                    return Fail(out why, $"a curve has no member '{p.Name}' (keys, mode)");
            if (!e.TryGetProperty("keys", out keysEl)) return Fail(out why, "a curve needs \"keys\"");
            if (e.TryGetProperty("mode", out var m))
            {
                // Parsing ignores case and also takes numeric text, so IsDefined is needed to turn
                // away a value such as "7" that matches no mode.
                if (m.ValueKind != JsonValueKind.String || !Enum.TryParse<CurveMode>(m.GetString(), true, out var cm) || !Enum.IsDefined(cm))
                    return Fail(out why, "a curve's mode is \"linear\", \"step\" or \"smooth\"");
                mode = cm;
            }
        }

        // Curve itself accepts no keys and then evaluates to 0; content must give at least one.
        if (keysEl.ValueKind != JsonValueKind.Array || keysEl.GetArrayLength() == 0)
            return Fail(out why, "a curve is a list of keys [time, value] or [time, value, in slope, out slope]");
        var keys = new List<Keyframe>();
        var tangents = false;
        var i = 0;
        foreach (var k in keysEl.EnumerateArray())
        {
            var f = TemplateValues.Floats(k, 2, 4);
            if (f == null) return Fail(out why, $"key {i}: expected [time, value] or [time, value, in slope, out slope] of numbers");
            // The Curve constructor would silently sort keys that are out of order, so the mistake
            // has to be caught here. Equal times pass.
            if (keys.Count > 0 && f[0] < keys[^1].Time) return Fail(out why, $"key {i}: times must not go down ({f[0]} after {keys[^1].Time})");
            tangents |= f.Length == 4;
            keys.Add(f.Length == 4 ? new Keyframe(f[0], f[1], f[2], f[3]) : new Keyframe(f[0], f[1]));
            i++;
        }

        // A written mode wins. Otherwise a single four-number key makes the whole curve smooth,
        // and two-number keys in it get slopes of 0: [[0, 0], [1, 1, 0, 2]] is smooth and leaves
        // its first key flat.
        curve = new Curve([.. keys], mode ?? (tangents ? CurveMode.Smooth : CurveMode.Linear));
        why = "";
        return true;
    }

    /// <summary>
    /// In the list form the colours bring their own alpha; in the object form alpha comes from
    /// "alphas" only, so {"colors": [[0, "#ff000080"]]} evaluates fully opaque.
    /// </summary>
    public static bool TryReadGradient(JsonElement e, out Gradient? gradient, out string why)
    {
        gradient = null;
        var colors = new List<(float, Color)>();
        var alphas = new List<(float, float)>();
        var fixedKeys = false;
        if (e.ValueKind == JsonValueKind.Array)
        {
            if (!ReadColorKeys(e, colors, out why)) return false;
            // Gradient.Evaluate overwrites a colour's alpha with the one from the alpha keys, so
            // each colour's alpha is copied to a key at the same position or it would be lost.
            foreach (var (t, c) in colors) alphas.Add((t, c.A));
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "colors":
                        if (!ReadColorKeys(p.Value, colors, out why)) return false;
                        break;
                    case "alphas":
                        if (p.Value.ValueKind != JsonValueKind.Array) return Fail(out why, "alphas is a list of [position, alpha]");
                        var i = 0;
                        foreach (var k in p.Value.EnumerateArray())
                        {
                            var f = TemplateValues.Floats(k, 2);
                            // Only the alpha is held to 0..1. Positions are neither limited nor
                            // checked for order, since the Gradient constructor sorts them.
                            if (f == null || f[1] < 0 || f[1] > 1) return Fail(out why, $"alpha key {i}: expected [position, alpha from 0 to 1]");
                            alphas.Add((f[0], f[1]));
                            i++;
                        }

                        break;
                    case "fixed":
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(out why, "fixed is true or false");
                        fixedKeys = p.Value.GetBoolean();
                        break;
                    default:
                        return Fail(out why, $"a gradient has no member '{p.Name}' (colors, alphas, fixed)");
                }
            }

            // One kind of key is enough because Gradient fills in the other: white for missing
            // colours, alpha 1 for missing alphas. An object whose only member is an empty
            // "alphas" list ends here too.
            if (colors.Count == 0 && alphas.Count == 0) return Fail(out why, "a gradient needs colors or alphas");
        }
        else
        {
            return Fail(out why, "a gradient is a list of [position, colour] or {\"colors\": ..., \"alphas\": ...}");
        }

        gradient = new Gradient([.. colors], [.. alphas], fixedKeys);
        why = "";
        return true;
    }

    /// <summary>
    /// Appends to the caller's list, so keys read before a bad one remain in it; the caller drops
    /// the list when this returns false.
    /// </summary>
    private static bool ReadColorKeys(JsonElement e, List<(float, Color)> into, out string why)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0) return Fail(out why, "colour keys are a list of [position, colour]");
        var i = 0;
        foreach (var k in e.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2 || !k[0].TryGetSingle(out var t) || !float.IsFinite(t))
                return Fail(out why, $"colour key {i}: expected [position, colour]");
            if (!TemplateValues.TryConvert(k[1], typeof(Color), out var c, out var cwhy)) return Fail(out why, $"colour key {i}: {cwhy}");
            into.Add((t, (Color)c!));
            i++;
        }

        why = "";
        return true;
    }

    public static bool TryReadValueRange(JsonElement e, out ValueRange value, out string why)
    {
        value = default;
        switch (e.ValueKind)
        {
            case JsonValueKind.Number:
                // A number too large for a float, such as 1e99, can come out as infinity, hence
                // the finite check.
                if (!e.TryGetSingle(out var c) || !float.IsFinite(c)) return Fail(out why, "expected a finite number");
                value = c;
                why = "";
                return true;
            case JsonValueKind.Array:
                var f = TemplateValues.Floats(e, 2);
                if (f == null) return Fail(out why, "a random range is [min, max] of numbers");
                // The two numbers are passed on as written, without checking that the first is the
                // smaller.
                value = new ValueRange(f[0], f[1]);
                why = "";
                return true;
            case JsonValueKind.Object:
                // Members are collected first and judged after the loop, so their order doesn't
                // matter; without a "multiplier" it is 1.
                var multiplier = 1f;
                Curve? curve = null, min = null, max = null;
                foreach (var p in e.EnumerateObject())
                {
                    switch (p.Name)
                    {
                        case "multiplier":
                            if (!p.Value.TryGetSingle(out multiplier) || !float.IsFinite(multiplier)) return Fail(out why, "multiplier is a number");
                            break;
                        case "curve":
                            if (!TryReadCurve(p.Value, out curve, out var w1)) return Fail(out why, "curve: " + w1);
                            break;
                        case "min":
                            if (!TryReadCurve(p.Value, out min, out var w2)) return Fail(out why, "min: " + w2);
                            break;
                        case "max":
                            if (!TryReadCurve(p.Value, out max, out var w3)) return Fail(out why, "max: " + w3);
                            break;
                        default:
                            return Fail(out why, $"a value has no member '{p.Name}' (curve, min, max, multiplier)");
                    }
                }

                // A curve is non-null here only if its member was present and read well. "curve"
                // must stand alone and "min" and "max" must come together, so "min" by itself, or
                // "curve" with "max", is refused.
                if (curve != null && min == null && max == null) value = new ValueRange(curve, multiplier);
                else if (curve == null && min != null && max != null) value = new ValueRange(min, max, multiplier);
                else return Fail(out why, "a value over time has a \"curve\", or a \"min\" and a \"max\" curve");
                why = "";
                return true;
            default:
                return Fail(out why, "expected a number, [min, max], {\"curve\": ...} or {\"min\": ..., \"max\": ...}");
        }
    }

    /// <summary>
    /// The first member found in the order "random", "gradient", "gradients" decides the result,
    /// and the others are not read.
    /// </summary>
    public static bool TryReadColorRange(JsonElement e, out ColorRange value, out string why)
    {
        value = default;
        // An array lands here and is read as one colour [r, g, b], so a random pair has to be
        // written as an object with "random".
        if (e.ValueKind != JsonValueKind.Object)
        {
            if (!TemplateValues.TryConvert(e, typeof(Color), out var c, out why)) return false;
            value = (Color)c!;
            return true;
        }

        var randomPoint = false;
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("random" or "gradient" or "gradients" or "randomPoint"))
                return Fail(out why, $"a colour has no member '{p.Name}' (random, gradient, gradients, randomPoint)");
        if (e.TryGetProperty("randomPoint", out var rp))
        {
            if (rp.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(out why, "randomPoint is true or false");
            randomPoint = rp.GetBoolean();
        }

        if (e.TryGetProperty("random", out var random))
        {
            if (random.ValueKind != JsonValueKind.Array || random.GetArrayLength() != 2) return Fail(out why, "random is [colour, colour]");
            if (!TemplateValues.TryConvert(random[0], typeof(Color), out var a, out why)) return false;
            if (!TemplateValues.TryConvert(random[1], typeof(Color), out var b, out why)) return false;
            value = new ColorRange((Color)a!, (Color)b!);
            return true;
        }

        if (e.TryGetProperty("gradient", out var g))
        {
            if (!TryReadGradient(g, out var gradient, out var gw)) return Fail(out why, "gradient: " + gw);
            // With randomPoint the gradient is sampled at the particle's random number and not at
            // the position. The flag has no effect on "random" or "gradients".
            value = new ColorRange(gradient!, randomPoint);
            why = "";
            return true;
        }

        if (e.TryGetProperty("gradients", out var gs))
        {
            if (gs.ValueKind != JsonValueKind.Array || gs.GetArrayLength() != 2) return Fail(out why, "gradients is [gradient, gradient]");
            if (!TryReadGradient(gs[0], out var g0, out var w0)) return Fail(out why, "gradients[0]: " + w0);
            if (!TryReadGradient(gs[1], out var g1, out var w1)) return Fail(out why, "gradients[1]: " + w1);
            value = new ColorRange(g0!, g1!);
            why = "";
            return true;
        }

        return Fail(out why, "a colour over time has \"random\", \"gradient\" or \"gradients\"");
    }

    /// <summary>
    /// Sets the message and returns false so that a refusal is a single return statement. The
    /// compiler wants the other out parameter assigned by then, which is why the readers clear it
    /// first.
    /// </summary>
    private static bool Fail(out string why, string message)
    {
        why = message;
        return false;
    }
}
