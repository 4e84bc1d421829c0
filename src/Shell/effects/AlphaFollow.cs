using Engine;
using Engine.UI;

/// <summary>Its image takes the colour of <see cref="Img"/> every frame; disabled, it turns transparent white.</summary>
public sealed class AlphaFollow : Component
{
    /// <summary>The image followed (set on the template).</summary>
    public Graphic? Img;

    [NotCopied] private Graphic? _own;

    protected override void OnCreated() => _own = GetComponent<Graphic>();

    protected override void OnFrame()
    {
        _own ??= GetComponent<Graphic>();
        if (_own.IsAlive() && Img.IsAlive() && _own!.Color != Img!.Color) _own.Color = Img.Color;
    }

    protected override void OnDisabled()
    {
        if (_own.IsAlive()) _own!.Color = new Color(1, 1, 1, 0);
    }
}
