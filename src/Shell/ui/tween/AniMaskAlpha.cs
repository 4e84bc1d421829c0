using Engine;

/// <summary>Fades a material's "_Alpha" from 1 to 0, a fixed step per frame, after a start time counted from when it was enabled.</summary>
public sealed class AniMaskAlpha : Component
{
    public float m_StartTime = 0.1f;
    public float m_AniSpeed = 20f;
    [NotCopied] public Material? m_Mat;
    [NotCopied] public float m_DangQianTime;
    [NotCopied] public float m_ASpeed;
    [NotCopied] public float Alpha = 1f;

    protected override void OnEnabled()
    {
        m_Mat ??= AnimationMaterials.Of(this, 0);
        m_ASpeed = m_AniSpeed != 0 ? 1f / m_AniSpeed : 0;
        Alpha = 1;
        m_DangQianTime = 0;
        m_Mat?.SetFloat(Material.Alpha, Alpha);
    }

    protected override void OnFrame()
    {
        m_DangQianTime += SceneObject.World.Time.DeltaTime;
        if (m_DangQianTime < m_StartTime || m_Mat == null) return;
        Alpha = MathF.Max(0, Alpha - m_ASpeed);
        m_Mat.SetFloat(Material.Alpha, Alpha);
    }
}
