using Engine;

/// <summary>Lowers a material's dissolve value "_XiaoRong" from 1, a fixed step per frame, after a start time counted from when it was enabled.</summary>
public sealed class AniMaskXiaoRong : Component
{
    public const string Dissolve = "_XiaoRong";

    public float m_StartTime = 0.1f;
    public float m_AniSpeed = 20f;
    [NotCopied] public float XiaoRong = 1f;
    [NotCopied] public Material? m_Mat;
    [NotCopied] public float m_DangQianTime;
    [NotCopied] public float m_ASpeed;

    protected override void OnEnabled()
    {
        m_Mat ??= AnimationMaterials.Of(this, 0);
        m_ASpeed = m_AniSpeed != 0 ? 1f / m_AniSpeed : 0;
        XiaoRong = 1;
        m_DangQianTime = 0;
        m_Mat?.SetFloat(Dissolve, XiaoRong);
    }

    protected override void OnFrame()
    {
        m_DangQianTime += SceneObject.World.Time.DeltaTime;
        if (m_DangQianTime < m_StartTime || m_Mat == null) return;
        XiaoRong -= m_ASpeed;
        m_Mat.SetFloat(Dissolve, XiaoRong);
    }
}
