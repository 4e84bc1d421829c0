using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// A named way of drawing a material. Content names its shaders; <see cref="Find"/> maps each name onto one of
/// the engine's drawing paths (<see cref="ShaderPath"/>) through the table in <see cref="ShaderTable"/>. A name
/// the table does not know still gives a shader of that name (so name checks and swaps work), whose materials
/// draw flat in <see cref="UnknownColor"/> so the mistake shows on screen, and logs one warning for that name.
/// Shaders are shared: the same name gives the same object.
/// </summary>
public sealed class Shader
{
    /// <summary>Render queues: opaque geometry, cut-out geometry, transparent geometry and overlays draw in this order.</summary>
    public const int QueueBackground = 1000;
    public const int QueueGeometry = 2000;
    public const int QueueAlphaTest = 2450;
    public const int QueueTransparent = 3000;
    public const int QueueOverlay = 4000;

    /// <summary>Queues above this draw back to front, without depth writes.</summary>
    public const int LastOpaqueQueue = 2500;

    /// <summary>What materials of an unknown shader draw in, unlit, whatever their own colour and texture.</summary>
    public static readonly Color UnknownColor = new(1f, 0f, 1f, 1f);

    private static readonly ConcurrentDictionary<string, Shader> Known = new(StringComparer.Ordinal);

    private Shader(string name, ShaderPath path, int renderQueue, bool isKnown, IReadOnlyList<string> properties)
    {
        Name = name;
        Path = path;
        RenderQueue = renderQueue;
        IsKnown = isKnown;
        Properties = properties;
    }

    public string Name { get; }

    /// <summary>How the engine draws materials of this shader.</summary>
    public ShaderPath Path { get; }

    /// <summary>The queue of its materials unless a material sets its own.</summary>
    public int RenderQueue { get; }

    /// <summary>False for a name the table does not know (drawn the fallback way).</summary>
    public bool IsKnown { get; }

    /// <summary>The named values the content sets on materials of this shader (the drawing path reads some of them).</summary>
    public IReadOnlyList<string> Properties { get; }

    /// <summary>Whether the drawing path needs the scene's lights.</summary>
    public bool IsLit => Path is ShaderPath.Diffuse or ShaderPath.Cutout or ShaderPath.Ghost;

    /// <summary>Whether materials of this shader draw in the transparent part of the frame by default.</summary>
    public bool IsTransparent => RenderQueue > LastOpaqueQueue;

    /// <summary>The shader materials get when none is given: the UI's drawing.</summary>
    public static Shader Default => Find(ShaderTable.UiDefault)!;

    /// <summary>The shader of the fallback material of renderers that have none: lit diffuse.</summary>
    public static Shader DefaultLit => Find(ShaderTable.Diffuse)!;

    /// <summary>The shader of a name (null for a null or empty name). An unknown name logs one warning and draws in <see cref="UnknownColor"/>.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Known.TryGetValue(name, out var s)) return s;
        return Known.GetOrAdd(name, static n =>
        {
            if (ShaderTable.TryGet(n, out var entry)) return new Shader(n, entry.Path, entry.Queue, true, entry.Properties);
            Log.Warning($"shader '{n}' is not known to the engine; its materials are drawn flat magenta");
            return new Shader(n, ShaderPath.Unlit, QueueGeometry, false, []);
        });
    }

    /// <summary>Whether the content sets a value of this name on materials of this shader.</summary>
    public bool HasProperty(string name)
    {
        for (var i = 0; i < Properties.Count; i++)
            if (Properties[i] == name) return true;
        return false;
    }

    public override string ToString() => $"shader {Name} ({Path})";
}
