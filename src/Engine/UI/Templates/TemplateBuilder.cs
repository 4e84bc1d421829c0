/*
 * Turns a TemplateNode tree into scene objects in two passes. Create walks the tree from parent to
 * child and records each object in _made; SetFields then resolves the stored values through
 * TryResolve and writes them with KindField.Set. Build keeps the world's suspension count raised
 * around both passes and refreshes the tree only after lowering it. An instance serves a single
 * Build call, since _made belongs to that one tree.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Makes the scene objects of a parsed template: first the whole tree with its components (life cycle
/// held back), then the field values, so references may point anywhere in the tree. A value that cannot
/// be resolved or set is logged and left at its default.
/// </summary>
internal sealed class TemplateBuilder
{
    private readonly string _file;
    private readonly ITemplateAssets? _assets;
    private readonly Dictionary<TemplateNode, SceneObject> _made = [];

    private TemplateBuilder(string file, ITemplateAssets? assets)
    {
        _file = file;
        _assets = assets;
    }

    public static SceneObject Build(string file, TemplateNode rootNode, World world, Transform? parent, ITemplateAssets? assets)
    {
        var builder = new TemplateBuilder(file, assets);
        var previous = World.HasCurrent ? World.Current : null;
        World.Current = world;
        SceneObject root;
        // A counter and not a flag, so a build nested in another leaves the life cycle suspended
        // until the outer one ends.
        world.LifecycleSuspended++;
        try
        {
            root = builder.Create(rootNode, parent);
            foreach (var (node, obj) in builder._made) builder.SetFields(node, obj);
        }
        finally
        {
            world.LifecycleSuspended--;
            // When no world was current before, the built one stays current.
            if (previous != null) World.Current = previous;
        }

        // Reached only when both passes finished without an exception, and after the count has
        // been lowered.
        world.RefreshActiveTree(root);
        return root;
    }

    private SceneObject Create(TemplateNode node, Transform? parent)
    {
        SceneObject obj;
        // The transform decides the kind of object: without one the node gets a LayoutRect, from
        // TemplateRect.Default if it has no rect either.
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
            var spec = node.Rect ?? TemplateRect.Default;
            r.SetLayout(spec.AnchorMin, spec.AnchorMax, spec.Pivot, spec.AnchoredPosition, spec.SizeDelta);
            // Offsets follow SetLayout so that a given offset has the last word over the anchored
            // position and size.
            if (spec.OffsetMin is { } omin) r.OffsetMin = omin;
            if (spec.OffsetMax is { } omax) r.OffsetMax = omax;
            // Reads the position back from the object, not from the spec, to keep x and y as the
            // steps above left them.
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

        _made[node] = obj;
        foreach (var child in node.Children) Create(child, obj.Transform);
        return obj;
    }

    private void SetFields(TemplateNode node, SceneObject obj)
    {
        var counts = new Dictionary<Type, int>();
        foreach (var spec in node.Components)
        {
            // The n-th component of a kind on the object is the n-th of that kind in the template.
            var n = counts.GetValueOrDefault(spec.Kind.Type);
            counts[spec.Kind.Type] = n + 1;
            // Matches by position because one object may carry several components of the same
            // type.
            var comp = NthComponent(obj, spec.Kind.Type, n);
            if (comp == null) continue;
            foreach (var (field, value, where) in spec.Fields)
            {
                try
                {
                    if (!TryResolve(value, out var v, out var why))
                    {
                        Log.Warning($"{_file}: {where}: {why}");
                        continue;
                    }

                    field.Set(comp, v);
                }
                catch (Exception e)
                {
                    // Unwraps the setter's own exception from the reflection wrapper; the loop
                    // then goes on with the next field.
                    Log.Warning($"{_file}: {where}: cannot set {field.Name}: {(e.InnerException ?? e).Message}");
                }
            }
        }
    }

    private static Component? NthComponent(SceneObject obj, Type type, int n)
    {
        foreach (var c in obj.ComponentList)
        {
            // Compares exact types, so a subclass is not counted. With n = 1 the first match
            // lowers n to 0 and the second is returned.
            if (c.GetType() != type) continue;
            if (n-- == 0) return c;
        }

        return null;
    }

    private bool TryResolve(TemplateValue value, out object? result, out string why)
    {
        why = "";
        switch (value)
        {
            case TemplateValue.ConstantValue c:
                result = c.Item;
                return true;
            case TemplateValue.AssetValue a:
                result = TemplateValues.FindAsset(_assets, a.Type, a.Name);
                if (result != null) return true;
                why = $"{a.Type.Name.ToLowerInvariant()} '{a.Name}' not found";
                return false;
            case TemplateValue.ReferenceValue r:
                result = null;
                // No target counts as resolved, so the field is set to null and not skipped.
                if (r.Target == null) return true;
                if (!_made.TryGetValue(r.Target, out var obj)) return Fail(out why, "reference to an object that was not built");
                result = PickReference(obj, r.FieldType, r.ComponentType);
                return result != null || Fail(out why, $"'{obj.Name}' has no {r.ComponentType?.Name ?? r.FieldType.Name}");
            case TemplateValue.ListValue l:
                var items = Array.CreateInstance(l.ElementType, l.Items.Count);
                for (var i = 0; i < l.Items.Count; i++)
                {
                    // One element that fails makes the whole list fail, and the field keeps its
                    // default.
                    if (!TryResolve(l.Items[i], out var item, out why))
                    {
                        result = null;
                        return false;
                    }

                    items.SetValue(item, i);
                }

                // An array field takes the typed array as it is; for a List the elements are
                // copied into a new instance.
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

    /// <summary>
    /// A SceneObject field gets the object itself, even when the reference names a component.
    /// Otherwise the named component type, or the field's own type when none is named, says what to
    /// look for.
    /// </summary>
    private static object? PickReference(SceneObject obj, Type fieldType, Type? componentType)
    {
        if (fieldType == typeof(SceneObject)) return obj;
        var want = componentType ?? fieldType;
        if (!fieldType.IsAssignableFrom(want)) return null;
        // Transforms come from obj.Transform and not from GetComponent; a LayoutRect field aimed
        // at an object with a plain transform gives null.
        if (typeof(Transform).IsAssignableFrom(want)) return want.IsInstanceOfType(obj.Transform) ? obj.Transform : null;
        return obj.GetComponent(want);
    }
}
