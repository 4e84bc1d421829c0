using Engine;
using Engine.UI;

/// <summary>Sets one colour of its renderer's own material (or its graphic's) when it starts: <see cref="ColorName"/> = <see cref="m_Color"/>.</summary>
public sealed class SetMatColor : Component
{
    public Color m_Color = Color.White;

    /// <summary>The colour value of the shader to set ("_TintColor", "_Color", …).</summary>
    public string ColorName = Material.TintColor;

    /// <summary>The material in use, once started.</summary>
    [NotCopied] public Material? m_Mat;

    protected override void OnStarted() => Apply();

    /// <summary>Takes the own material and sets the colour on it now.</summary>
    public void Apply()
    {
        if (string.IsNullOrEmpty(ColorName)) return;
        if (m_Mat == null)
        {
            if (GetComponent<Renderer>() is { } r) m_Mat = r.Material;
            else if (GetComponent<Graphic>() is { Material: { } shared } g) m_Mat = g.Material = shared.Clone();
        }

        m_Mat?.SetColor(ColorName, m_Color);
    }
}
