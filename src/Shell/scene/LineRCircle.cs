using System.Numerics;
using Engine;

/// <summary>
/// A circle of <see cref="m_Radius"/> about its object, drawn by the object's line renderer (when it has one):
/// <see cref="lengthOfLineRenderer"/> points from (0, 0, radius) round the vertical axis, the last on the first.
/// With <see cref="m_Update"/> the circle follows moves and radius changes; with <see cref="is_LightningRing"/>
/// the circle-edge particle emitters below it take the radius too.
/// </summary>
public sealed class LineRCircle : Component
{
    public int lengthOfLineRenderer = 20;
    public float m_Radius = 5f;
    public bool m_Update;
    public bool is_LightningRing;

    [NotCopied] public Vector3 OldPos;
    [NotCopied] public float OldRadius;
    [NotCopied] private LineRenderer? _line;
    [NotCopied] public Vector3[] posDian = [];
    [NotCopied] public Vector3[] pianYi = [];
    [NotCopied] public List<ParticleSystem> PSs = [];

    public LineRenderer? Line => _line;

    protected override void OnStarted()
    {
        if (is_LightningRing) PSs = SceneObject.GetComponentsInChildren<ParticleSystem>();
        _line = GetComponent<LineRenderer>();
        var n = Math.Max(lengthOfLineRenderer, 2);
        if (_line != null) _line.PositionCount = n;
        posDian = new Vector3[n];
        pianYi = new Vector3[n];
        Remember();
        Layout();
    }

    protected override void OnFrame()
    {
        if (posDian.Length == 0) return;
        if (m_Update && (Transform.Position != OldPos || m_Radius != OldRadius))
        {
            Remember();
            Layout();
        }

        SizeEmitters();
    }

    /// <summary>Takes the position and radius as they are now and lays the circle out again.</summary>
    public void ForceRefresh()
    {
        if (posDian.Length == 0) return;
        Remember();
        Layout();
        SizeEmitters();
    }

    private void Remember()
    {
        OldPos = Transform.Position;
        OldRadius = m_Radius;
    }

    private void Layout()
    {
        var n = posDian.Length;
        var centre = Transform.Position;
        var step = 360f / (n - 1) * (MathF.PI / 180f);
        for (var k = 0; k < n; k++)
        {
            pianYi[k] = Vector3.Transform(new Vector3(0, 0, m_Radius), Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * k));
            posDian[k] = centre + pianYi[k];
        }

        // The last point closes the circle exactly.
        pianYi[n - 1] = pianYi[0];
        posDian[n - 1] = posDian[0];
        _line?.SetPositions(posDian);
    }

    private void SizeEmitters()
    {
        if (!is_LightningRing) return;
        for (var i = 0; i < PSs.Count; i++)
        {
            var ps = PSs[i];
            if (!ps.IsDestroyed && ps.Shape.ShapeType == ParticleShapeType.CircleEdge) ps.Shape.Radius = m_Radius;
        }
    }
}
