using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.UI;

/// <summary>One thing wrong with a template: the file, where in it, and why.</summary>
public sealed record TemplateProblem(string File, string Where, string Message)
{
    public override string ToString() => $"{File}: {Where}: {Message}";
}

/// <summary>A template that cannot be used; <see cref="Problems"/> says why.</summary>
public sealed class TemplateException(string file, IReadOnlyList<TemplateProblem> problems)
    : Exception(problems.Count == 1 ? problems[0].ToString() : $"{file}: {problems.Count} problems; first: {problems[0]}")
{
    public string File { get; } = file;

    public IReadOnlyList<TemplateProblem> Problems { get; } = problems;
}

/// <summary>Finds the sprites, textures and fonts a template names.</summary>
public interface ITemplateAssets
{
    Sprite? FindSprite(string name);
    Texture2D? FindTexture(string name);
    Font? FindFont(string name);
}

/// <summary>
/// A view template: our JSON description of a scene-object tree (names, active flags, layout
/// rectangles, components with their fields, references between objects of the template). Parsed
/// once, instantiated any number of times into a live tree that copies like any other. The format
/// is described in docs/view-templates.md.
/// </summary>
public sealed class ViewTemplate
{
    public const string FormatName = "view-template";
    public const int FormatVersion = 1;

    private ViewTemplate(string file, Node root)
    {
        File = file;
        Root = root;
    }

    /// <summary>The file (or name) the template came from, used in messages.</summary>
    public string File { get; }

    /// <summary>The root object's name.</summary>
    public string RootName => Root.Name;

    private Node Root { get; }

    /// <summary>Parses a template; throws <see cref="TemplateException"/> listing every problem.</summary>
    public static ViewTemplate Parse(string json, string file = "template")
    {
        var ctx = new Context(file);
        var root = Read(json, ctx);
        if (ctx.Problems.Count > 0 || root == null)
            throw new TemplateException(file, ctx.Problems.Count > 0 ? ctx.Problems : [new TemplateProblem(file, "", "empty template")]);
        return new ViewTemplate(file, root);
    }

    /// <summary>Reads and parses a template file.</summary>
    public static ViewTemplate Load(string path)
    {
        string json;
        try
        {
            json = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TemplateException(path, [new TemplateProblem(path, "", "cannot read the file: " + e.Message)]);
        }

        return Parse(json, path);
    }

    /// <summary>
    /// Checks a template without building it: syntax, format, known component kinds and fields, value
    /// types, and references. An empty list means it is sound. <paramref name="assets"/>, when given,
    /// is asked for every sprite, texture and font the template names.
    /// </summary>
    public static IReadOnlyList<TemplateProblem> Validate(string json, string file, ITemplateAssets? assets = null)
    {
        var ctx = new Context(file) { Assets = assets };
        try
        {
            Read(json, ctx);
        }
        catch (Exception e)
        {
            ctx.Problem("", "unexpected failure: " + e.Message);
        }

        return ctx.Problems;
    }

    /// <summary>Builds the tree under <paramref name="parent"/> (or as a root of the world's active scene).</summary>
    public SceneObject Instantiate(World? world = null, Transform? parent = null, ITemplateAssets? assets = null)
    {
        world ??= parent?.SceneObject.World ?? World.Current;
        var previous = World.HasCurrent ? World.Current : null;
        World.Current = world;
        var made = new Dictionary<Node, SceneObject>();
        SceneObject root;
        world.LifecycleSuspended++;
        try
        {
            root = Create(Root, parent, made);
            foreach (var (node, obj) in made) SetFields(node, obj, made, assets);
        }
        finally
        {
            world.LifecycleSuspended--;
            if (previous != null) World.Current = previous;
        }

        world.RefreshActiveTree(root);
        return root;
    }

    // ---- building ------------------------------------------------------------------------------

    private SceneObject Create(Node node, Transform? parent, Dictionary<Node, SceneObject> made)
    {
        SceneObject obj;
        if (node.Transform != null)
        {
            obj = new SceneObject(node.Name);
            if (parent != null) obj.Transform.SetParent(parent, false);
            var t = obj.Transform;
            t.LocalPosition = node.Transform.Position;
            t.LocalEulerAngles = node.Transform.Rotation;
            t.LocalScale = node.Transform.Scale;
        }
        else
        {
            obj = SceneObject.Create<LayoutRect>(node.Name, parent);
            var r = (LayoutRect)obj.Transform;
            var spec = node.Rect ?? RectSpec.Default;
            r.SetLayout(spec.AnchorMin, spec.AnchorMax, spec.Pivot, spec.AnchoredPosition, spec.SizeDelta);
            if (spec.OffsetMin is { } omin) r.OffsetMin = omin;
            if (spec.OffsetMax is { } omax) r.OffsetMax = omax;
            if (spec.Z != 0) r.AnchoredPosition3D = new Vector3(r.AnchoredPosition, spec.Z);
            if (spec.Rotation != Vector3.Zero) r.LocalEulerAngles = spec.Rotation;
            if (spec.Scale != Vector3.One) r.LocalScale = spec.Scale;
        }

        if (node.Tag != null) obj.Tag = node.Tag;
        if (node.Layer is { } layer) obj.Layer = layer;
        if (!node.Active) obj.SetActive(false);
        foreach (var c in node.Components)
        {
            var comp = c.Kind.AddTo(obj);
            if (!c.Enabled) comp.Enabled = false;
        }

        made[node] = obj;
        foreach (var child in node.Children) Create(child, obj.Transform, made);
        return obj;
    }

    private void SetFields(Node node, SceneObject obj, Dictionary<Node, SceneObject> made, ITemplateAssets? assets)
    {
        var counts = new Dictionary<Type, int>();
        foreach (var spec in node.Components)
        {
            // The n-th component of a kind on the object is the n-th of that kind in the template.
            var n = counts.GetValueOrDefault(spec.Kind.Type);
            counts[spec.Kind.Type] = n + 1;
            var comp = NthComponent(obj, spec.Kind.Type, n);
            if (comp == null) continue;
            foreach (var (field, value, where) in spec.Fields)
            {
                try
                {
                    if (!TryResolve(value, made, assets, out var v, out var why))
                    {
                        Log.Warning($"{File}: {where}: {why}");
                        continue;
                    }

                    field.Set(comp, v);
                }
                catch (Exception e)
                {
                    Log.Warning($"{File}: {where}: cannot set {field.Name}: {(e.InnerException ?? e).Message}");
                }
            }
        }
    }

    private static Component? NthComponent(SceneObject obj, Type type, int n)
    {
        foreach (var c in obj.ComponentList)
        {
            if (c.GetType() != type) continue;
            if (n-- == 0) return c;
        }

        return null;
    }

    private static bool TryResolve(Value value, Dictionary<Node, SceneObject> made, ITemplateAssets? assets, out object? result, out string why)
    {
        why = "";
        switch (value)
        {
            case ConstValue c:
                result = c.Item;
                return true;
            case AssetValue a:
                result = a.Type == typeof(Sprite) ? assets?.FindSprite(a.Name) : a.Type == typeof(Texture2D) ? assets?.FindTexture(a.Name) : assets?.FindFont(a.Name);
                if (result != null) return true;
                why = $"{a.Type.Name.ToLowerInvariant()} '{a.Name}' not found";
                return false;
            case RefValue r:
                result = null;
                if (r.Target == null) return true;
                if (!made.TryGetValue(r.Target, out var obj)) return Fail(out why, "reference to an object that was not built");
                result = PickReference(obj, r.FieldType, r.ComponentType);
                return result != null || Fail(out why, $"'{obj.Name}' has no {r.ComponentType?.Name ?? r.FieldType.Name}");
            case ListValue l:
                var items = Array.CreateInstance(l.ElementType, l.Items.Count);
                for (var i = 0; i < l.Items.Count; i++)
                {
                    if (!TryResolve(l.Items[i], made, assets, out var item, out why))
                    {
                        result = null;
                        return false;
                    }

                    items.SetValue(item, i);
                }

                if (l.ListType.IsArray)
                {
                    result = items;
                }
                else
                {
                    var list = (System.Collections.IList)Activator.CreateInstance(l.ListType)!;
                    foreach (var item in items) list.Add(item);
                    result = list;
                }

                return true;
            default:
                result = null;
                return Fail(out why, "unknown value");
        }
    }

    private static bool Fail(out string why, string message)
    {
        why = message;
        return false;
    }

    private static object? PickReference(SceneObject obj, Type fieldType, Type? componentType)
    {
        if (fieldType == typeof(SceneObject)) return obj;
        var want = componentType ?? fieldType;
        if (!fieldType.IsAssignableFrom(want)) return null;
        if (typeof(Transform).IsAssignableFrom(want)) return want.IsInstanceOfType(obj.Transform) ? obj.Transform : null;
        return obj.GetComponent(want);
    }

    // ---- reading -------------------------------------------------------------------------------

    private sealed class Context(string file)
    {
        public string File { get; } = file;
        public List<TemplateProblem> Problems { get; } = [];
        public ITemplateAssets? Assets { get; init; }
        public Dictionary<string, Node> Ids { get; } = new(StringComparer.Ordinal);
        public List<(RefValue Ref, string Path, string Where, Node From)> PendingRefs { get; } = [];
        public Node? Root { get; set; }

        public void Problem(string where, string message) => Problems.Add(new TemplateProblem(File, where, message));
    }

    private sealed class Node
    {
        public string Name = "";
        public string? Id;
        public bool Active = true;
        public string? Tag;
        public int? Layer;
        public RectSpec? Rect;
        public TransformSpec? Transform;
        public readonly List<ComponentSpec> Components = [];
        public readonly List<Node> Children = [];
        public Node? Parent;
    }

    private sealed record RectSpec(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta,
        Vector2? OffsetMin, Vector2? OffsetMax, float Z, Vector3 Rotation, Vector3 Scale)
    {
        public static RectSpec Default { get; } = new(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100),
            null, null, 0, Vector3.Zero, Vector3.One);
    }

    private sealed record TransformSpec(Vector3 Position, Vector3 Rotation, Vector3 Scale);

    private sealed class ComponentSpec(ComponentKind kind, bool enabled)
    {
        public ComponentKind Kind { get; } = kind;
        public bool Enabled { get; } = enabled;
        public List<(KindField Field, Value Value, string Where)> Fields { get; } = [];
    }

    private abstract record Value;

    private sealed record ConstValue(object? Item) : Value;

    private sealed record AssetValue(Type Type, string Name) : Value;

    private sealed record RefValue(Type FieldType, Type? ComponentType) : Value
    {
        public Node? Target { get; set; }
    }

    private sealed record ListValue(Type ListType, Type ElementType, List<Value> Items) : Value;

    private static Node? Read(string json, Context ctx)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            ctx.Problem($"line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + FirstLine(e.Message));
            return null;
        }

        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object)
            {
                ctx.Problem("", "a template is a JSON object");
                return null;
            }

            foreach (var p in top.EnumerateObject())
                if (p.Name is not ("format" or "version" or "root"))
                    ctx.Problem(p.Name, "unknown member");
            if (top.TryGetProperty("format", out var format) && (format.ValueKind != JsonValueKind.String || format.GetString() != FormatName))
                ctx.Problem("format", $"must be \"{FormatName}\"");
            if (top.TryGetProperty("version", out var version) && (!version.TryGetInt32(out var v) || v != FormatVersion))
                ctx.Problem("version", $"version {version} is not supported (this reader knows {FormatVersion})");
            if (!top.TryGetProperty("root", out var rootEl))
            {
                ctx.Problem("", "the template has no \"root\" object");
                return null;
            }

            var root = ReadNode(rootEl, "root", null, ctx);
            ctx.Root = root;
            if (root != null) ResolveRefs(ctx);
            return root;
        }
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    private static Node? ReadNode(JsonElement e, string where, Node? parent, Context ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Problem(where, "an object is a JSON object");
            return null;
        }

        var node = new Node { Parent = parent };
        if (!e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(name.GetString()))
        {
            ctx.Problem(where, "every object needs a \"name\"");
        }
        else
        {
            node.Name = name.GetString()!;
            if (node.Name.Contains('/')) ctx.Problem(where + "/name", $"'{node.Name}': names cannot contain '/'");
        }

        where = $"{where}({node.Name})";
        foreach (var p in e.EnumerateObject())
        {
            var w = where + "/" + p.Name;
            var v = p.Value;
            switch (p.Name)
            {
                case "name":
                    break;
                case "id":
                    if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString())) ctx.Problem(w, "an id is a non-empty string");
                    else if (!ctx.Ids.TryAdd(v.GetString()!, node)) ctx.Problem(w, $"id '{v.GetString()}' is used twice");
                    else node.Id = v.GetString();
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = v.GetBoolean();
                    else ctx.Problem(w, "active is true or false");
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String) node.Tag = v.GetString();
                    else ctx.Problem(w, "a tag is a string");
                    break;
                case "layer":
                    if (v.TryGetInt32(out var layer) && layer is >= 0 and <= 31) node.Layer = layer;
                    else ctx.Problem(w, "a layer is a whole number from 0 to 31");
                    break;
                case "rect":
                    node.Rect = ReadRect(v, w, ctx);
                    break;
                case "transform":
                    node.Transform = ReadTransform(v, w, ctx);
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array)
                    {
                        ctx.Problem(w, "components is an array");
                        break;
                    }

                    var ci = 0;
                    foreach (var c in v.EnumerateArray())
                    {
                        var spec = ReadComponent(c, $"{w}[{ci++}]", node, ctx);
                        if (spec != null) node.Components.Add(spec);
                    }

                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array)
                    {
                        ctx.Problem(w, "children is an array");
                        break;
                    }

                    var i = 0;
                    foreach (var c in v.EnumerateArray())
                    {
                        var child = ReadNode(c, $"{w}[{i++}]", node, ctx);
                        if (child != null) node.Children.Add(child);
                    }

                    break;
                default:
                    ctx.Problem(w, "unknown member");
                    break;
            }
        }

        if (node.Rect != null && node.Transform != null) ctx.Problem(where, "an object has a rect or a transform, not both");
        return node;
    }

    private static RectSpec? ReadRect(JsonElement e, string where, Context ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Problem(where, "rect is an object");
            return null;
        }

        var d = RectSpec.Default;
        Vector2 aMin = d.AnchorMin, aMax = d.AnchorMax, pivot = d.Pivot, pos = d.AnchoredPosition, size = d.SizeDelta;
        Vector2? oMin = null, oMax = null;
        float z = 0;
        Vector3 rot = Vector3.Zero, scale = Vector3.One;
        foreach (var p in e.EnumerateObject())
        {
            var w = where + "/" + p.Name;
            switch (p.Name)
            {
                case "anchorMin": Vec2(p.Value, w, ctx, ref aMin); break;
                case "anchorMax": Vec2(p.Value, w, ctx, ref aMax); break;
                case "pivot": Vec2(p.Value, w, ctx, ref pivot); break;
                case "anchoredPosition": Vec2(p.Value, w, ctx, ref pos); break;
                case "sizeDelta": Vec2(p.Value, w, ctx, ref size); break;
                case "offsetMin":
                    var a = Vector2.Zero;
                    if (Vec2(p.Value, w, ctx, ref a)) oMin = a;
                    break;
                case "offsetMax":
                    var b = Vector2.Zero;
                    if (Vec2(p.Value, w, ctx, ref b)) oMax = b;
                    break;
                case "z":
                    if (p.Value.TryGetSingle(out var zz)) z = zz;
                    else ctx.Problem(w, "z is a number");
                    break;
                case "rotation": Vec3(p.Value, w, ctx, ref rot); break;
                case "scale":
                    if (p.Value.ValueKind == JsonValueKind.Number) scale = new Vector3(p.Value.GetSingle());
                    else Vec3(p.Value, w, ctx, ref scale);
                    break;
                default:
                    ctx.Problem(w, "unknown member of rect");
                    break;
            }
        }

        return new RectSpec(aMin, aMax, pivot, pos, size, oMin, oMax, z, rot, scale);
    }

    private static TransformSpec? ReadTransform(JsonElement e, string where, Context ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Problem(where, "transform is an object");
            return null;
        }

        Vector3 pos = Vector3.Zero, rot = Vector3.Zero, scale = Vector3.One;
        foreach (var p in e.EnumerateObject())
        {
            var w = where + "/" + p.Name;
            switch (p.Name)
            {
                case "position": Vec3(p.Value, w, ctx, ref pos); break;
                case "rotation": Vec3(p.Value, w, ctx, ref rot); break;
                case "scale":
                    if (p.Value.ValueKind == JsonValueKind.Number) scale = new Vector3(p.Value.GetSingle());
                    else Vec3(p.Value, w, ctx, ref scale);
                    break;
                default:
                    ctx.Problem(w, "unknown member of transform");
                    break;
            }
        }

        return new TransformSpec(pos, rot, scale);
    }

    private static bool Vec2(JsonElement e, string where, Context ctx, ref Vector2 v)
    {
        if (Floats(e, 2) is { } f)
        {
            v = new Vector2(f[0], f[1]);
            return true;
        }

        ctx.Problem(where, "expected [x, y]");
        return false;
    }

    private static void Vec3(JsonElement e, string where, Context ctx, ref Vector3 v)
    {
        if (Floats(e, 3) is { } f) v = new Vector3(f[0], f[1], f[2]);
        else ctx.Problem(where, "expected [x, y, z]");
    }

    private static float[]? Floats(JsonElement e, int n, int? orN = null)
    {
        if (e.ValueKind != JsonValueKind.Array) return null;
        var len = e.GetArrayLength();
        if (len != n && len != orN) return null;
        var r = new float[len];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var f) || !float.IsFinite(f)) return null;
            r[i++] = f;
        }

        return r;
    }

    private static ComponentSpec? ReadComponent(JsonElement e, string where, Node node, Context ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Problem(where, "a component is a JSON object");
            return null;
        }

        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            ctx.Problem(where, "a component needs a \"type\"");
            return null;
        }

        var typeName = typeEl.GetString()!;
        where = $"{where}({typeName})";
        var kind = ComponentKinds.Find(typeName);
        if (kind == null)
        {
            ctx.Problem(where, $"unknown component type '{typeName}'");
            return null;
        }

        var enabled = true;
        if (e.TryGetProperty("enabled", out var en))
        {
            if (en.ValueKind is JsonValueKind.True or JsonValueKind.False) enabled = en.GetBoolean();
            else ctx.Problem(where + "/enabled", "enabled is true or false");
        }

        var spec = new ComponentSpec(kind, enabled);
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name is "type" or "enabled") continue;
            if (p.Name != "fields")
            {
                ctx.Problem(where + "/" + p.Name, "unknown member of a component");
                continue;
            }

            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                ctx.Problem(where + "/fields", "fields is an object");
                continue;
            }

            foreach (var f in p.Value.EnumerateObject())
            {
                var w = $"{where}/fields/{f.Name}";
                var field = kind.Field(f.Name);
                if (field == null)
                {
                    ctx.Problem(w, $"{kind.Name} has no field '{f.Name}'");
                    continue;
                }

                var value = ReadValue(f.Value, field.Type, w, node, ctx);
                if (value != null) spec.Fields.Add((field, value, w));
            }
        }

        return spec;
    }

    private static Value? ReadValue(JsonElement e, Type type, string where, Node node, Context ctx)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (e.ValueKind != JsonValueKind.Array)
            {
                ctx.Problem(where, "expected an array");
                return null;
            }

            var items = new List<Value>();
            var i = 0;
            foreach (var x in e.EnumerateArray())
            {
                var item = ReadValue(x, element, $"{where}[{i++}]", node, ctx);
                if (item == null) return null;
                items.Add(item);
            }

            return new ListValue(type, element, items);
        }

        if (TemplateValues.IsReference(t)) return ReadReference(e, t, where, node, ctx);
        if (TemplateValues.IsAsset(t))
        {
            if (e.ValueKind == JsonValueKind.Null) return new ConstValue(null);
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(e.GetString()))
            {
                ctx.Problem(where, $"a {t.Name.ToLowerInvariant()} is named by a string");
                return null;
            }

            var name = e.GetString()!;
            if (ctx.Assets != null)
            {
                var found = t == typeof(Sprite) ? ctx.Assets.FindSprite(name) : t == typeof(Texture2D) ? ctx.Assets.FindTexture(name) : (object?)ctx.Assets.FindFont(name);
                if (found == null) ctx.Problem(where, $"{t.Name.ToLowerInvariant()} '{name}' not found");
            }

            return new AssetValue(t, name);
        }

        if (TryConstant(e, t, out var value, out var why)) return new ConstValue(value);
        ctx.Problem(where, why);
        return null;
    }

    private static bool TryConstant(JsonElement e, Type t, out object? value, out string why)
    {
        value = null;
        why = "";
        if (e.ValueKind == JsonValueKind.Null && (!t.IsValueType || Nullable.GetUnderlyingType(t) != null)) return true;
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
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) && (t == typeof(long) || l is >= int.MinValue and <= int.MaxValue))
            {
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

        if (t.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), true, out var en) && Enum.IsDefined(t, en))
            {
                value = en;
                return true;
            }

            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n) && (Enum.IsDefined(t, n) || t.IsDefined(typeof(FlagsAttribute), false)))
            {
                value = Enum.ToObject(t, n);
                return true;
            }

            why = $"expected one of {string.Join(", ", Enum.GetNames(t))}";
            return false;
        }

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

            if (Floats(e, 4, 3) is { } f && f.All(x => x is >= 0 and <= 1))
            {
                value = new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1);
                return true;
            }

            why = "expected a colour: \"#rrggbb\", \"#rrggbbaa\" or [r, g, b(, a)] from 0 to 1";
            return false;
        }

        why = t == typeof(Vector2) ? "expected [x, y]" : t == typeof(Vector3) ? "expected [x, y, z]" : t == typeof(Vector4) || t == typeof(Rect)
            ? "expected four numbers"
            : $"values of type {t.Name} are not supported";
        return false;
    }

    private static Value? ReadReference(JsonElement e, Type fieldType, string where, Node node, Context ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return new RefValue(fieldType, null);
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var refEl) || refEl.ValueKind != JsonValueKind.String)
        {
            ctx.Problem(where, "a reference is {\"ref\": \"path/in/template\"} or {\"ref\": \"#id\"}, with an optional \"component\"");
            return null;
        }

        Type? componentType = null;
        if (e.TryGetProperty("component", out var compEl))
        {
            var kind = compEl.ValueKind == JsonValueKind.String ? ComponentKinds.Find(compEl.GetString()!) : null;
            if (kind == null)
            {
                ctx.Problem(where + "/component", $"unknown component type {compEl}");
                return null;
            }

            if (!fieldType.IsAssignableFrom(kind.Type) && fieldType != typeof(SceneObject))
            {
                ctx.Problem(where + "/component", $"a {kind.Name} does not fit a field of type {fieldType.Name}");
                return null;
            }

            componentType = kind.Type;
        }

        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("ref" or "component"))
                ctx.Problem(where + "/" + p.Name, "unknown member of a reference");
        var r = new RefValue(fieldType, componentType);
        ctx.PendingRefs.Add((r, refEl.GetString()!, where, node));
        return r;
    }

    private static void ResolveRefs(Context ctx)
    {
        foreach (var (r, path, where, _) in ctx.PendingRefs)
        {
            Node? target;
            if (path.StartsWith('#'))
            {
                if (!ctx.Ids.TryGetValue(path[1..], out target))
                {
                    ctx.Problem(where, $"no object has the id '{path[1..]}'");
                    continue;
                }
            }
            else
            {
                target = FindPath(ctx.Root!, path, out var ambiguous);
                if (target == null)
                {
                    ctx.Problem(where, ambiguous ? $"the path '{path}' names more than one object" : $"the path '{path}' names no object of the template");
                    continue;
                }
            }

            r.Target = target;
            var want = r.ComponentType ?? r.FieldType;
            if (want == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(want))
            {
                if (want == typeof(LayoutRect) && target.Transform != null) ctx.Problem(where, $"'{target.Name}' has no layout rectangle");
                continue;
            }

            if (!target.Components.Any(c => want.IsAssignableFrom(c.Kind.Type)))
                ctx.Problem(where, $"'{target.Name}' has no {want.Name}");
        }
    }

    /// <summary>Follows child names from the root ("" or "." is the root itself).</summary>
    private static Node? FindPath(Node root, string path, out bool ambiguous)
    {
        ambiguous = false;
        var node = root;
        if (path is "" or ".") return root;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            Node? next = null;
            foreach (var c in node.Children)
            {
                if (c.Name != part) continue;
                if (next != null)
                {
                    ambiguous = true;
                    return null;
                }

                next = c;
            }

            if (next == null) return null;
            node = next;
        }

        return node;
    }

    public override string ToString() => $"{File} ({RootName})";
}

/// <summary>Assets for templates from dictionaries and atlases (tests, tools, small content sets).</summary>
public sealed class TemplateAssets : ITemplateAssets
{
    public Dictionary<string, Sprite> Sprites { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Texture2D> Textures { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Font> Fonts { get; } = new(StringComparer.Ordinal);

    /// <summary>Adds every sprite of an atlas as "atlas/sprite" and, when unambiguous, as "sprite".</summary>
    public void AddAtlas(SpriteAtlas atlas)
    {
        foreach (var s in atlas.Sprites)
        {
            Sprites[atlas.Name + "/" + s.Name] = s;
            Sprites.TryAdd(s.Name, s);
        }
    }

    public Sprite? FindSprite(string name) => Sprites.GetValueOrDefault(name);
    public Texture2D? FindTexture(string name) => Textures.GetValueOrDefault(name);
    public Font? FindFont(string name) => Fonts.GetValueOrDefault(name);
}
