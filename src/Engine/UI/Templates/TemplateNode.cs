using System.Numerics;

namespace Engine.UI;

/// <summary>One object of a parsed template: what the builder makes a scene object from.</summary>
internal sealed class TemplateNode
{
    public string Name = "";
    public string? Id;
    public bool Active = true;
    public string? Tag;
    public int? Layer;
    public TemplateRect? Rect;
    public TemplateTransform? Transform;
    public readonly List<TemplateComponent> Components = [];
    public readonly List<TemplateNode> Children = [];
    public TemplateNode? Parent;
}

/// <summary>A template object's layout rectangle (the default one when the template gives none).</summary>
internal sealed record TemplateRect(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta,
    Vector2? OffsetMin, Vector2? OffsetMax, float Z, Vector3 Rotation, Vector3 Scale)
{
    public static TemplateRect Default { get; } = new(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100),
        null, null, 0, Vector3.Zero, Vector3.One);
}

/// <summary>A plain transform, for a template object that has no layout rectangle.</summary>
internal sealed record TemplateTransform(Vector3 Position, Vector3 Rotation, Vector3 Scale);

/// <summary>A component of a template object and the values of its fields, each with where it was read.</summary>
internal sealed class TemplateComponent(ComponentKind kind, bool enabled)
{
    public ComponentKind Kind { get; } = kind;
    public bool Enabled { get; } = enabled;
    public List<(KindField Field, TemplateValue Value, string Where)> Fields { get; } = [];
}
