/*
 * Decides which field types a template can hold and turns JSON into values of them, without
 * keeping any state. The type tests sort fields into references, assets and constants;
 * TemplateReader uses them to choose a path and calls TryConvert for what is left, while the
 * validator uses FindAsset to see whether a named asset exists. A type added to IsScalar also
 * needs a branch in TryConvert or a place in IsReference or IsAsset, otherwise it counts as
 * supported but cannot be read.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.UI;

/// <summary>The value types templates can hold, and the conversion of a JSON value to one of them.</summary>
internal static class TemplateValues
{
    /// <summary>
    /// Lists go one level deep: int[] and List&lt;int&gt; pass, but int[][] fails because its
    /// element is not a scalar, and int[,] fails on its rank. A nullable such as int? is generic
    /// too, but falls through to IsScalar, which unwraps it.
    /// </summary>
    public static bool IsSupported(Type t)
    {
        if (t.IsArray) return t.GetArrayRank() == 1 && IsScalar(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsScalar(t.GetGenericArguments()[0]);
        return IsScalar(t);
    }

    /// <summary>
    /// Scalar here means anything that is not a list, so references, assets and the types known to
    /// TemplateObjects count as well.
    /// </summary>
    public static bool IsScalar(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(bool) || t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(string) ||
               t.IsEnum || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color) || t == typeof(Rect) ||
               t == typeof(Padding) || t == typeof(Sprite) || t == typeof(Texture2D) || t == typeof(Texture) || t == typeof(Font) || t == typeof(Shader) ||
               IsReference(t) || TemplateObjects.IsKnown(t) || IsOtherAsset(t);
    }

    public static bool IsReference(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Shader is not among these although IsScalar accepts it: it is read by TryConvert and so
    /// bypasses CheckAsset.
    /// </summary>
    public static bool IsAsset(Type t) => t == typeof(Sprite) || t == typeof(Texture2D) || t == typeof(Texture) || t == typeof(Font) || IsOtherAsset(t);

    /// <summary>Assets templates name that the asset finder gives by type: animation clips and state machines.</summary>
    public static bool IsOtherAsset(Type t) => t == typeof(AnimationClip) || t == typeof(StateMachine);

    /// <summary>The sprite, texture or font <paramref name="name"/> from <paramref name="assets"/>, or null.</summary>
    public static object? FindAsset(ITemplateAssets? assets, Type type, string name) =>
        type == typeof(Sprite) ? assets?.FindSprite(name) : type == typeof(Texture2D) || type == typeof(Texture) ? assets?.FindTexture(name) :
        IsOtherAsset(type) ? assets?.FindAsset(type, name) : assets?.FindFont(name);

    /// <summary>
    /// Converts a JSON value to a constant of type <paramref name="t"/> (not a reference, asset or list);
    /// on failure <paramref name="why"/> says what was expected.
    /// </summary>
    public static bool TryConvert(JsonElement e, Type t, out object? value, out string why)
    {
        value = null;
        why = "";
        // Null is a value only where the type passed in can hold it. For a plain int it falls
        // through to the int branch and fails with "expected a whole number".
        if (e.ValueKind == JsonValueKind.Null && (!t.IsValueType || Nullable.GetUnderlyingType(t) != null)) return true;
        if (TemplateObjects.IsKnown(t)) return TemplateObjects.TryRead(e, t, out value, out why);
        if (t == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False)
            {
                value = e.GetBoolean();
                return true;
            }

            why = "expected true or false";
            return false;
        }

        if (t == typeof(int) || t == typeof(long))
        {
            // Both types are read as 64-bit first and then narrowed by range, so 3000000000 is
            // accepted for a long and refused for an int. A fraction such as 2.5 fails for both.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) && (t == typeof(long) || l is >= int.MinValue and <= int.MaxValue))
            {
                // The cast to object keeps the boxed type right. Without it both arms would become
                // long, and an int field would receive a boxed long. The float case below needs
                // its cast for the same reason.
                value = t == typeof(int) ? (object)(int)l : l;
                return true;
            }

            why = "expected a whole number";
            return false;
        }

        if (t == typeof(float) || t == typeof(double))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d))
            {
                value = t == typeof(float) ? (object)(float)d : d;
                return true;
            }

            why = "expected a number";
            return false;
        }

        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                value = e.GetString();
                return true;
            }

            why = "expected a string";
            return false;
        }

        if (t == typeof(Shader))
        {
            // A shader by its name, as materials name them.
            if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } name)
            {
                // The shader is looked up at once, while reading, whereas assets are carried on by
                // name.
                value = Shader.Find(name);
                return true;
            }

            why = "expected a shader name";
            return false;
        }

        if (t.IsEnum)
        {
            // Names match in any letter case. TryParse also takes digits in a string, so IsDefined
            // is needed to refuse a text like "99" when no member has that value.
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), true, out var en) && Enum.IsDefined(t, en))
            {
                value = en;
                return true;
            }

            // A flags enum takes any int, because a combination such as 3 for 1 | 2 usually has no
            // member of its own and IsDefined would refuse it.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && (Enum.IsDefined(t, n) || t.IsDefined(typeof(FlagsAttribute), false)))
            {
                value = Enum.ToObject(t, n);
                return true;
            }

            why = $"expected one of {string.Join(", ", Enum.GetNames(t))}";
            return false;
        }

        // The vector and Rect branches return only on success. A wrong shape drops through the
        // remaining tests to the end of the method, where the message is chosen by type.
        if (t == typeof(Vector2) && Floats(e, 2) is { } v2)
        {
            value = new Vector2(v2[0], v2[1]);
            return true;
        }

        if (t == typeof(Vector3) && Floats(e, 3) is { } v3)
        {
            value = new Vector3(v3[0], v3[1], v3[2]);
            return true;
        }

        if (t == typeof(Vector4) && Floats(e, 4) is { } v4)
        {
            value = new Vector4(v4[0], v4[1], v4[2], v4[3]);
            return true;
        }

        if (t == typeof(Rect) && Floats(e, 4) is { } r)
        {
            value = new Rect(r[0], r[1], r[2], r[3]);
            return true;
        }

        if (t == typeof(Padding))
        {
            // One number goes to the single-argument constructor; otherwise four are needed, in
            // the order left, right, top, bottom.
            if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var all))
            {
                value = new Padding(all);
                return true;
            }

            if (Floats(e, 4) is { } p)
            {
                value = new Padding(p[0], p[1], p[2], p[3]);
                return true;
            }

            why = "expected a number or [left, right, top, bottom]";
            return false;
        }

        if (t == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String && Color.TryParseHtml(e.GetString()!, out var c))
            {
                value = c;
                return true;
            }

            // Three numbers get an alpha of 1, so [1, 0.5, 0] is opaque. Components run from 0 to
            // 1, which makes [255, 0, 0] an error instead of a clamped red.
            if (Floats(e, 4, 3) is { } f && f.All(x => x is >= 0 and <= 1))
            {
                value = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1);
                return true;
            }

            why = "expected a colour: \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] from 0 to 1";
            return false;
        }

        // Reached by a vector or Rect of the wrong shape, or by a type that has no branch above.
        why = t == typeof(Vector2) ? "expected [x, y]" : t == typeof(Vector3) ? "expected [x, y, z]" : t == typeof(Vector4) || t == typeof(Rect)
            ? "expected four numbers"
            : $"values of type {t.Name} are not supported";
        return false;
    }

    /// <summary>An array of exactly <paramref name="n"/> (or <paramref name="orN"/>) finite numbers, or null.</summary>
    public static float[]? Floats(JsonElement e, int n, int? orN = null)
    {
        if (e.ValueKind != JsonValueKind.Array) return null;
        var len = e.GetArrayLength();
        // With orN left out, comparing with null is always unequal, so only n passes. Floats(e, 4,
        // 3) takes lengths 3 and 4, and the caller reads the length of the result to tell which it
        // got.
        if (len != n && len != orN) return null;
        var r = new float[len];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // A single bad element rejects the whole array. The finite test catches numbers too
            // large for a float, such as 1e39, which can parse as infinity.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var f) || !float.IsFinite(f)) return null;
            r[i++] = f;
        }

        return r;
    }
}
