using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Scene-object helpers of the script utilities. Components are named through the engine's component kinds.</summary>
public static partial class GameTools
{
    /// <summary>A copy (keeping the name) of a template loaded synchronously from an open bundle; null when missing (logged).</summary>
    public static SceneObject? LoadGameObject(string path)
    {
        SceneObject? template = null;
        try
        {
            template = ShellHost.Require().Loader?.LoadAsset<SceneObject>(path);
        }
        catch (InvalidOperationException)
        {
            // The bundle of the template is not open.
        }

        if (template is not { IsDestroyed: false })
        {
            Log.Error("找不到资源：" + path);
            return null;
        }

        return Util.Instantiate(template);
    }

    /// <summary>A new object named <paramref name="Name"/> with a component of the kind <paramref name="ComponentName"/> (none, logged, for an unknown kind).</summary>
    public static SceneObject CreateGameObject(string Name, string ComponentName)
    {
        var obj = new SceneObject(Name ?? "", ShellHost.Require().World);
        if (string.IsNullOrEmpty(ComponentName)) return obj;
        if (ComponentKinds.Find(ComponentName) is { } kind) kind.AddTo(obj);
        else Log.Error($"CreateGameObject: no component kind '{ComponentName}'");
        return obj;
    }

    /// <summary>A new empty child at the parent's origin (no rotation, unit scale) on the parent's layer.</summary>
    public static SceneObject AddChild(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var child = new SceneObject("SceneObject", parent.World);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        ResetLocal(child, parent);
        return child;
    }

    /// <summary>A copy of <paramref name="prefab"/> as a child at the parent's origin (no rotation, unit scale) on the parent's layer.</summary>
    public static SceneObject? AddChild(SceneObject parent, SceneObject? prefab)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (!prefab.IsAlive()) return null;
        var child = SceneObject.Instantiate(prefab!, parent.Transform);
        ResetLocal(child, parent);
        return child;
    }

    private static void ResetLocal(SceneObject child, SceneObject parent)
    {
        child.Transform.LocalPosition = Vector3.Zero;
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.LocalScale = Vector3.One;
        child.Layer = parent.Layer;
    }

    /// <summary>Detaches and destroys every child.</summary>
    public static void DestroyChildren(Transform? t)
    {
        if (!t.IsAlive()) return;
        foreach (var child in t!.Children.ToArray())
        {
            child.SetParent(null);
            SceneObject.Destroy(child.SceneObject);
        }
    }

    /// <summary>The components of a kind (by name) on the object and the active objects under it.</summary>
    public static Component[] GetComponentsInChildren(SceneObject? tar, string component)
    {
        if (!tar.IsAlive() || ComponentType(component) is not { } type) return [];
        return tar!.GetComponentsInChildren<Component>().Where(type.IsInstanceOfType).ToArray();
    }

    /// <summary>The first component of a kind (by name) on the object or an active object under it, or null.</summary>
    public static Component? GetComponentInChildren(SceneObject? tar, string component)
    {
        if (!tar.IsAlive() || ComponentType(component) is not { } type) return null;
        return tar!.GetComponentsInChildren<Component>().FirstOrDefault(type.IsInstanceOfType);
    }

    /// <summary>Ends, without completing, every tween of <paramref name="target"/>: of the object, its transform or any of its components.</summary>
    public static void KillTween(SceneObject? target)
    {
        if (!target.IsAlive()) return;
        var runner = Engine.Tweening.TweenRunner.For(target!.World);
        runner.KillTarget(target);
        foreach (var c in target.GetComponents<Component>()) runner.KillTarget(c);
    }

    /// <summary>Ends, without completing, every running tween of the current world.</summary>
    public static void KillAllTween() => Engine.Tweening.TweenRunner.For(ShellHost.Require().World).KillAll();

    /// <summary>The component type of a kind name (the template kinds, and the transforms), or null (logged).</summary>
    internal static Type? ComponentType(string name)
    {
        if (FindComponentType(name) is { } type) return type;
        Log.Error($"no component kind '{name}'");
        return null;
    }

    /// <summary>The component type of a kind name (the view templates' names, and Transform, LayoutRect or RectTransform), or null.</summary>
    internal static Type? FindComponentType(string? name)
    {
        switch (name)
        {
            case "Transform": return typeof(Transform);
            case "RectTransform" or "LayoutRect": return typeof(LayoutRect);
        }

        return ComponentKinds.Find(name ?? "")?.Type;
    }

    /// <summary>Puts every object under <paramref name="obj"/> (itself and inactive ones included) that draws something on <paramref name="layer"/>.</summary>
    public static void SetChildsLayer(SceneObject? obj, int layer)
    {
        if (!obj.IsAlive()) return;
        foreach (var c in obj!.GetComponentsInChildren<Component>(includeInactive: true))
            if (c is Graphic or SceneSprite or Renderer)
                c.SceneObject.Layer = layer;
    }

    /// <summary>The first object with the tag, or null.</summary>
    public static SceneObject? FindGameObjecyByTag(string tag) => SceneObject.FindWithTag(tag);
}
