using System.Numerics;

namespace Engine;

/// <summary>
/// Emits and moves particles: the settings in <see cref="Main"/>, <see cref="Emission"/>, <see cref="Shape"/> and
/// the over-lifetime groups, the particles in flat reused buffers, a <see cref="ParticleSystemRenderer"/> on the
/// same object to draw them. The system steps once per frame, after the components' frame calls, on its
/// world's game time (or real time with <see cref="ParticleMainSettings.UseUnscaledTime"/>). Stepping is exact
/// in the frame length for emission and for motion under gravity, so <see cref="Simulate"/> to a time gives
/// what frames up to that time give. Play, stop, pause and clear act on the particle systems below the
/// object too unless told otherwise.
/// </summary>
public sealed partial class ParticleSystem : Component
{
    /// <summary>Downward acceleration of the world in units per second squared, times <see cref="ParticleMainSettings.GravityModifier"/>.</summary>
    public const float Gravity = 9.81f;

    /// <summary>Longest step <see cref="Simulate"/> and the prewarm take at a time.</summary>
    public const float SimulateStep = 1f / 60f;

    [NotCopied] private ParticleMainSettings _main = new();
    [NotCopied] private ParticleEmission _emission = new();
    [NotCopied] private ParticleShape _shape = new();
    [NotCopied] private ParticleVelocityOverLifetime _velocity = new();
    [NotCopied] private ParticleColorOverLifetime _color = new();
    [NotCopied] private ParticleSizeOverLifetime _size = new();
    [NotCopied] private ParticleRotationOverLifetime _rotation = new();
    [NotCopied] private ParticleTextureSheet _sheet = new();

    [NotCopied] internal readonly ParticleBuffer Particles = new();
    [NotCopied] internal int RunnerIndex = -1;
    [NotCopied] private bool _playing;
    [NotCopied] private bool _paused;
    [NotCopied] private bool _emitting;
    [NotCopied] private bool _started;
    [NotCopied] private bool _awake;
    [NotCopied] private float _time;
    [NotCopied] private float _delayLeft;
    [NotCopied] private float _rateCarry;
    [NotCopied] private float _distanceCarry;
    [NotCopied] private Vector3 _lastEmitter;
    [NotCopied] private bool _haveLastEmitter;
    [NotCopied] private int[] _burstsFired = [];
    [NotCopied] private uint _rng = 1;
    [NotCopied] private uint _seedInUse;
    [NotCopied] private Bounds _bounds;
    [NotCopied] private float _largestSize;
    [NotCopied] private float _largestSpeed;
    [NotCopied] private int _steppedFrame = -1;

    public ParticleMainSettings Main
    {
        get => _main;
        set => _main = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public ParticleEmission Emission
    {
        get => _emission;
        set => _emission = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public ParticleShape Shape
    {
        get => _shape;
        set => _shape = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public ParticleVelocityOverLifetime VelocityOverLifetime
    {
        get => _velocity;
        set => _velocity = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public ParticleColorOverLifetime ColorOverLifetime
    {
        get => _color;
        set => _color = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public ParticleSizeOverLifetime SizeOverLifetime
    {
        get => _size;
        set => _size = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public ParticleRotationOverLifetime RotationOverLifetime
    {
        get => _rotation;
        set => _rotation = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public ParticleTextureSheet TextureSheet
    {
        get => _sheet;
        set => _sheet = (value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    /// <summary>The seed of the particles' random choices when <see cref="UseAutoRandomSeed"/> is off: the same seed gives the same particles.</summary>
    public uint RandomSeed { get; set; }

    /// <summary>Every play from a stop takes a new seed.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    /// <summary>Particles alive.</summary>
    public int ParticleCount => Particles.Count;

    /// <summary>Playing: emitting, or not yet done with a cycle's particles. A paused system is still playing.</summary>
    public bool IsPlaying => _playing || AwakePending;

    public bool IsPaused => _paused;

    public bool IsStopped => !IsPlaying && !_paused;

    /// <summary>New particles are still being made (the cycle has not ended and the system was not stopped).</summary>
    public bool IsEmitting => (_playing && _emitting) || AwakePending;

    /// <summary>Enabled with play on awake: it starts at its first step (so settings made right after adding it count).</summary>
    private bool AwakePending => _awake && _main.PlayOnAwake;

    /// <summary>
    /// Seconds into the current cycle. Setting it moves the cycle there without simulating: bursts before it count
    /// as fired.
    /// </summary>
    public float Time
    {
        get => _time;
        set
        {
            var t = float.IsFinite(value) ? Math.Clamp(value, 0f, _main.Duration) : 0f;
            _time = t;
            _rateCarry = 0;
            ResetBursts(t);
        }
    }

    /// <summary>The box around the particles in the world (their centres only), as of the last step.</summary>
    public Bounds ParticleBounds => _bounds;

    /// <summary>The largest particle size and speed seen in the last step (for the renderer's bounds).</summary>
    internal float LargestSize => _largestSize;

    internal float LargestSpeed => _largestSpeed;

    // ---- control -------------------------------------------------------------------------------

    /// <summary>Starts the system (and those below it), or goes on after a pause.</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            PlaySelf();
            return;
        }

        foreach (var ps in Tree()) ps.PlaySelf();
    }

    /// <summary>Stops making particles; <see cref="ParticleStopBehavior.StopEmittingAndClear"/> removes the live ones too.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (!withChildren)
        {
            StopSelf(behavior);
            return;
        }

        foreach (var ps in Tree()) ps.StopSelf(behavior);
    }

    /// <summary>Freezes time and particles until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        if (!withChildren)
        {
            PauseSelf();
            return;
        }

        foreach (var ps in Tree()) ps.PauseSelf();
    }

    /// <summary>Removes every live particle; playing goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren)
        {
            ClearSelf();
            return;
        }

        foreach (var ps in Tree()) ps.ClearSelf();
    }

    /// <summary>
    /// Runs the system to <paramref name="t"/> seconds at once and leaves it paused there; with
    /// <paramref name="restart"/> it starts from nothing at time 0, otherwise it goes on from where it is.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        if (!withChildren)
        {
            SimulateSelf(t, restart);
            return;
        }

        foreach (var ps in Tree()) ps.SimulateSelf(t, restart);
    }

    /// <summary>Emits <paramref name="count"/> particles now, whatever the emission settings.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || OwnerObject == null) return;
        var frame = EmitterFrame.Of(this);
        var position = _main.Duration > 0 ? _time / _main.Duration : 0;
        count = Math.Min(count, _main.MaxParticles);
        for (var i = 0; i < count; i++) Spawn(0f, position, frame, Vector3.Zero);
        UpdateBounds(frame);
    }

    /// <summary>Whether the system (and, with children, one below it) still emits or has particles; false once it is destroyed.</summary>
    /// <remarks>
    /// In C# this hides the <c>IsAlive()</c> extension of components: on a particle system <c>ps.IsAlive()</c> asks
    /// about its particles. Test <see cref="Component.IsDestroyed"/> to know whether the system itself is still there.
    /// </remarks>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsDestroyed || OwnerObject == null) return false;
        if (!withChildren) return IsEmitting || Particles.Count > 0;
        foreach (var ps in Tree())
            if (ps.IsEmitting || ps.Particles.Count > 0)
                return true;
        return false;
    }

    /// <summary>This system and every particle system below its object (inactive ones included).</summary>
    public List<ParticleSystem> Tree() => SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);

    private void PlaySelf()
    {
        _awake = false;
        if (_paused)
        {
            _paused = false;
            if (_playing) return;
        }

        if (_playing) return;
        Restart();
        _playing = true;
        _emitting = true;
        if (_main.Prewarm && _main.Loop) Prewarm();
    }

    private void Restart()
    {
        if (UseAutoRandomSeed || !_started) _seedInUse = UseAutoRandomSeed ? NewSeed() : RandomSeed;
        if (!UseAutoRandomSeed) _seedInUse = RandomSeed;
        _started = true;
        _rng = Mix(_seedInUse);
        _time = 0;
        _rateCarry = 0;
        _distanceCarry = 0;
        _haveLastEmitter = false;
        ResetBursts(0);
        _delayLeft = Math.Max(0f, _main.StartDelay.Evaluate(0, NextFloat()));
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        _awake = false;
        _playing = false;
        _paused = false;
        _emitting = false;
        _time = 0;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) ClearSelf();
    }

    private void PauseSelf()
    {
        if (AwakePending) PlaySelf();
        _awake = false;
        if (_playing || Particles.Count > 0) _paused = true;
    }

    private void ClearSelf()
    {
        Particles.Count = 0;
        _bounds = new Bounds(OwnerObject?.Transform.Position ?? Vector3.Zero, Vector3.Zero);
    }

    private void SimulateSelf(float t, bool restart)
    {
        if (OwnerObject == null) return;
        if (restart)
        {
            ClearSelf();
            _playing = false;
            _paused = false;
            PlaySelf();
        }
        else if (!_playing && Particles.Count == 0)
        {
            PlaySelf();
        }

        _paused = false;
        var left = float.IsFinite(t) ? Math.Max(0f, t) : 0f;
        while (left > 0)
        {
            var step = Math.Min(SimulateStep, left);
            StepCore(step);
            left -= step;
        }

        _paused = _playing || Particles.Count > 0;
    }

    private void Prewarm()
    {
        var left = _main.Duration;
        while (left > 0)
        {
            var step = Math.Min(SimulateStep, left);
            StepCore(step);
            left -= step;
        }
    }

    // ---- life cycle ----------------------------------------------------------------------------

    protected internal override void OnEnabled()
    {
        EffectRunner.For(SceneObject.World).Add(this);
        if (_main.PlayOnAwake && !_playing) _awake = true;
    }

    protected internal override void OnDisabled()
    {
        _awake = false;
        EffectRunner.For(SceneObject.World).Remove(this);
    }

    protected internal override void OnCopied(Component original)
    {
        var o = (ParticleSystem)original;
        _main = o._main.Clone();
        _emission = o._emission.Clone();
        _shape = o._shape.Clone();
        _velocity = o._velocity.Clone();
        _color = o._color.Clone();
        _size = o._size.Clone();
        _rotation = o._rotation.Clone();
        _sheet = o._sheet.Clone();
    }

    /// <summary>One frame of the runner: the frame's game (or real) time times the simulation speed.</summary>
    internal void Advance(FrameTime time)
    {
        if (_steppedFrame == time.FrameCount) return;
        _steppedFrame = time.FrameCount;
        if (_awake)
        {
            _awake = false;
            if (_main.PlayOnAwake && !_playing)
            {
                ClearSelf();
                PlaySelf();
            }
        }

        if (_paused || (!_playing && Particles.Count == 0)) return;
        var dt = (_main.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime) * _main.SimulationSpeed;
        if (dt > 0) StepCore(dt);
    }

    // ---- random --------------------------------------------------------------------------------

    private uint NewSeed() => OwnerObject != null ? EffectRunner.For(SceneObject.World).NextSeed() : 0x2545F491u;

    private static uint Mix(uint seed)
    {
        var z = seed + 0x6D2B79F5u;
        z = (z ^ (z >> 15)) * (z | 1u);
        z ^= z + (z ^ (z >> 7)) * (z | 61u);
        z ^= z >> 14;
        return z == 0 ? 0x1234567u : z;
    }

    private float NextFloat()
    {
        var x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public override string ToString() => $"{Name} (ParticleSystem, {Particles.Count} particles)";
}
