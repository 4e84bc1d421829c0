using System.Numerics;

namespace Engine;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local = 0,

    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World = 1,
}

/// <summary>The shape particles are emitted from. Shapes stand on their local +y: the cone and the hemisphere open upwards, circles lie flat in x and z.</summary>
public enum ParticleShapeType
{
    Sphere = 0,
    Hemisphere = 1,
    Cone = 2,
    Box = 3,

    /// <summary>A flat disc; particles start inside it and move outwards.</summary>
    Circle = 4,

    /// <summary>The rim of a flat circle; particles start on it and move outwards.</summary>
    CircleEdge = 5,
}

/// <summary>What <see cref="ParticleSystem.Stop"/> does with the particles alive.</summary>
public enum ParticleStopBehavior
{
    /// <summary>No new particles; the live ones finish their lives.</summary>
    StopEmitting = 0,

    /// <summary>No new particles, and the live ones are removed.</summary>
    StopEmittingAndClear = 1,
}

/// <summary>How each particle is drawn.</summary>
public enum ParticleRenderMode
{
    /// <summary>A square facing the camera.</summary>
    Billboard = 0,

    /// <summary>A quad stretched along the particle's movement, facing the camera around that line.</summary>
    Stretch = 1,

    /// <summary>A square lying flat, facing up.</summary>
    HorizontalBillboard = 2,

    /// <summary>A square standing upright, turned towards the camera about the vertical.</summary>
    VerticalBillboard = 3,
}

/// <summary>
/// The main settings of a particle system: how long a cycle runs and whether it repeats, and what each new
/// particle starts with. Start values are read with the system's cycle position (0..1) for curves.
/// </summary>
public sealed class ParticleMainSettings
{
    private float _duration = 5f;
    private int _maxParticles = 1000;
    private float _simulationSpeed = 1f;

    /// <summary>Seconds of one cycle of emission.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 100000f) : 5f;
    }

    public bool Loop { get; set; } = true;

    /// <summary>A looping system starts as though it had already run a whole cycle.</summary>
    public bool Prewarm { get; set; }

    /// <summary>Seconds from <see cref="ParticleSystem.Play"/> to the first emission.</summary>
    public ValueRange StartDelay { get; set; } = 0f;

    /// <summary>Seconds each particle lives.</summary>
    public ValueRange StartLifetime { get; set; } = 5f;

    /// <summary>Units per second along the shape's direction.</summary>
    public ValueRange StartSpeed { get; set; } = 5f;

    /// <summary>Width and height of each particle in units.</summary>
    public ValueRange StartSize { get; set; } = 1f;

    /// <summary>Turn of each particle about the view axis, in degrees.</summary>
    public ValueRange StartRotation { get; set; } = 0f;

    public ColorRange StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the world's gravity (9.81 units per second squared, downwards).</summary>
    public float GravityModifier { get; set; }

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    /// <summary>Multiplies the time the system advances by.</summary>
    public float SimulationSpeed
    {
        get => _simulationSpeed;
        set => _simulationSpeed = float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f;
    }

    /// <summary>Follows real time, not game time (pausing the game does not stop it).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Particles alive at most; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Clamp(value, 0, 1_000_000);
    }

    /// <summary>The system plays by itself when its object becomes active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public ParticleMainSettings Clone() => (ParticleMainSettings)MemberwiseClone();
}

/// <summary>A number of particles emitted at once at a time of the cycle, optionally repeated.</summary>
public sealed record ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float Time { get; init; }

    public ValueRange Count { get; init; } = 30f;

    /// <summary>How many times it fires per cycle (0: every <see cref="Interval"/> to the cycle's end).</summary>
    public int Cycles { get; init; } = 1;

    /// <summary>Seconds between repeats.</summary>
    public float Interval { get; init; } = 0.01f;

    /// <summary>Chance (0..1) that each firing emits.</summary>
    public float Probability { get; init; } = 1f;
}

/// <summary>How many particles are made: so many per second, per unit the object moves, and in bursts.</summary>
public sealed class ParticleEmission
{
    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second (curves read the cycle position).</summary>
    public ValueRange RateOverTime { get; set; } = 10f;

    /// <summary>Particles per unit the object moves in the world.</summary>
    public ValueRange RateOverDistance { get; set; } = 0f;

    public ParticleBurst[] Bursts { get; set; } = [];

    public ParticleEmission Clone()
    {
        var c = (ParticleEmission)MemberwiseClone();
        c.Bursts = [.. Bursts];
        return c;
    }
}

/// <summary>Where particles start and which way they go. Without a shape they start at the object and move up.</summary>
public sealed class ParticleShape
{
    public bool Enabled { get; set; } = true;

    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    public float Radius { get; set; } = 1f;

    /// <summary>0 emits from the surface (or rim), 1 from the whole volume (or disc).</summary>
    public float RadiusThickness { get; set; } = 1f;

    /// <summary>Opening of the cone from its axis, in degrees.</summary>
    public float Angle { get; set; } = 25f;

    /// <summary>Part of the circle used, in degrees from +x towards +z (cones and circles).</summary>
    public float Arc { get; set; } = 360f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Offset, turn (degrees) and scale of the shape on the object.</summary>
    public Vector3 Position { get; set; }

    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>0 keeps the shape's direction, 1 gives every particle a random one.</summary>
    public float RandomDirection { get; set; }

    public ParticleShape Clone() => (ParticleShape)MemberwiseClone();
}

/// <summary>Velocity added over each particle's life (read with its age over its lifetime).</summary>
public sealed class ParticleVelocityOverLifetime
{
    public bool Enabled { get; set; }

    public ValueRange X { get; set; } = 0f;

    public ValueRange Y { get; set; } = 0f;

    public ValueRange Z { get; set; } = 0f;

    /// <summary>Whether the velocity is along the object's axes or the world's.</summary>
    public ParticleSpace Space { get; set; } = ParticleSpace.Local;

    public ParticleVelocityOverLifetime Clone() => (ParticleVelocityOverLifetime)MemberwiseClone();
}

/// <summary>A colour multiplied into each particle's start colour over its life.</summary>
public sealed class ParticleColorOverLifetime
{
    public bool Enabled { get; set; }

    public ColorRange Color { get; set; } = Engine.Color.White;

    public ParticleColorOverLifetime Clone() => (ParticleColorOverLifetime)MemberwiseClone();
}

/// <summary>A factor on each particle's start size over its life.</summary>
public sealed class ParticleSizeOverLifetime
{
    public bool Enabled { get; set; }

    public ValueRange Size { get; set; } = 1f;

    public ParticleSizeOverLifetime Clone() => (ParticleSizeOverLifetime)MemberwiseClone();
}

/// <summary>Turning speed of each particle over its life, in degrees per second.</summary>
public sealed class ParticleRotationOverLifetime
{
    public bool Enabled { get; set; }

    public ValueRange AngularVelocity { get; set; } = 45f;

    public ParticleRotationOverLifetime Clone() => (ParticleRotationOverLifetime)MemberwiseClone();
}

/// <summary>
/// Frames of a picture cut into a grid, shown one after another over each particle's life (rows from the top,
/// left to right). <see cref="FrameOverTime"/> is the frame as a part (0..1) of all frames.
/// </summary>
public sealed class ParticleTextureSheet
{
    private int _tilesX = 1;
    private int _tilesY = 1;

    public bool Enabled { get; set; }

    public int TilesX
    {
        get => _tilesX;
        set => _tilesX = Math.Clamp(value, 1, 256);
    }

    public int TilesY
    {
        get => _tilesY;
        set => _tilesY = Math.Clamp(value, 1, 256);
    }

    public ValueRange FrameOverTime { get; set; } = new(Curve.Line(0, 0, 1, 1));

    /// <summary>The first frame (as a frame number), added to the frame over time.</summary>
    public ValueRange StartFrame { get; set; } = 0f;

    /// <summary>How many times the frames run through in one life.</summary>
    public float Cycles { get; set; } = 1f;

    public ParticleTextureSheet Clone() => (ParticleTextureSheet)MemberwiseClone();
}
