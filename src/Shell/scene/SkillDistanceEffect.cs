using System.Numerics;
using Engine;

/// <summary>What a <see cref="SkillDistanceEffect"/> shows.</summary>
public enum SkillEffectType
{
    other = 0,
    point = 1,
}

/// <summary>
/// The range indicator of a skill: for <see cref="SkillEffectType.point"/>, fits the first particle system under
/// it to <see cref="m_Radius"/> (lifetime up to 5 s, then faster particles) and <see cref="m_Width"/> (size up
/// to 4, then a wider object), when it starts and whenever it is enabled again.
/// </summary>
public sealed class SkillDistanceEffect : Component
{
    public SkillEffectType m_EffectType = SkillEffectType.other;
    public float m_Radius = 1f;
    public float m_Width = 2f;

    private ParticleSystem? _particles;
    private bool _started;

    protected override void OnStarted()
    {
        if (!(m_Radius > 0)) m_Radius = 1;
        if (!(m_Width > 0)) m_Width = 1;
        _particles = SceneObject.GetComponentInChildren<ParticleSystem>(includeInactive: true);
        _started = true;
        SetUp();
    }

    protected override void OnEnabled()
    {
        if (_started) SetUp();
    }

    /// <summary>Fits the particle system to the radius and width again.</summary>
    public void SetUp()
    {
        if (m_EffectType != SkillEffectType.point || _particles is not { IsDestroyed: false } ps) return;
        ps.Stop();
        var main = ps.Main;
        if (m_Radius <= 5)
        {
            main.StartLifetime = m_Radius;
            main.StartSpeed = 1f;
        }
        else
        {
            main.StartLifetime = 5f;
            main.StartSpeed = m_Radius / 5f;
        }

        if (m_Width <= 4)
        {
            main.StartSize = m_Width;
            ps.Transform.LocalScale = Vector3.One;
        }
        else
        {
            main.StartSize = 4f;
            ps.Transform.LocalScale = new Vector3(MathF.Sqrt(m_Width / 4f), 1, 1);
        }

        ps.Play();
    }
}
