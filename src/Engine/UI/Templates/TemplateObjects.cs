/*
 * Keeps a table from type to reader and uses it to turn JSON into objects with structure. Some
 * readers are thin adapters over CurveJson and TemplateGraphics; those for settings classes are
 * closures built by RegisterSettings, which looks up the properties once by reflection and then
 * fills a new instance on each read. Members go through TryReadMember, which handles lists itself
 * and leaves single values to TemplateValues. Errors travel outwards as text, each level putting
 * its member name or list index in front. The table is concurrent, so readers can be registered
 * while others are in use.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// Field values of templates that are more than one constant: curves, gradients, value ranges, and groups of
/// settings (the settings objects of particle systems, read member by member into their properties by name,
/// letter case ignored). A value read once is shared by every build of the template, so the components that
/// take such objects copy them when they are set.
/// </summary>
public static class TemplateObjects
{
    /// <summary>
    /// On success returns true with an empty why; on failure returns false and why says what was
    /// wrong, worded so that a caller can put a path in front of it.
    /// </summary>
    public delegate bool Reader(JsonElement e, out object? value, out string why);

    private static readonly ConcurrentDictionary<Type, Reader> Readers = new();

    /// <summary>
    /// Runs before the first use of the class, so the built-in readers are in place before any
    /// outside registration, and a later Register for the same type wins.
    /// </summary>
    static TemplateObjects()
    {
        Register(typeof(Curve), static (JsonElement e, out object? v, out string why) =>
        {
            // An out argument must have exactly its parameter's type, so the typed result goes
            // through a local before it is handed on as object; the adapters below do the same.
            var ok = CurveJson.TryReadCurve(e, out var c, out why);
            v = c;
            return ok;
        });
        Register(typeof(Gradient), static (JsonElement e, out object? v, out string why) =>
        {
            var ok = CurveJson.TryReadGradient(e, out var g, out why);
            v = g;
            return ok;
        });
        Register(typeof(ValueRange), static (JsonElement e, out object? v, out string why) =>
        {
            var ok = CurveJson.TryReadValueRange(e, out var r, out why);
            v = r;
            return ok;
        });
        Register(typeof(ColorRange), static (JsonElement e, out object? v, out string why) =>
        {
            var ok = CurveJson.TryReadColorRange(e, out var r, out why);
            v = r;
            return ok;
        });
        Register(typeof(Material), TemplateGraphics.TryReadMaterial);
        Register(typeof(Mesh), TemplateGraphics.TryReadMesh);
        RegisterSettings(typeof(ParticleMainSettings));
        RegisterSettings(typeof(ParticleEmission));
        RegisterSettings(typeof(ParticleBurst));
        RegisterSettings(typeof(ParticleShape));
        RegisterSettings(typeof(ParticleVelocityOverLifetime));
        RegisterSettings(typeof(ParticleColorOverLifetime));
        RegisterSettings(typeof(ParticleSizeOverLifetime));
        RegisterSettings(typeof(ParticleRotationOverLifetime));
        RegisterSettings(typeof(ParticleTextureSheet));
    }

    /// <summary>Reads values of type <paramref name="type"/> with <paramref name="reader"/> (replacing an earlier one).</summary>
    public static void Register(Type type, Reader reader) => Readers[type] = reader;

    /// <summary>Reads values of a settings class (public parameterless constructor) from a JSON object, member by member.</summary>
    public static void RegisterSettings(Type type)
    {
        // Checked at registration, so an unsuitable class fails here at once and not at
        // CreateInstance while a template is being read.
        if (type.GetConstructor(Type.EmptyTypes) == null) throw new ArgumentException($"{type.Name} has no public parameterless constructor", nameof(type));
        var props = new Dictionary<string, PropertyInfo>(StringComparer.OrdinalIgnoreCase);
        // Only properties with a public setter and no index parameters become settings; a
        // read-only property is reported as unknown when a template names it.
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                props[p.Name] = p;
        var name = type.Name;
        Register(type, (JsonElement e, out object? value, out string why) =>
        {
            value = null;
            if (e.ValueKind != JsonValueKind.Object)
            {
                why = $"{name} is an object of named settings ({string.Join(", ", props.Keys.Select(Lower))})";
                return false;
            }

            // A new instance for each read, so values not named in the JSON keep the class's own
            // defaults and two reads never share an object.
            var made = Activator.CreateInstance(type)!;
            // A setting written twice is applied twice and the last one stays. The first bad
            // member ends the read, with value still null.
            foreach (var m in e.EnumerateObject())
            {
                if (!props.TryGetValue(m.Name, out var p))
                {
                    why = $"{name} has no setting '{m.Name}' (it has {string.Join(", ", props.Keys.Select(Lower))})";
                    return false;
                }

                if (!TryReadMember(m.Value, p.PropertyType, out var v, out var w))
                {
                    why = $"{Lower(p.Name)}: {w}";
                    return false;
                }

                try
                {
                    p.SetValue(made, v);
                }
                catch (TargetInvocationException ex)
                {
                    why = $"{Lower(p.Name)}: {ex.InnerException?.Message ?? ex.Message}";
                    return false;
                }

                // A number the setting would not keep as written (out of its range) is the author's slip, not a value to bend.
                if (v is float or int or double && p.CanRead && !Equals(p.GetValue(made), v))
                {
                    // Shows the number as the template wrote it, and the kept value in invariant
                    // culture so the decimal separator does not depend on the machine.
                    why = $"{Lower(p.Name)}: {m.Value.GetRawText()} is out of range (it would be taken as {Convert.ToString(p.GetValue(made), System.Globalization.CultureInfo.InvariantCulture)})";
                    return false;
                }
            }

            value = made;
            why = "";
            return true;
        });
    }

    /// <summary>
    /// Lowers just the first letter, so messages show StartSize as startSize; lookup ignores case,
    /// so either spelling is accepted.
    /// </summary>
    private static string Lower(string s) => s.Length == 0 ? s : char.ToLowerInvariant(s[0]) + s[1..];

    /// <summary>
    /// Reads one setting. An array property needs a JSON list, even for a single item, and an empty
    /// list gives an empty array.
    /// </summary>
    private static bool TryReadMember(JsonElement e, Type t, out object? value, out string why)
    {
        if (t.IsArray)
        {
            value = null;
            var element = t.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array)
            {
                why = "expected a list";
                return false;
            }

            var items = Array.CreateInstance(element, e.GetArrayLength());
            var i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (!TemplateValues.TryConvert(x, element, out var item, out var w))
                {
                    // The index counts from 0 and moves on only after an item is stored, so it
                    // names the failing item: a bad second entry reads "[1]: ...", and the caller
                    // puts the setting's name before it.
                    why = $"[{i}]: {w}";
                    return false;
                }

                items.SetValue(item, i++);
            }

            value = items;
            why = "";
            return true;
        }

        return TemplateValues.TryConvert(e, t, out value, out why);
    }

    public static bool IsKnown(Type type) => Readers.ContainsKey(type);

    /// <summary>
    /// Looks for a reader of exactly this type; base classes and interfaces are not tried, so a
    /// derived type needs its own registration. An unknown type is an ordinary failure, not an
    /// exception.
    /// </summary>
    public static bool TryRead(JsonElement e, Type type, out object? value, out string why)
    {
        if (Readers.TryGetValue(type, out var reader)) return reader(e, out value, out why);
        value = null;
        why = $"values of type {type.Name} are not supported";
        return false;
    }
}
