/*
 * Advances a particle system by one slice of time. StepCore, called once per frame and repeatedly
 * when simulating or prewarming, snapshots the object's placement, moves the live particles and
 * drops the expired ones, then emits new ones and measures the result. Emission walks the cycle in
 * stretches, merges rate and burst births by time, and hands each to Spawn, which ages the
 * particle to the end of the step. Cycle time, fractional carries, burst counters and the random
 * state persist between steps, so both the order of the phases and the order of random draws
 * affect the outcome.
 */
using System.Numerics;

namespace Engine;

public sealed partial class ParticleSystem
{
    /// <summary>Where the system's object is this step, and gravity in the particles' space.</summary>
    private readonly struct EmitterFrame
    {
        public readonly Matrix4x4 ToWorld;
        public readonly Quaternion Rotation;
        public readonly Vector3 Position;
        public readonly Vector3 Gravity;
        /// <summary>
        /// True when the buffers hold world coordinates; otherwise positions and velocities are
        /// relative to the object and its matrix is applied later.
        /// </summary>
        public readonly bool World;

        private EmitterFrame(Matrix4x4 toWorld, Quaternion rotation, Vector3 gravity, bool world)
        {
            ToWorld = toWorld;
            Rotation = rotation;
            Position = toWorld.Translation;
            Gravity = gravity;
            World = world;
        }

        public static EmitterFrame Of(ParticleSystem ps)
        {
            var t = ps.Transform;
            var world = ps._main.SimulationSpace == ParticleSpace.World;
            var rotation = t.Rotation;
            var g = new Vector3(0, -ParticleSystem.Gravity * ps._main.GravityModifier, 0);
            // Local particles turn with the object, so world-down is turned back into its axes.
            // With the object rolled upside down, gravity becomes local +y.
            if (!world && g != Vector3.Zero) g = Vector3.Transform(g, Quaternion.Inverse(rotation));
            return new EmitterFrame(t.LocalToWorld, rotation, g, world);
        }
    }

    private void StepCore(float dt)
    {
        var frame = EmitterFrame.Of(this);
        // Must come before emission: Spawn already moves a new particle by its own age, so
        // updating afterwards would advance it twice.
        UpdateParticles(dt, frame);
        if (_playing && _emitting)
        {
            EmitOver(dt, frame);
        }
        else
        {
            _lastEmitter = frame.Position;
            _haveLastEmitter = true;
        }

        // A cycle that has ended is done playing once its last particle is gone.
        if (_playing && !_emitting && Particles.Count == 0) _playing = false;
        // Comes last so that the particles just emitted are inside the box.
        UpdateBounds(frame);
    }

    private void UpdateParticles(float dt, in EmitterFrame frame)
    {
        var p = Particles;
        var n = p.Count;
        if (n == 0) return;
        var g = frame.Gravity;
        // Constant acceleration over a step adds g·dt²/2 to the position, which makes the path
        // independent of step length. From rest at -9.81, one step of 1 s falls 4.905; two of 0.5
        // s fall 1.226 and 3.679, the same sum.
        var halfG = g * (0.5f * dt * dt);
        var gdt = g * dt;
        var pos = p.Position;
        var vel = p.Velocity;
        var age = p.Age;
        var life = p.Lifetime;
        // Runs backwards so that a removal at i disturbs only entries already handled, and no
        // particle is skipped or aged twice.
        for (var i = n - 1; i >= 0; i--)
        {
            var a = age[i] + dt;
            // Survivors keep an age below their lifetime, so the age/lifetime ratio read by the
            // curves below stays under 1.
            if (a >= life[i])
            {
                p.RemoveAt(i);
                continue;
            }

            age[i] = a;
            // Uses the velocity from before this step's gravity; halfG already covers the change
            // within the step.
            pos[i] += vel[i] * dt + halfG;
            vel[i] += gdt;
        }

        // Removals above may have shrunk the buffer.
        n = p.Count;
        if (_velocity.Enabled)
        {
            var toStorage = VelocityRotation(frame);
            for (var i = 0; i < n; i++)
            {
                var t = age[i] / life[i];
                // The particle's own stored number is passed at each step, so its pick within a
                // range holds steady through its life.
                var r = p.Random[i];
                var v = new Vector3(_velocity.X.Evaluate(t, r), _velocity.Y.Evaluate(t, r), _velocity.Z.Evaluate(t, r));
                if (toStorage is { } q) v = Vector3.Transform(v, q);
                // Shifts the position only. The stored velocity keeps just the start velocity and
                // gravity, so this curve does not accumulate from step to step.
                pos[i] += v * dt;
            }
        }

        if (_rotation.Enabled)
        {
            var rot = p.Rotation;
            for (var i = 0; i < n; i++)
                rot[i] += _rotation.AngularVelocity.Evaluate(age[i] / life[i], p.Random[i]) * (MathF.PI / 180f) * dt;
        }
    }

    /// <summary>The turn from the velocity-over-lifetime space to the particles' space (null: none needed).</summary>
    private Quaternion? VelocityRotation(in EmitterFrame frame)
    {
        var local = _velocity.Space == ParticleSpace.Local;
        // Both sides in the same space need no turn: local velocity with local particles, or world
        // with world.
        if (local == !frame.World) return null;
        return local ? frame.Rotation : Quaternion.Inverse(frame.Rotation);
    }

    /// <summary>
    /// Spends the step on the start delay first, then on the cycle, cutting at each cycle end. With
    /// a duration of 5, a time of 4.9 and a step of 0.3, it emits stretches of 0.1 and 0.2 and ends
    /// at 0.2 of the next cycle.
    /// </summary>
    private void EmitOver(float dt, in EmitterFrame frame)
    {
        var left = dt;
        if (_delayLeft > 0)
        {
            // A delay of 0.02 in a step of 0.05 leaves 0.03 for emission.
            var d = Math.Min(_delayLeft, left);
            _delayLeft -= d;
            left -= d;
            if (left <= 0)
            {
                // Movement during the delay is taken as seen, so it makes no distance particles
                // later.
                _lastEmitter = frame.Position;
                _haveLastEmitter = true;
                return;
            }
        }

        var duration = _main.Duration;
        if (_emission.Enabled) EmitOverDistance(left, frame);
        while (left > 0 && _emitting)
        {
            var seg = Math.Min(left, duration - _time);
            // Duration can be shortened while playing, leaving the time beyond the end. An empty
            // stretch then lets the wrap below happen at once.
            if (seg < 0) seg = 0;
            var start = _time;
            var end = start + seg;
            // Time of the step still to come after this stretch; it is added to the age of each
            // particle born in it.
            var after = left - seg;
            if (_emission.Enabled) EmitSegment(start, seg, after, frame, last: !_main.Loop && end >= duration);

            _time = end;
            left = after;
            if (_time >= duration)
            {
                if (_main.Loop)
                {
                    // The rate carry is left alone, so a fraction of a particle survives the wrap
                    // into the next cycle.
                    _time = 0;
                    ResetBursts(0);
                }
                else
                {
                    _time = duration;
                    // Playing stays on until StepCore finds the buffer empty.
                    _emitting = false;
                }
            }
        }
    }

    /// <summary>
    /// The particles of one stretch of the cycle, from the rate and the bursts, made in the order they were born
    /// (so their random choices do not depend on how time was cut into steps).
    /// </summary>
    private void EmitSegment(float start, float seg, float after, in EmitterFrame frame, bool last)
    {
        var duration = _main.Duration;
        var end = start + seg;
        // The rate is read once, at the middle of the stretch, and held constant across it.
        var rate = seg > 0 ? _emission.RateOverTime.Evaluate((start + seg * 0.5f) / duration, 0.5f) : 0f;
        // Written as a negation so that NaN becomes zero as well as negative rates.
        if (!(rate > 0)) rate = 0;
        // With a carry of 0.5, a rate of 10 and a stretch of 0.1, the total is 1.5: one particle
        // is born 0.05 into the stretch and 0.5 is carried on.
        var total = _rateCarry + rate * seg;
        // A hair of slack, so steps that add up to a whole particle (sixty sixtieths) make it.
        var count = rate > 0 ? (int)MathF.Floor(total + 1e-4f) : 0;
        var bursts = _emission.Bursts;
        // A burst list of another length starts with fresh counters; FireBurst passes over the
        // firings that are already behind.
        if (_burstsFired.Length != bursts.Length) _burstsFired = new int[bursts.Length];
        var k = 1;
        while (true)
        {
            // The k-th particle of the stretch was born when the running count reached k.
            var nextRate = k <= count ? start + (k - _rateCarry) / rate : float.PositiveInfinity;
            var burst = NextBurst(end, duration, last, out var burstAt);
            if (burst < 0 && k > count) break;
            // On a tie the burst goes first. The rate particle keeps its k and is considered again
            // on the next turn.
            if (burst >= 0 && burstAt <= nextRate)
            {
                FireBurst(burst, burstAt, start, end + after, frame);
                continue;
            }

            // The age is the time from birth to the end of the whole step: born at 0.95 in a
            // stretch ending at 1, with 0.02 after it, gives 0.07.
            Spawn(end - nextRate + after, nextRate / duration, frame, Vector3.Zero);
            k++;
        }

        // The slack can leave this slightly negative, which delays the next particle by the same
        // hair and keeps the long-run count right. A zero rate keeps the old carry.
        _rateCarry = rate > 0 ? total - count : _rateCarry;
    }

    /// <summary>The burst whose next firing comes first before <paramref name="end"/> (the cycle's end belongs to the next cycle, unless it is the last), or -1.</summary>
    private int NextBurst(float end, float duration, bool last, out float at)
    {
        var bursts = _emission.Bursts;
        var best = -1;
        at = float.PositiveInfinity;
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            if (burst == null) continue;
            var j = _burstsFired[b];
            if (burst.Cycles > 0 && j >= burst.Cycles) continue;
            // The floor on the interval makes repeats move forward in time; with an interval of
            // zero, an unlimited burst would otherwise fire endlessly at one instant.
            var t = burst.Time + j * Math.Max(1e-4f, burst.Interval);
            var inside = last ? t <= end && t <= duration : t < end && t < duration;
            // Equal times go to the burst listed first.
            if (!inside || t >= at) continue;
            at = t;
            best = b;
        }

        return best;
    }

    private void FireBurst(int b, float at, float start, float stepEnd, in EmitterFrame frame)
    {
        var burst = _emission.Bursts[b];
        // Counted before any early return, since otherwise NextBurst would offer the same firing
        // forever.
        _burstsFired[b]++;
        // Both numbers are drawn even if the burst is then skipped, so the draw count does not
        // depend on the outcome.
        var roll = NextFloat();
        var amount = NextFloat();
        // A firing before the stretch is counted but makes nothing. The roll is below 1, so a
        // probability of 1 passes each time and 0 never does.
        if (at < start || roll >= burst.Probability) return;
        // One burst cannot leave more than the maximum alive; a larger count would only spin.
        var count = Math.Min((int)MathF.Round(burst.Count.Evaluate(at / _main.Duration, amount)), _main.MaxParticles);
        for (var i = 0; i < count; i++) Spawn(stepEnd - at, at / _main.Duration, frame, Vector3.Zero);
    }

    private void EmitOverDistance(float dt, in EmitterFrame frame)
    {
        var rate = _emission.RateOverDistance;
        if (rate.Mode == ValueRangeMode.Constant && rate.Max <= 0)
        {
            _lastEmitter = frame.Position;
            _haveLastEmitter = true;
            return;
        }

        // Without an earlier position the movement is zero, so a restart does not emit along the
        // way from some old place.
        var from = _haveLastEmitter ? _lastEmitter : frame.Position;
        var moved = Vector3.Distance(from, frame.Position);
        _lastEmitter = frame.Position;
        _haveLastEmitter = true;
        var perUnit = rate.Evaluate(_time / _main.Duration, 0.5f);
        if (!(moved > 0) || !(perUnit > 0)) return;
        // Moving 2 units at 3 per unit wants 6; with 0.5 carried, the first particle sits at (1 -
        // 0.5) / 6, about 0.08 of the way.
        var want = moved * perUnit;
        var total = _distanceCarry + want;
        var count = (int)MathF.Floor(total + 1e-4f);
        for (var k = 1; k <= count; k++)
        {
            // Spread along the way the object moved this step.
            var f = Math.Clamp((k - _distanceCarry) / want, 0f, 1f);
            var at = Vector3.Lerp(from, frame.Position, f);
            // Particles nearer the start of the move are older. The offset is relative to the
            // current position because Spawn's matrix already adds that; local particles have no
            // trail to spread along.
            Spawn(dt * (1 - f), _time / _main.Duration, frame, frame.World ? at - frame.Position : Vector3.Zero);
        }

        _distanceCarry = total - count;
    }

    private void ResetBursts(float time)
    {
        var bursts = _emission.Bursts;
        if (_burstsFired.Length != bursts.Length) _burstsFired = new int[bursts.Length];
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            if (burst == null || time <= 0)
            {
                _burstsFired[b] = 0;
                continue;
            }

            // Firings before the time count as done.
            var interval = Math.Max(1e-4f, burst.Interval);
            // For a burst at 1 repeating every 0.5, a time of 2.2 gives floor(2.4) + 1 = 3 firings
            // done: 1, 1.5 and 2.
            var done = burst.Time >= time ? 0 : (int)MathF.Floor((time - burst.Time) / interval) + 1;
            _burstsFired[b] = burst.Cycles > 0 ? Math.Min(done, burst.Cycles) : done;
        }
    }

    /// <summary>
    /// Makes one particle that is <paramref name="age"/> seconds old: its random choices are drawn in a fixed
    /// order (the same particle gets the same choices however the time was cut into steps), then it is moved
    /// on by its age.
    /// </summary>
    private void Spawn(float age, float cyclePosition, in EmitterFrame frame, Vector3 worldOffset)
    {
        var m = _main;
        // The draws from here to the start frame come before any rejection, so a particle that is
        // dropped uses up as many random numbers as one that is kept.
        SampleShape(out var position, out var direction);
        var lifetime = m.StartLifetime.Evaluate(cyclePosition, NextFloat());
        var speed = m.StartSpeed.Evaluate(cyclePosition, NextFloat());
        var size = m.StartSize.Evaluate(cyclePosition, NextFloat());
        var rotation = m.StartRotation.Evaluate(cyclePosition, NextFloat()) * (MathF.PI / 180f);
        var color = m.StartColor.Evaluate(cyclePosition, NextFloat());
        var random = NextFloat();
        var frameStart = _sheet.StartFrame.Evaluate(cyclePosition, NextFloat());
        // Rejects a lifetime of zero or NaN, a particle that would have died before the step
        // ended, and one beyond the maximum. Reserve must succeed before the arrays are written.
        if (!(lifetime > 0) || age >= lifetime || !Particles.Reserve(m.MaxParticles)) return;

        var velocity = direction * speed;
        if (frame.World)
        {
            position = Vector3.Transform(position, frame.ToWorld) + worldOffset;
            // Leaves out the translation but applies the object's scale, so a larger object also
            // throws its particles faster.
            velocity = Vector3.TransformNormal(velocity, frame.ToWorld);
        }

        var g = frame.Gravity;
        // Same motion formula as in UpdateParticles. The position must be moved before gravity is
        // added to the velocity, or the fall would be counted too strongly.
        position += velocity * age + g * (0.5f * age * age);
        velocity += g * age;

        var p = Particles;
        // Clearing only resets the count, so a slot can hold an older particle's values and needs
        // them overwritten.
        var i = p.Count++;
        p.Position[i] = position;
        p.Velocity[i] = velocity;
        p.Age[i] = age;
        p.Lifetime[i] = lifetime;
        p.Size[i] = size;
        p.Rotation[i] = rotation;
        p.AngularVelocity[i] = 0;
        p.Random[i] = random;
        p.Frame[i] = frameStart;
        p.Color[i] = color;
    }

    /// <summary>A start point and a unit direction in the system's space, from the shape.</summary>
    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        var s = _shape;
        // Always the same number of draws, so one setting does not shift the others' choices.
        var u1 = NextFloat();
        var u2 = NextFloat();
        var u3 = NextFloat();
        var u4 = NextFloat();
        var u5 = NextFloat();
        if (!s.Enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitY;
            return;
        }

        var thickness = Math.Clamp(s.RadiusThickness, 0f, 1f);
        var radius = Math.Max(0f, s.Radius);
        var arc = Math.Clamp(s.Arc, 0f, 360f) * (MathF.PI / 180f);
        switch (s.ShapeType)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                direction = OnSphere(u1, u2);
                // Folds the lower half upwards, which keeps the spread even.
                if (s.ShapeType == ParticleShapeType.Hemisphere) direction.Y = MathF.Abs(direction.Y);
                // The cube root spreads points evenly by volume: 0.125 gives half the radius.
                // Thickness 0 pins them to the surface.
                var r = radius * Lerp(1f, MathF.Cbrt(u3), thickness);
                position = direction * r;
                break;
            }
            case ParticleShapeType.Cone:
            {
                var theta = u1 * arc;
                // The square root spreads points evenly by area: 0.25 gives half the radius.
                var d = MathF.Sqrt(Lerp(1f, u2, thickness));
                var ring = new Vector3(MathF.Cos(theta) * d, 0, MathF.Sin(theta) * d);
                position = ring * radius;
                // Capped short of 90 degrees, where the tangent grows without bound.
                var tan = MathF.Tan(Math.Clamp(s.Angle, 0f, 89.9f) * (MathF.PI / 180f));
                // The tilt grows from the axis outwards, reaching the full angle at the rim. At 45
                // degrees the rim leans 45 and a point halfway out about 26.6. The radius plays no
                // part, so a cone of radius 0 still opens.
                direction = Vector3.Normalize(Vector3.UnitY + ring * tan);
                break;
            }
            case ParticleShapeType.Box:
            {
                var b = s.BoxSize;
                position = new Vector3((u1 - 0.5f) * b.X, (u2 - 0.5f) * b.Y, (u3 - 0.5f) * b.Z);
                direction = Vector3.UnitY;
                break;
            }
            case ParticleShapeType.Circle:
            case ParticleShapeType.CircleEdge:
            {
                var theta = u1 * arc;
                var outward = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                var d = s.ShapeType == ParticleShapeType.CircleEdge ? 1f : MathF.Sqrt(Lerp(1f, u2, thickness));
                position = outward * (radius * d);
                direction = outward;
                break;
            }
            default:
                position = Vector3.Zero;
                direction = Vector3.UnitY;
                break;
        }

        if (s.RandomDirection > 0)
        {
            var random = OnSphere(u4, u5);
            var blended = Vector3.Lerp(direction, random, Math.Clamp(s.RandomDirection, 0f, 1f));
            // Opposite directions can cancel to almost nothing, and normalizing that would give
            // NaN; the random direction is used instead.
            direction = blended.LengthSquared() > 1e-12f ? Vector3.Normalize(blended) : random;
        }

        // Scale, then turn, then offset: the scale follows the shape's own axes and the offset is
        // not turned. Scale leaves the direction alone.
        if (s.Scale != Vector3.One) position *= s.Scale;
        if (s.Rotation != Vector3.Zero)
        {
            var q = Transform.FromEuler(s.Rotation);
            position = Vector3.Transform(position, q);
            direction = Vector3.Transform(direction, q);
        }

        position += s.Position;
    }

    private static Vector3 OnSphere(float u, float v)
    {
        // Equal bands of height on a sphere have equal area, so an even height gives an even
        // spread. It becomes y: u = 0 is the top, 0.5 the equator.
        var z = 1f - 2f * u;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var phi = v * MathF.Tau;
        return new Vector3(r * MathF.Cos(phi), z, r * MathF.Sin(phi));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void UpdateBounds(in EmitterFrame frame)
    {
        var p = Particles;
        var n = p.Count;
        if (n == 0)
        {
            // With no particles the box shrinks to a point at the object.
            _bounds = new Bounds(frame.Position, Vector3.Zero);
            _largestSize = 0;
            _largestSpeed = 0;
            return;
        }

        // Starts inside out, so the first particle sets both corners.
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var pos = p.Position;
        var size = p.Size;
        var largest = 0f;
        var fastest = 0f;
        for (var i = 0; i < n; i++)
        {
            min = Vector3.Min(min, pos[i]);
            max = Vector3.Max(max, pos[i]);
            largest = MathF.Max(largest, MathF.Abs(size[i]));
            // Compares squared speeds, leaving a single square root for the end.
            fastest = MathF.Max(fastest, p.Velocity[i].LengthSquared());
        }

        // Never shrinks the estimate: size 2 with a largest factor of 3 gives 6, with 0.5 it stays
        // 2.
        if (_size.Enabled) largest *= MathF.Max(1f, MathF.Abs(_size.Size.Largest));
        _largestSize = largest;
        _largestSpeed = MathF.Sqrt(fastest);
        var box = Bounds.FromMinMax(min, max);
        _bounds = frame.World ? box : box.Transform(frame.ToWorld);
    }
}
