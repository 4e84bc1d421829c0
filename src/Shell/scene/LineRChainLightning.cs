using System.Numerics;
using Engine;

/// <summary>
/// A lightning line from its object to <see cref="Target"/> on the object's line renderer: the points step from
/// the start towards the target, each taking a swing (a sine along the line, turned about the line as time goes)
/// and a fresh random jitter, so the line writhes; the last point stays on the target. It can send a copy of
/// <see cref="m_ParticleEffect"/> along the line, over and over (<see cref="m_Loop"/>) or once per enabling.
/// Without a target the line is laid out once, when the component starts, and never again.
/// </summary>
public sealed class LineRChainLightning : Component
{
    public SceneObject? Target;

    /// <summary>Points of the line.</summary>
    public int lengthOfLineRenderer = 20;

    /// <summary>Random jitter of each point, per axis (drawn between minus and plus this, every frame).</summary>
    public Vector3 SuiJi;

    /// <summary>Swing amplitude per axis.</summary>
    public Vector3 PingPong;

    /// <summary>Swing speed (0 is taken as 0.001).</summary>
    public float RaoDongSpeed = 0.1f;

    /// <summary>How fast the swing turns about the line (× 100 degrees a second).</summary>
    public float RotationSpeed = 1f;

    /// <summary>How much further each point's swing is turned (× 100 degrees a point).</summary>
    public float RotationPinLv = 0.1f;

    /// <summary>An object whose copies travel along the line; it stays hidden itself.</summary>
    public SceneObject? m_ParticleEffect;

    /// <summary>Speed of the travelling copy in units per second.</summary>
    public float m_PESpeed = 10f;

    /// <summary>Send a copy after copy; off, one copy per enabling.</summary>
    public bool m_Loop = true;

    /// <summary>Send from the target back to the start.</summary>
    public bool FanZhuan;

    [NotCopied] private LineRenderer? _line;
    [NotCopied] public Vector3[] posDian = [];
    [NotCopied] public Vector3 DingDian;
    [NotCopied] public Vector3 startPoint;
    [NotCopied] public Vector3 endPoint;
    [NotCopied] public Transform? m_PETrans;
    [NotCopied] public SceneObject? m_PE;
    [NotCopied] public float m_PETime;
    [NotCopied] public int m_PECiShu;
    [NotCopied] private Random? _random;

    /// <summary>The line renderer on this object, once started.</summary>
    public LineRenderer? Line => _line;

    /// <summary>How many copies have finished their way along the line since the last enabling.</summary>
    public int SentCount => m_PECiShu;

    /// <summary>Gives the line a (new) target; null leaves the line where it is.</summary>
    public void SetTarget(SceneObject? target) => Target = target;

    protected override void OnStarted()
    {
        RefreshEnds();
        _line = GetComponent<LineRenderer>();
        var n = Math.Max(lengthOfLineRenderer, 2);
        if (_line != null) _line.PositionCount = n;
        posDian = new Vector3[n];
        Layout();
        if (m_ParticleEffect.IsAlive())
        {
            m_ParticleEffect!.SetActive(false);
            m_ParticleEffect.Transform.Position = FanZhuan ? endPoint : startPoint;
        }
    }

    protected override void OnFrame()
    {
        if (!Target.IsAlive() || posDian.Length == 0) return;
        RefreshEnds();
        Layout();
        if (m_Loop || m_PECiShu == 0) Send(SceneObject.World.Time.DeltaTime);
    }

    protected override void OnEnabled()
    {
        m_PECiShu = 0;
        if (m_PE.IsAlive()) m_PE!.SetActive(true);
    }

    protected override void OnDisabled()
    {
        if (m_PE.IsAlive()) m_PE!.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (m_PE.IsAlive()) SceneObject.Destroy(m_PE);
        m_PE = null;
        m_PETrans = null;
    }

    private void RefreshEnds()
    {
        startPoint = Transform.Position;
        if (Target.IsAlive()) endPoint = DingDian = Target!.Transform.Position;
    }

    /// <summary>Lays the points from the start to the end, each from the one before as just laid.</summary>
    private void Layout()
    {
        var n = posDian.Length;
        var time = (float)SceneObject.World.Time.GameTime;
        var along = endPoint - startPoint;
        var toLine = FromForward(along);
        var axis = along.LengthSquared() > 1e-12f ? Vector3.Normalize(along) : Vector3.UnitZ;
        var step = (DingDian - startPoint) / (n - 1);
        if (RaoDongSpeed == 0) RaoDongSpeed = 0.001f;
        _random ??= new Random();
        posDian[0] = startPoint;
        for (var j = 1; j < n - 1; j++)
        {
            var s = MathF.Sin(time * RaoDongSpeed + j);
            var swing = Vector3.Transform(new Vector3(s * PingPong.X, s * PingPong.Y, s * PingPong.Z), toLine);
            var turn = (RotationSpeed * time * 100f + RotationPinLv * j * 100f) * (MathF.PI / 180f);
            swing = Vector3.Transform(swing, Quaternion.CreateFromAxisAngle(axis, turn));
            var jitter = Vector3.Transform(new Vector3(Jitter(SuiJi.X), Jitter(SuiJi.Y), Jitter(SuiJi.Z)), toLine);
            posDian[j] = posDian[j - 1] + step + swing + jitter;
        }

        posDian[n - 1] = endPoint;
        _line?.SetPositions(posDian);
    }

    private float Jitter(float amplitude) => amplitude == 0 ? 0f : (float)(_random!.NextDouble() * 2 - 1) * amplitude;

    /// <summary>Moves the travelling copy on (making one when none travels); at the far end it is destroyed and counted.</summary>
    private void Send(float dt)
    {
        if (!m_ParticleEffect.IsAlive()) return;
        if (!m_PE.IsAlive())
        {
            var source = m_ParticleEffect!;
            m_PE = SceneObject.Instantiate(source, source.Transform.Parent);
            m_PE.Name = source.Name;
            m_PETrans = m_PE.Transform;
            m_PETrans.Position = source.Transform.Position;
            m_PETrans.Rotation = source.Transform.Rotation;
            m_PE.SetActive(true);
            m_PETime = 0;
        }

        m_PETime += dt;
        var origin = FanZhuan ? endPoint : startPoint;
        var direction = FanZhuan ? startPoint - endPoint : endPoint - startPoint;
        var length = direction.Length();
        var unit = length > 1e-6f ? direction / length : Vector3.Zero;
        var travelled = m_PETime * m_PESpeed;
        m_PETrans!.Position = origin + unit * travelled;
        if (travelled < length) return;
        SceneObject.Destroy(m_PE);
        m_PE = null;
        m_PETrans = null;
        m_PECiShu++;
    }

    /// <summary>The turn that takes the forward axis onto <paramref name="direction"/> (none for a zero direction).</summary>
    internal static Quaternion FromForward(Vector3 direction)
    {
        var len = direction.Length();
        if (len < 1e-6f || !float.IsFinite(len)) return Quaternion.Identity;
        var d = direction / len;
        var dot = Vector3.Dot(Vector3.UnitZ, d);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, d));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
