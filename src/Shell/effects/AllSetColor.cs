using Engine;

/// <summary>
/// Colours a line effect (its chain lightnings' and circle lines' "_TintColor", its particles' start colour) and
/// plays the rising copies: the main copy (<see cref="m_Effect"/>) makes four followers, copies of itself without
/// particles, on its first <see cref="SetColor"/>. Followers 0, 1 and 2 rise one after another, 0.1 s apart, for
/// 0.65 s each; then follower 3 rises for <see cref="m_Hight"/> / <see cref="m_UpSpeed"/> seconds, over and over.
/// A rising follower moves up its own up axis by <see cref="m_UpSpeed"/> units a second and, when its time is
/// up, goes back to the main copy's position and hides.
/// </summary>
public sealed class AllSetColor : Component
{
    public enum State
    {
        idle = 0,
        play = 1,
        sign = 2,
    }

    /// <summary>Seconds between the launches of followers 0, 1 and 2.</summary>
    public const float LaunchGap = 0.1f;

    /// <summary>Seconds one of the first three followers rises.</summary>
    public const float RiseTime = 0.65f;

    public Color m_Color = Color.White;

    /// <summary>Colours to choose from; the first becomes <see cref="m_Color"/> when the component is made.</summary>
    public List<Color> m_ColorSet = [];

    /// <summary>The main copy (it makes followers); false on followers.</summary>
    public bool m_Effect = true;

    public float m_Hight = 20f;
    public float m_UpSpeed = 10f;
    public State m_state = State.idle;

    [NotCopied] public bool weiYi;
    [NotCopied] public Color oldColor;
    [NotCopied] public List<LineRChainLightning> ChainLightnings = [];
    [NotCopied] public List<LineRCircle> CircleLines = [];
    [NotCopied] public List<ParticleSystem> ParticleSystems = [];
    [NotCopied] public SceneObject? mainlineObj;
    [NotCopied] public AllSetColor[] effectObjs = [];
    [NotCopied] public float delayTime;
    [NotCopied] public bool[] bZhanLin = new bool[2];
    [NotCopied] public bool bCreateEffectObjs;

    protected override void OnCreated()
    {
        if (m_ColorSet is { Count: > 0 }) m_Color = m_ColorSet[0];
        Collect();
        ApplyColor();
    }

    private void Collect()
    {
        ChainLightnings = SceneObject.GetComponentsInChildren<LineRChainLightning>();
        CircleLines = SceneObject.GetComponentsInChildren<LineRCircle>();
        ParticleSystems = SceneObject.GetComponentsInChildren<ParticleSystem>();
    }

    /// <summary>The colour onto the lines' materials ("_TintColor") and the particles' start colour.</summary>
    public void ApplyColor()
    {
        foreach (var l in ChainLightnings)
            if (l.IsAlive() && l.GetComponent<LineRenderer>()?.Material is { } m)
                m.SetColor(Material.TintColor, m_Color);
        foreach (var c in CircleLines)
            if (c.IsAlive() && c.GetComponent<LineRenderer>()?.Material is { } m)
                m.SetColor(Material.TintColor, m_Color);
        foreach (var ps in ParticleSystems)
            if (!ps.IsDestroyed)
                ps.Main.StartColor = m_Color;
    }

    /// <summary>Applies the colour; the main copy then launches its rising followers (made the first time).</summary>
    public void SetColor()
    {
        ApplyColor();
        if (m_state == State.sign || !m_Effect) return;
        if (!bCreateEffectObjs) MakeFollowers();
        delayTime = LaunchGap;
        bZhanLin[0] = true;
        Launch(0);
        m_state = State.play;
    }

    /// <summary>Sets <see cref="m_Color"/> to entry <paramref name="index"/> of <see cref="m_ColorSet"/> and plays it.</summary>
    public void SetColor(int index)
    {
        if (m_ColorSet is { Count: > 0 }) m_Color = m_ColorSet[Math.Clamp(index, 0, m_ColorSet.Count - 1)];
        SetColor();
    }

    private void MakeFollowers()
    {
        bCreateEffectObjs = true;
        effectObjs = new AllSetColor[4];
        var parent = Transform.Parent;
        for (var i = 0; i < effectObjs.Length; i++)
        {
            var copy = SceneObject.Instantiate(SceneObject, parent);
            copy.Name = SceneObject.Name + "_" + i;
            copy.Transform.Position = Transform.Position;
            copy.Transform.Rotation = Transform.Rotation;
            var follower = copy.GetComponent<AllSetColor>()!;
            follower.m_Effect = false;
            follower.m_state = State.play;
            // Followers carry the lines only.
            foreach (var ps in copy.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
            {
                if (ReferenceEquals(ps.SceneObject, copy)) SceneObject.DestroyNow(ps);
                else SceneObject.DestroyNow(ps.SceneObject);
            }

            follower.ParticleSystems.Clear();
            copy.SetActive(false);
            effectObjs[i] = follower;
        }
    }

    private void Launch(int index, State? state = null, float? time = null)
    {
        if (index >= effectObjs.Length || !effectObjs[index].IsAlive()) return;
        var f = effectObjs[index];
        f.SceneObject.SetActive(true);
        f.m_Color = m_Color;
        f.ApplyColor();
        f.mainlineObj = SceneObject;
        f.delayTime = time ?? RiseTime;
        f.weiYi = true;
        if (state is { } s) f.m_state = s;
    }

    protected override void OnFrame()
    {
        var dt = SceneObject.World.Time.DeltaTime;
        switch (m_state)
        {
            case State.play:
                if (weiYi) Rise(dt);
                if (!m_Effect) break;
                if (bZhanLin[0])
                {
                    delayTime -= dt;
                    if (delayTime <= 0)
                    {
                        bZhanLin[0] = false;
                        Launch(1);
                        delayTime = LaunchGap;
                        bZhanLin[1] = true;
                    }
                }
                else if (bZhanLin[1])
                {
                    delayTime -= dt;
                    if (delayTime <= 0)
                    {
                        bZhanLin[1] = false;
                        Launch(2);
                        delayTime = LaunchGap;
                        m_state = State.idle;
                    }
                }

                break;
            case State.idle:
                if (m_Effect && effectObjs.Length > 3 && effectObjs[3].IsAlive())
                {
                    var last = effectObjs[3];
                    last.SceneObject.SetActive(true);
                    if (!last.weiYi) Launch(3, State.idle, m_UpSpeed != 0 ? m_Hight / m_UpSpeed : 0f);
                }

                if (weiYi) Rise(dt);
                break;
        }
    }

    /// <summary>A follower rises along its up axis; when its time is up it goes back to the main copy and hides.</summary>
    private void Rise(float dt)
    {
        Transform.Position += Transform.TransformDirection(System.Numerics.Vector3.UnitY) * (m_UpSpeed * dt);
        delayTime -= dt;
        if (delayTime > 0) return;
        weiYi = false;
        if (mainlineObj.IsAlive()) Transform.Position = mainlineObj!.Transform.Position;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (!m_Effect) return;
        foreach (var f in effectObjs)
            if (f.IsAlive())
                SceneObject.Destroy(f.SceneObject);
    }
}
