using Engine.UI;

namespace Engine.Content;

/// <summary>
/// Keeps template objects made from content (atlases, view templates) out of the running scene: they
/// live under one inactive holder that survives scene changes, so their components never run and copies
/// made from them start active.
/// </summary>
public static class ContentTemplates
{
    public const string HolderName = "ContentTemplates";

    private static SceneObject? _holder;

    /// <summary>The holder of the current world, made on first use.</summary>
    public static SceneObject Holder
    {
        get
        {
            if (_holder is { IsDestroyed: false } h && h.World == World.Current) return h;
            var o = new SceneObject(HolderName);
            o.SetActive(false);
            o.SurvivesSceneChange = true;
            _holder = o;
            return o;
        }
    }

    /// <summary>
    /// Finds the sprites, textures and fonts that templates loaded from content name; set by the layer
    /// that owns the assets (the shell's asset manager). Without it those fields keep their defaults.
    /// </summary>
    public static ITemplateAssets? Assets { get; set; }

    /// <summary>Builds a parsed view template as a template object under the holder (main thread only).</summary>
    public static SceneObject Build(ViewTemplate template) => template.Instantiate(World.Current, Holder.Transform, Assets);

    /// <summary>Puts a template under the holder (main thread only) and returns it.</summary>
    public static SceneObject Adopt(SceneObject template)
    {
        template.Transform.SetParent(Holder.Transform, false);
        return template;
    }

    /// <summary>True when the object is one of the kept templates (or inside one).</summary>
    public static bool IsTemplate(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, _holder))
                return true;
        return false;
    }
}
