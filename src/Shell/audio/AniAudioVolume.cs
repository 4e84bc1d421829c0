using Engine;
using Engine.Sound;

/// <summary>
/// Lowers the sounds of its object after a delay: from <see cref="m_StartTime"/> on, each source's volume falls
/// linearly to <see cref="m_QiangDu"/> of its start value over <see cref="m_AfterTime"/> seconds, then stays.
/// Times are counted from the component's own start.
/// </summary>
public sealed class AniAudioVolume : Component
{
    public float m_StartTime = 0.1f;
    public float m_AfterTime = 5f;
    public float m_QiangDu = 0.1f;

    public List<AudioSource> m_audioSource = [];
    public float m_DangQianTime;
    public float[] fromVolmes = [];
    public float[] toVolmes = [];
    public bool m_Set;

    protected override void OnStarted()
    {
        m_audioSource = SceneObject.GetComponentsInChildren<AudioSource>();
        if (m_audioSource.Count == 0) return;
        fromVolmes = [.. m_audioSource.Select(a => a.Volume)];
        toVolmes = [.. fromVolmes.Select(v => v * m_QiangDu)];
    }

    protected override void OnFrame()
    {
        if (m_Set || m_audioSource.Count == 0) return;
        m_DangQianTime += SceneObject.World.Time.DeltaTime;
        if (m_DangQianTime < m_StartTime) return;
        var a = m_AfterTime > 0 ? (m_AfterTime - (m_DangQianTime - m_StartTime)) / m_AfterTime : 0f;
        if (a <= 0)
        {
            a = 0;
            m_Set = true;
        }

        a = Math.Clamp(a, 0f, 1f);
        for (var i = 0; i < m_audioSource.Count; i++)
            if (m_audioSource[i].IsAlive())
                m_audioSource[i].Volume = toVolmes[i] + (fromVolmes[i] - toVolmes[i]) * a;
    }
}
