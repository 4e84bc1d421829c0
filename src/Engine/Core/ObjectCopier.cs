/*
 * Clones a scene object with its components and children in two stages. CopyTree first builds
 * every new object and component and records each original-to-copy pair in two maps. CopyFields
 * then fills the component fields, with Remap looking references up in those maps, so the maps
 * must be complete before it starts. OnCopied and the activity refresh come last, once the fields
 * are set. FieldCache is the one state kept between calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copies of object trees. Names, tags, layers, active flags and transforms are kept; component
/// fields are copied; references to objects and components inside the copied tree point to their copies,
/// references outside it stay as they are. Lists and arrays are copied, not shared; delegates and fields
/// marked <see cref="NotCopiedAttribute"/> are not carried over.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject original, Transform? parent, bool keepWorld)
    {
        if (original.IsDestroyed) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var world = original.World;
        var objects = new Dictionary<SceneObject, SceneObject>();
        var comps = new Dictionary<Component, Component>();
        // A count, not a flag, so suspensions can nest; the finally block lowers it even when
        // copying throws.
        world.LifecycleSuspended++;
        SceneObject copy;
        try
        {
            // The whole tree is copied before the copy is placed, so a parent inside the original is safe.
            copy = CopyTree(original, null, objects, comps, world);
            if (parent != null) copy.Transform.SetParent(parent, false);
            // Comes after SetParent because a world placement depends on the parent.
            if (keepWorld) copy.Transform.SetWorldMatrix(original.Transform.LocalToWorld);
            foreach (var (from, to) in comps) CopyFields(from, to, objects, comps);
        }
        finally
        {
            world.LifecycleSuspended--;
        }

        foreach (var (from, to) in comps)
        {
            // Caught per component, so one failing handler does not keep the others from being
            // told.
            try
            {
                to.OnCopied(from);
            }
            catch (Exception e)
            {
                Log.Exception($"{to.GetType().Name}.OnCopied", e);
            }
        }

        world.RefreshActiveTree(copy);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> comps, World world)
    {
        var t = (Transform)Activator.CreateInstance(src.Transform.GetType())!;
        var dst = new SceneObject(src.Name, world, t) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyLocalFrom(src.Transform);
        if (parent != null) dst.Transform.SetParent(parent, false);
        objects[src] = dst;
        comps[src.Transform] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            // The transform was paired above. A destroyed component gets no pair, so references to
            // it keep pointing at the original.
            if (c is Transform || c.Destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            // Set before attaching: with no owner yet, the setter skips RefreshLive.
            nc.Enabled = c.Enabled;
            dst.AttachComponent(nc);
            comps[c] = nc;
        }

        // A child whose object is destroyed is left out together with its whole subtree.
        foreach (var child in src.Transform.Children.ToArray())
            if (child.OwnerObject is { IsDestroyed: false } co)
                CopyTree(co, dst.Transform, objects, comps, world);
        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> comps)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var v = f.GetValue(from);
            f.SetValue(to, Remap(v, objects, comps));
        }
    }

    /// <summary>
    /// Example: a list holding A from inside the tree and B from outside becomes a new list holding
    /// A's copy and B. Two fields that share one list end up with separate lists.
    /// </summary>
    private static object? Remap(object? v, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> comps)
    {
        switch (v)
        {
            case null:
                return null;
            case SceneObject o:
                return objects.GetValueOrDefault(o, o);
            case Component c:
                return comps.GetValueOrDefault(c, c);
            case string:
                return v;
            case Delegate:
                return null;
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (var i = 0; i < a.Length; i++) copy.SetValue(Remap(a.GetValue(i), objects, comps), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, objects, comps));
                return copy;
            }
            // Other reference types, such as dictionaries, stay shared with the original, and
            // references held inside a struct are not remapped.
            default:
                return v;
        }
    }

    private static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // Stops before Component and Transform, so the copy keeps its own owner and life-cycle
        // flags. Base types are walked one by one because GetFields omits inherited private
        // fields.
        for (var k = type; k != null && k != typeof(Component) && k != typeof(Transform); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Skipped fields keep whatever the new instance's constructor or initializer gave
                // them.
                if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }

        return [.. list];
    });
}
