using Engine;

/// <summary>
/// Runs a material colour through a gradient, a fixed step per frame (so faster on faster machines), after a start
/// time counted from when it was enabled; looping or holding at the end.
/// </summary>
public sealed class AniColor : Component
{
    public int m_ID;

    /// <summary>The gradient's colours, evenly spaced from 0 to 1.</summary>
    public List<Color> GColor = [];

    public float m_StartTime = 0.1f;
    public float m_AniSpeed = 20f;
    public string ColorName = Material.TintColor;
    public bool Loop = true;
    [NotCopied] public Material? m_Mat;
    [NotCopied] public float m_DangQianTime;
    [NotCopied] public float m_ASpeed;
    [NotCopied] public float gTime;

    protected override void OnStarted()
    {
        m_Mat = AnimationMaterials.Of(this, m_ID);
        m_ASpeed = m_AniSpeed != 0 ? 1f / m_AniSpeed : 0;
    }

    protected override void OnEnabled()
    {
        gTime = 0;
        m_DangQianTime = 0;
        m_Mat ??= AnimationMaterials.Of(this, m_ID);
        m_Mat?.SetColor(ColorName, AnimationMaterials.Gradient(GColor, 0));
    }

    protected override void OnFrame()
    {
        m_DangQianTime += SceneObject.World.Time.DeltaTime;
        if (m_DangQianTime < m_StartTime || m_Mat == null) return;
        gTime += m_ASpeed;
        gTime = Loop ? gTime - MathF.Floor(gTime) : MathF.Min(gTime, 1);
        m_Mat.SetColor(ColorName, AnimationMaterials.Gradient(GColor, gTime));
    }
}
