using Engine.UI;

namespace Engine.Content;

/// <summary>
/// Keeps a world's template objects made from content (atlases, view templates) out of the running scene:
/// they live under one inactive holder that survives scene changes, so their components never run and
/// copies made from them start active.
/// </summary>
public sealed class ContentTemplates
{
    public const string HolderName = "ContentTemplates";

    private readonly World _world;
    private SceneObject? _holder;

    internal ContentTemplates(World world) => _world = world;

    /// <summary>The holder, made on first use.</summary>
    public SceneObject Holder
    {
        get
        {
            if (_holder is { IsDestroyed: false } h) return h;
            var o = new SceneObject(HolderName, _world, null);
            o.SetActive(false);
            o.SurvivesSceneChange = true;
            _holder = o;
            return o;
        }
    }

    /// <summary>
    /// Finds the sprites, textures and fonts that templates loaded from content name; given by the layer
    /// that owns the assets (the shell's composition root). Without it those fields keep their defaults.
    /// </summary>
    public ITemplateAssets? Assets { get; set; }

    /// <summary>Builds a parsed view template as a template object under the holder (main thread only).</summary>
    public SceneObject Build(ViewTemplate template) => template.Instantiate(_world, Holder.Transform, Assets);

    /// <summary>Builds a read model as a template object tree under the holder (main thread only).</summary>
    public SceneObject BuildModel(ModelData model) => ModelTemplates.Instantiate(model, _world, Holder.Transform);

    /// <summary>Puts a template under the holder (main thread only) and returns it.</summary>
    public SceneObject Adopt(SceneObject template)
    {
        template.Transform.SetParent(Holder.Transform, false);
        return template;
    }

    /// <summary>True when the object is one of the kept templates (or inside one).</summary>
    public bool IsTemplate(SceneObject o)
    {
        if (_holder == null) return false;
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, _holder))
                return true;
        return false;
    }
}
