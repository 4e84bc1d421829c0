using Engine;
using Engine.UI;

/// <summary>The materials the animation components drive: the n-th graphic of an object, with a material of its own made on first use.</summary>
internal static class AnimationMaterials
{
    public static Material? Of(Component owner, int index)
    {
        var graphics = owner.SceneObject.GetComponents<Graphic>();
        if (index < 0 || index >= graphics.Count)
        {
            Log.Warning($"{owner.GetType().Name} on '{owner.Name}': no graphic number {index} to animate");
            return null;
        }

        var g = graphics[index];
        return g.Material ??= new Material(owner.Name);
    }

    /// <summary>The colour of evenly spaced keys at <paramref name="t"/> (0..1); white without keys.</summary>
    public static Color Gradient(IReadOnlyList<Color>? keys, float t)
    {
        if (keys == null || keys.Count == 0) return Color.White;
        if (keys.Count == 1) return keys[0];
        var f = Math.Clamp(t, 0f, 1f) * (keys.Count - 1);
        var i = Math.Min((int)f, keys.Count - 2);
        return Color.Lerp(keys[i], keys[i + 1], f - i);
    }
}
