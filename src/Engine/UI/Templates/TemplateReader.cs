/*
 * Turns template JSON text into TemplateNode objects that no longer depend on the JSON document.
 * Read checks the top level and hands "root" to ReadNode, which calls itself for children and
 * passes rectangles, transforms and components to their own methods; ReadComponent looks up the
 * component kind and lets ReadValue convert each field by its declared type. A null result means
 * the piece was dropped after a problem was recorded, while smaller mistakes leave a default in
 * place. References are only registered with the validator here, so ResolveReferences has to run
 * on the returned root before their targets can be used.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// Reads a template's JSON into its tree: the members of objects, rectangles, transforms and components,
/// and the values of component fields. Every problem goes to the validator and reading goes on, so one
/// pass reports them all.
/// </summary>
internal sealed class TemplateReader(TemplateValidator check)
{
    /// <summary>The tree, or null when the JSON has no usable root object.</summary>
    public TemplateNode? Read(string json)
    {
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted so that templates can be edited by hand;
            // the parser's defaults would refuse both.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            check.Problem($"line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + FirstLine(e.Message));
            return null;
        }

        // Every JsonElement is a view into doc and stops working once doc is disposed. The tree
        // must therefore take strings and converted values out of the elements, never the elements
        // themselves, before this block ends.
        using (doc)
        {
            var top = doc.RootElement;
            if (top.ValueKind != JsonValueKind.Object)
            {
                check.Problem("", "a template is a JSON object");
                return null;
            }

            foreach (var p in top.EnumerateObject())
                if (p.Name is not ("format" or "version" or "root"))
                    check.Problem(p.Name, "unknown member");
            // Both "format" and "version" may be left out; they are checked only when present. A
            // mismatch is recorded but does not stop the reading, so the rest of the template is
            // still checked.
            if (top.TryGetProperty("format", out var format) && (format.ValueKind != JsonValueKind.String || format.GetString() != ViewTemplate.FormatName))
                check.Problem("format", $"must be \"{ViewTemplate.FormatName}\"");
            if (top.TryGetProperty("version", out var version) && (!version.TryGetInt32(out var v) || v != ViewTemplate.FormatVersion))
                check.Problem("version", $"version {version} is not supported (this reader knows {ViewTemplate.FormatVersion})");
            if (!top.TryGetProperty("root", out var rootEl))
            {
                check.Problem("", "the template has no \"root\" object");
                return null;
            }

            return ReadNode(rootEl, "root", null);
        }
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }

    /// <summary>
    /// Reads one object and, by recursion, everything below it. Returning null makes the caller
    /// leave out the whole subtree; that happens only when the element is not a JSON object, and
    /// other mistakes still give a node. The place text grows on the way down: the second child of
    /// "root(Menu)" starts as "root(Menu)/children[1]" and has its own name added in brackets.
    /// </summary>
    private TemplateNode? ReadNode(JsonElement e, string where, TemplateNode? parent)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            check.Problem(where, "an object is a JSON object");
            return null;
        }

        var node = new TemplateNode { Parent = parent };
        // The name is fetched ahead of the member loop because JSON members come in any order and
        // the place text of every later message contains it. An object without a usable name is
        // still read, so that its contents are checked too.
        if (!e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(name.GetString()))
        {
            check.Problem(where, "every object needs a \"name\"");
        }
        else
        {
            node.Name = name.GetString()!;
            // FindPath splits reference paths at '/', so an object with a slash in its name could
            // not be reached by path.
            if (node.Name.Contains('/')) check.Problem(where + "/name", $"'{node.Name}': names cannot contain '/'");
        }

        where = $"{where}({node.Name})";
        foreach (var p in e.EnumerateObject())
        {
            var w = where + "/" + p.Name;
            var v = p.Value;
            switch (p.Name)
            {
                // Already handled above; without this case the name would fall through to the
                // "unknown member" report.
                case "name":
                    break;
                case "id":
                    // On a clash the first object keeps the id and this node's Id stays unset, so
                    // "#id" references lead to the first one. DeclareId records the clash itself,
                    // which is why nothing is reported here.
                    if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString())) check.Problem(w, "an id is a non-empty string");
                    else if (check.DeclareId(v.GetString()!, node, w)) node.Id = v.GetString();
                    break;
                case "active":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) node.Active = v.GetBoolean();
                    else check.Problem(w, "active is true or false");
                    break;
                case "tag":
                    if (v.ValueKind == JsonValueKind.String) node.Tag = v.GetString();
                    else check.Problem(w, "a tag is a string");
                    break;
                case "layer":
                    // Both ends count: 31 is accepted and 32 is reported, leaving the node's layer
                    // as it was.
                    if (v.TryGetInt32(out var layer) && layer is >= 0 and <= 31) node.Layer = layer;
                    else check.Problem(w, "a layer is a whole number from 0 to 31");
                    break;
                case "rect":
                    node.Rect = ReadRect(v, w);
                    break;
                case "transform":
                    node.Transform = ReadTransform(v, w);
                    break;
                case "components":
                    if (v.ValueKind != JsonValueKind.Array)
                    {
                        check.Problem(w, "components is an array");
                        break;
                    }

                    // Counts the JSON elements, not the accepted components. If element 0 is
                    // rejected, element 1 is stored as Components[0] but its messages still say
                    // components[1], matching the file.
                    var ci = 0;
                    foreach (var c in v.EnumerateArray())
                    {
                        var spec = ReadComponent(c, $"{w}[{ci++}]");
                        if (spec != null) node.Components.Add(spec);
                    }

                    break;
                case "children":
                    if (v.ValueKind != JsonValueKind.Array)
                    {
                        check.Problem(w, "children is an array");
                        break;
                    }

                    // Switch sections share one scope, so this counter needs a different name from
                    // the one used for components.
                    var i = 0;
                    foreach (var c in v.EnumerateArray())
                    {
                        var child = ReadNode(c, $"{w}[{i++}]", node);
                        if (child != null) node.Children.Add(child);
                    }

                    break;
                default:
                    check.Problem(w, "unknown member");
                    break;
            }
        }

        // Runs after the loop because the two members can come in either order. A malformed one
        // was already reported and is null here, so it does not cause this second message.
        if (node.Rect != null && node.Transform != null) check.Problem(where, "an object has a rect or a transform, not both");
        return node;
    }

    /// <summary>
    /// Starts from the default rectangle and overwrites only the members that are given and well
    /// formed. A bad member is reported and keeps its default; only a value that is not an object
    /// gives null.
    /// </summary>
    private TemplateRect? ReadRect(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            check.Problem(where, "rect is an object");
            return null;
        }

        var d = TemplateRect.Default;
        Vector2 aMin = d.AnchorMin, aMax = d.AnchorMax, pivot = d.Pivot, pos = d.AnchoredPosition, size = d.SizeDelta;
        // Null means the offset was not given, which has to stay distinct from an explicit [0, 0].
        // Both offsets go into the TemplateRect beside the size, and nothing here weighs one
        // against the other.
        Vector2? oMin = null, oMax = null;
        float z = 0;
        Vector3 rot = Vector3.Zero, scale = Vector3.One;
        foreach (var p in e.EnumerateObject())
        {
            var w = where + "/" + p.Name;
            switch (p.Name)
            {
                case "anchorMin": Vec2(p.Value, w, ref aMin); break;
                case "anchorMax": Vec2(p.Value, w, ref aMax); break;
                case "pivot": Vec2(p.Value, w, ref pivot); break;
                case "anchoredPosition": Vec2(p.Value, w, ref pos); break;
                case "sizeDelta": Vec2(p.Value, w, ref size); break;
                case "offsetMin":
                    // Vec2 needs a plain Vector2 to write to, so a temporary is filled first and
                    // copied only on success; after a malformed value the offset stays null.
                    var a = Vector2.Zero;
                    if (Vec2(p.Value, w, ref a)) oMin = a;
                    break;
                case "offsetMax":
                    var b = Vector2.Zero;
                    if (Vec2(p.Value, w, ref b)) oMax = b;
                    break;
                case "z":
                    if (p.Value.TryGetSingle(out var zz)) z = zz;
                    else check.Problem(w, "z is a number");
                    break;
                case "rotation": Vec3(p.Value, w, ref rot); break;
                case "scale":
                    // A single number is shorthand for a uniform scale: 2 becomes (2, 2, 2).
                    if (p.Value.ValueKind == JsonValueKind.Number) scale = new Vector3(p.Value.GetSingle());
                    else Vec3(p.Value, w, ref scale);
                    break;
                default:
                    check.Problem(w, "unknown member of rect");
                    break;
            }
        }

        return new TemplateRect(aMin, aMax, pivot, pos, size, oMin, oMax, z, rot, scale);
    }

    /// <summary>
    /// Members left out, or reported as malformed vectors, keep zero position, zero rotation and a
    /// scale of one. As in a rect, scale may be one number or three.
    /// </summary>
    private TemplateTransform? ReadTransform(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            check.Problem(where, "transform is an object");
            return null;
        }

        Vector3 pos = Vector3.Zero, rot = Vector3.Zero, scale = Vector3.One;
        foreach (var p in e.EnumerateObject())
        {
            var w = where + "/" + p.Name;
            switch (p.Name)
            {
                case "position": Vec3(p.Value, w, ref pos); break;
                case "rotation": Vec3(p.Value, w, ref rot); break;
                case "scale":
                    if (p.Value.ValueKind == JsonValueKind.Number) scale = new Vector3(p.Value.GetSingle());
                    else Vec3(p.Value, w, ref scale);
                    break;
                default:
                    check.Problem(w, "unknown member of transform");
                    break;
            }
        }

        return new TemplateTransform(pos, rot, scale);
    }

    /// <summary>
    /// Writes to v only on success, so the caller's default survives a malformed value. The result
    /// tells the offset cases whether a value was really given.
    /// </summary>
    private bool Vec2(JsonElement e, string where, ref Vector2 v)
    {
        if (TemplateValues.Floats(e, 2) is { } f)
        {
            v = new Vector2(f[0], f[1]);
            return true;
        }

        check.Problem(where, "expected [x, y]");
        return false;
    }

    private void Vec3(JsonElement e, string where, ref Vector3 v)
    {
        if (TemplateValues.Floats(e, 3) is { } f) v = new Vector3(f[0], f[1], f[2]);
        else check.Problem(where, "expected [x, y, z]");
    }

    /// <summary>
    /// Gives null when the type is missing or unknown, since without a kind the field names and
    /// types cannot be checked. Problems further in cost only the member or field concerned, and
    /// the component itself is kept.
    /// </summary>
    private TemplateComponent? ReadComponent(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            check.Problem(where, "a component is a JSON object");
            return null;
        }

        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
        {
            check.Problem(where, "a component needs a \"type\"");
            return null;
        }

        var typeName = typeEl.GetString()!;
        where = $"{where}({typeName})";
        var kind = check.FindKind(typeName);
        if (kind == null)
        {
            check.Problem(where, $"unknown component type '{typeName}'");
            return null;
        }

        // A component is enabled unless the template says false; a malformed value is reported and
        // also leaves it enabled.
        var enabled = true;
        if (e.TryGetProperty("enabled", out var en))
        {
            if (en.ValueKind is JsonValueKind.True or JsonValueKind.False) enabled = en.GetBoolean();
            else check.Problem(where + "/enabled", "enabled is true or false");
        }

        var spec = new TemplateComponent(kind, enabled);
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name is "type" or "enabled") continue;
            if (p.Name != "fields")
            {
                check.Problem(where + "/" + p.Name, "unknown member of a component");
                continue;
            }

            if (p.Value.ValueKind != JsonValueKind.Object)
            {
                check.Problem(where + "/fields", "fields is an object");
                continue;
            }

            foreach (var f in p.Value.EnumerateObject())
            {
                var w = $"{where}/fields/{f.Name}";
                var field = kind.Field(f.Name);
                if (field == null)
                {
                    check.Problem(w, $"{kind.Name} has no field '{f.Name}'");
                    continue;
                }

                // A null here means a failed conversion that was already reported, so the field is
                // left out. An accepted JSON null arrives as a ConstantValue holding null and is
                // stored. The place text is stored with the value.
                var value = ReadValue(f.Value, field.Type, w);
                if (value != null) spec.Fields.Add((field, value, w));
            }
        }

        return spec;
    }

    /// <summary>
    /// Picks the reading by the field's declared type, in order: list, reference, asset, then
    /// constant. References and assets must be split off before TryConvert, which has no branch for
    /// them.
    /// </summary>
    private TemplateValue? ReadValue(JsonElement e, Type type, string where)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            // JSON null is refused for a list field, while an empty array gives a ListValue
            // without items.
            if (e.ValueKind != JsonValueKind.Array)
            {
                check.Problem(where, "expected an array");
                return null;
            }

            var items = new List<TemplateValue>();
            var i = 0;
            foreach (var x in e.EnumerateArray())
            {
                var item = ReadValue(x, element, $"{where}[{i++}]");
                // One bad element discards the whole list, as skipping it would shift the later
                // items to other indexes. Elements after the bad one are not examined, so their
                // problems do not show up in this pass.
                if (item == null) return null;
                items.Add(item);
            }

            return new TemplateValue.ListValue(type, element, items);
        }

        if (TemplateValues.IsReference(t)) return ReadReference(e, t, where);
        if (TemplateValues.IsAsset(t))
        {
            if (e.ValueKind == JsonValueKind.Null) return new TemplateValue.ConstantValue(null);
            if (e.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(e.GetString()))
            {
                check.Problem(where, $"a {t.Name.ToLowerInvariant()} is named by a string");
                return null;
            }

            var name = e.GetString()!;
            // A missing asset is reported, but the value is still returned: it carries only the
            // name, and the lookup result is not kept.
            check.CheckAsset(t, name, where);
            return new TemplateValue.AssetValue(t, name);
        }

        if (TemplateValues.TryConvert(e, t, out var value, out var why)) return new TemplateValue.ConstantValue(value);
        check.Problem(where, why);
        return null;
    }

    private TemplateValue? ReadReference(JsonElement e, Type fieldType, string where)
    {
        // A null reference is complete as it stands. It is not registered with the validator, so
        // its Target stays null.
        if (e.ValueKind == JsonValueKind.Null) return new TemplateValue.ReferenceValue(fieldType, null);
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var refEl) || refEl.ValueKind != JsonValueKind.String)
        {
            check.Problem(where, "a reference is {\"ref\": \"path/in/template\"} or {\"ref\": \"#id\"}, with an optional \"component\"");
            return null;
        }

        // Stays null when no "component" is given; ResolveReferences then looks for the field's
        // own type on the target.
        Type? componentType = null;
        if (e.TryGetProperty("component", out var compEl))
        {
            var kind = compEl.ValueKind == JsonValueKind.String ? check.FindKind(compEl.GetString()!) : null;
            if (kind == null)
            {
                check.Problem(where + "/component", $"unknown component type {compEl}");
                return null;
            }

            // A SceneObject field may name any known component although no component fits the
            // field's type. The name then acts as a condition: the target object has to carry that
            // component.
            if (!fieldType.IsAssignableFrom(kind.Type) && fieldType != typeof(SceneObject))
            {
                check.Problem(where + "/component", $"a {kind.Name} does not fit a field of type {fieldType.Name}");
                return null;
            }

            componentType = kind.Type;
        }

        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("ref" or "component"))
                check.Problem(where + "/" + p.Name, "unknown member of a reference");
        var r = new TemplateValue.ReferenceValue(fieldType, componentType);
        // The path may lead to an object that has not been read yet, so only the request is
        // recorded. ResolveReferences later sets Target on this same instance, so the tree must
        // hold r itself and not a copy.
        check.AddReference(r, refEl.GetString()!, where);
        return r;
    }
}
