/*
 * Turns one JSON value of a template into a new Material or Mesh, reporting bad input through a
 * false result and a message rather than an exception of its own. TryReadMaterial fills a material
 * setting by setting, handing colours, floats and vectors to TemplateValues.TryConvert.
 * TryReadMesh turns a list of sizes into one of three shapes. Both match TemplateObjects.Reader,
 * which is how TemplateObjects registers them, so their signatures must stay in step with that
 * delegate. No state is kept between calls.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// Materials and simple meshes written in templates, for the renderers and effect components that take them:
/// <code>
/// "sharedMaterial": { "shader": "Engine/Ghost", "color": "#8090ff", "queue": 3100,
///                     "floats": { "_Offset": 2 }, "colors": { "_GhostColor": "#40c0ff" }, "vectors": { "_ShakeDir": [1, 0, 0, 0] } }
/// "sharedMesh": { "box": [1, 2, 1] }    { "plane": [w, d] }    { "cylinder": [radius, height] }
/// </code>
/// A material may also be just its shader's name. Like every value read from a template, one material or mesh is
/// made per template and shared by the objects built from it (a renderer's own copy comes from its
/// <c>material</c> on first use).
/// </summary>
public static class TemplateGraphics
{
    public static bool TryReadMaterial(JsonElement e, out object? value, out string why)
    {
        // Set before any exit, since Fail fills only the message; a half-filled material is
        // therefore never handed out when a later setting is bad.
        value = null;
        if (e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } shaderName)
        {
            value = new Material(Shader.Find(shaderName), shaderName);
            why = "";
            return true;
        }

        if (e.ValueKind != JsonValueKind.Object) return Fail(out why, "a material is a shader name or an object with \"shader\", \"name\", \"color\", \"queue\", \"floats\", \"colors\", \"vectors\"");
        // Starts from the unlit shader, so an object without "shader", even an empty one, still
        // gives a usable material.
        var m = new Material(Shader.Find(ShaderTable.Unlit));
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "shader" when p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } s:
                    m.Shader = Shader.Find(s)!;
                    // The shader's name is only a fallback. With "name": "A" and "shader": "B" the
                    // result is called A in either order, because "name" overwrites without a
                    // check and this line skips a name already set.
                    if (m.Name.Length == 0) m.Name = s;
                    break;
                // Catches a "shader" that is empty or not a string, which would otherwise get the
                // less exact message of the default case.
                case "shader":
                    return Fail(out why, "shader: expected a shader name");
                case "name" when p.Value.ValueKind == JsonValueKind.String:
                    m.Name = p.Value.GetString()!;
                    break;
                // A number that is no 32-bit integer, such as 3000.5, fails this guard and ends in
                // the default case as an error.
                case "queue" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var q):
                    m.RenderQueue = q;
                    break;
                case "color":
                    if (!TemplateValues.TryConvert(p.Value, typeof(Color), out var c, out var cw)) return Fail(out why, "color: " + cw);
                    m.Color = (Color)c!;
                    break;
                case "floats" or "colors" or "vectors" when p.Value.ValueKind == JsonValueKind.Object:
                    foreach (var v in p.Value.EnumerateObject())
                    {
                        // The group's name decides the type of all its entries; the case label
                        // admits just three names, so what is left here is "vectors".
                        var type = p.Name == "floats" ? typeof(float) : p.Name == "colors" ? typeof(Color) : typeof(Vector4);
                        if (!TemplateValues.TryConvert(v.Value, type, out var x, out var w)) return Fail(out why, $"{p.Name}.{v.Name}: {w}");
                        if (x is float f) m.SetFloat(v.Name, f);
                        else if (x is Color col) m.SetColor(v.Name, col);
                        else m.SetVector(v.Name, (Vector4)x!);
                    }

                    break;
                // Also reached by a known name whose value has the wrong JSON kind, hence "of that
                // kind" in the message.
                default:
                    return Fail(out why, $"material has no setting '{p.Name}' of that kind (it has shader, name, color, queue, floats, colors, vectors)");
            }
        }

        value = m;
        why = "";
        return true;
    }

    public static bool TryReadMesh(JsonElement e, out object? value, out string why)
    {
        value = null;
        // Exactly one property is required, so First below cannot fail and an object naming two
        // shapes is refused instead of one being ignored.
        if (e.ValueKind != JsonValueKind.Object || e.GetPropertyCount() != 1)
            return Fail(out why, "a mesh is one of { \"box\": [x, y, z] }, { \"plane\": [width, depth] }, { \"cylinder\": [radius, height] }");
        var p = e.EnumerateObject().First();
        var size = Floats(p.Value);
        // Name and list length are matched together: "box" with [1, 2, 1] gives ("box", 3) and a
        // box, while "box" with two numbers matches no arm. A null list has a null length and
        // falls through too, so Positive runs only on a real array.
        Mesh? mesh = (p.Name, size?.Length) switch
        {
            ("box", 3) when Positive(size!) => MeshShapes.Box(new Vector3(size![0], size[1], size[2])),
            ("plane", 2) when Positive(size!) => MeshShapes.Plane(size![0], size[1]),
            ("cylinder", 2) when Positive(size!) => MeshShapes.Cylinder(size![0], size[1]),
            _ => null,
        };
        if (mesh == null) return Fail(out why, $"{p.Name}: expected box [x, y, z], plane [width, depth] or cylinder [radius, height], every size above 0");
        value = mesh;
        why = "";
        return true;
    }

    /// <summary>
    /// Null when the value is no list or holds anything but numbers; an empty list gives an empty
    /// array, which no shape accepts.
    /// </summary>
    private static float[]? Floats(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array) return null;
        var list = new List<float>();
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) return null;
            list.Add(x.GetSingle());
        }

        return [.. list];
    }

    /// <summary>
    /// Refuses zero, negative and NaN sizes by the comparison, and infinity by IsFinite, which a
    /// number too large for a float can become.
    /// </summary>
    private static bool Positive(float[] values) => values.All(v => v > 0 && float.IsFinite(v));

    private static bool Fail(out string why, string message)
    {
        why = message;
        return false;
    }
}
