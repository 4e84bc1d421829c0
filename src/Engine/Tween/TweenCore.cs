using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.UI;

namespace Engine.Tweening;

internal enum TweenKind
{
    Move,
    Rotate,
    Scale,
    Color,
    Fade,
    Size,
    Float,
    Shake,
    PunchPosition,
    PunchScale,
    Path,
    Sequence,
}

/// <summary>A place in a sequence: a tween or a callback at a time.</summary>
internal struct SequenceEntry
{
    public TweenCore? Tween;
    public Action? Callback;
    public float At;
    public bool Reached;
    public bool Finished;
}

/// <summary>
/// The state of one tween. Pooled by its runner: when a tween ends its generation moves on, so that the
/// handles given out for it read as inactive, and the object is handed out again for a later tween.
/// Start values are taken when the delay has passed; every step writes the value for the eased time.
/// </summary>
internal sealed class TweenCore
{
    // What a step reads sits in the first two cache lines: the references and the elapsed time, then the values,
    // the flags and the times. (The runtime lays out references first, then eight-, then four-byte fields.)
    public object? Target;
    public Component? Watched;
    public Action<float>? UpdateCallback;
    public TweenCore? Parent;
    public double Elapsed;
    public TweenKind Kind;
    private int _flags;
    public float Duration;
    public Ease Ease = Ease.Linear;
    public LoopType LoopType;
    public int CompletedLoops;
    public float Delay;
    public float DelayElapsed;
    public int Loops = 1;
    public int Generation;

    /// <summary>Index in the runner's list of tweens (and of its step lane).</summary>
    public int Slot = -1;

    private const int KilledFlag = 1, PausedFlag = 2, StartedFlag = 4, UnscaledFlag = 8, LocalFlag = 16;

    public bool Killed
    {
        get => (_flags & KilledFlag) != 0;
        set => SetFlag(KilledFlag, value);
    }

    public bool Paused
    {
        get => (_flags & PausedFlag) != 0;
        set => SetFlag(PausedFlag, value);
    }

    public bool Started
    {
        get => (_flags & StartedFlag) != 0;
        set => SetFlag(StartedFlag, value);
    }

    public bool Unscaled
    {
        get => (_flags & UnscaledFlag) != 0;
        set => SetFlag(UnscaledFlag, value);
    }

    public bool Local
    {
        get => (_flags & LocalFlag) != 0;
        set => SetFlag(LocalFlag, value);
    }

    /// <summary>Started, running on its own, not killed, not paused, not a sequence: the step's short way.</summary>
    public bool Plain => (_flags & (KilledFlag | PausedFlag | StartedFlag)) == StartedFlag && Parent == null && Kind != TweenKind.Sequence;

    private void SetFlag(int flag, bool on) => _flags = on ? _flags | flag : _flags & ~flag;

    public ref object? Id => ref X.Id;

    // Start value and change (xyz for vectors, rgba for colours, x for single values). Until the tween starts,
    // Change holds the end value.
    public Vector4 From;
    public Vector4 Change;

    // Values of shakes, punches, paths and sequences, kept apart so that a step reads little memory.
    private TweenExtra? _extra;

    private TweenExtra X => _extra ??= new TweenExtra();

    public ref Vector3 Strength => ref X.Strength;
    public ref int Vibrato => ref X.Vibrato;
    public ref float Randomness => ref X.Randomness;
    public ref float Elasticity => ref X.Elasticity;
    public ref uint Random => ref X.Random;

    // Shake offsets, or path points (the first is the start position) with the path's length table.
    public ref Vector3[] Points => ref X.Points;
    public ref int PointCount => ref X.PointCount;
    public ref float[] Lengths => ref X.Lengths;
    public ref int LengthCount => ref X.LengthCount;
    public ref PathType PathType => ref X.PathType;
    public ref int Resolution => ref X.Resolution;

    public ref Action? CompleteCallback => ref X.CompleteCallback;
    public ref Action? KillCallback => ref X.KillCallback;
    public Action? CompleteCallbackOrNull => _extra?.CompleteCallback;
    public object? IdOrNull => _extra?.Id;
    public Action? KillCallbackOrNull => _extra?.KillCallback;
    public ref Action<float>? Setter => ref X.Setter;

    // Sequences.
    public List<SequenceEntry> Entries => X.Entries;
    public ref float AppendAt => ref X.AppendAt;
    public ref float LastAppendAt => ref X.LastAppendAt;
    public ref int DrivenLoop => ref X.DrivenLoop;
    public ref float DrivenTime => ref X.DrivenTime;

    /// <summary>Length of one round with its loops, as a sequence places it (endless loops count once).</summary>
    public float TotalDuration => Duration * Math.Max(1, Loops);

    public void Reset()
    {
        Kind = default;
        Target = null;
        Watched = null;
        Duration = 0;
        Delay = 0;
        DelayElapsed = 0;
        Elapsed = 0;
        Loops = 1;
        CompletedLoops = 0;
        LoopType = LoopType.Restart;
        Ease = Ease.Linear;
        _flags = 0;
        From = Change = default;
        UpdateCallback = null;
        Parent = null;
        _extra?.Reset();
    }

    public bool TargetGone => Watched is { Destroyed: true };

    // ---- start ---------------------------------------------------------------------------------

    /// <summary>Takes the start values from the target. False when the target cannot be tweened.</summary>
    public bool Begin()
    {
        Started = true;
        switch (Kind)
        {
            case TweenKind.Move:
            case TweenKind.Path:
            {
                var t = (Transform)Target!;
                var p = Local ? t.LocalPosition : t.Position;
                From = new Vector4(p, 0);
                if (Kind == TweenKind.Path) BuildPath(p);
                break;
            }
            case TweenKind.Rotate:
            {
                var t = (Transform)Target!;
                var e = Local ? t.LocalEulerAngles : t.EulerAngles;
                From = new Vector4(e, 0);
                // The short way round on each axis.
                Change = new Vector4(Shortest(Change.X - e.X), Shortest(Change.Y - e.Y), Shortest(Change.Z - e.Z), 0);
                return true;
            }
            case TweenKind.Scale:
                From = new Vector4(((Transform)Target!).LocalScale, 0);
                break;
            case TweenKind.Color:
            case TweenKind.Fade:
            {
                var c = ((Graphic)Target!).Color;
                From = new Vector4(c.R, c.G, c.B, c.A);
                if (Kind == TweenKind.Fade) Change = new Vector4(c.R, c.G, c.B, Change.W);
                break;
            }
            case TweenKind.Size:
                From = new Vector4(((LayoutRect)Target!).SizeDelta, 0, 0);
                break;
            case TweenKind.Shake:
                From = new Vector4(((Transform)Target!).LocalPosition, 0);
                BuildShake();
                return true;
            case TweenKind.PunchPosition:
                From = new Vector4(((Transform)Target!).LocalPosition, 0);
                return true;
            case TweenKind.PunchScale:
                From = new Vector4(((Transform)Target!).LocalScale, 0);
                return true;
            case TweenKind.Float:
            case TweenKind.Sequence:
                break;
        }

        Change -= From;
        return true;
    }

    private static float Shortest(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>Next round of an incremental loop: it starts where this one ended.</summary>
    public void ShiftForNextRound()
    {
        if (LoopType != LoopType.Incremental) return;
        switch (Kind)
        {
            case TweenKind.Move:
            case TweenKind.Rotate:
            case TweenKind.Scale:
            case TweenKind.Color:
            case TweenKind.Fade:
            case TweenKind.Size:
            case TweenKind.Float:
                From += Change;
                break;
            case TweenKind.Path:
            {
                var d = Points[PointCount - 1] - Points[0];
                for (var i = 0; i < PointCount; i++) Points[i] += d;
                From += new Vector4(d, 0);
                break;
            }
        }
    }

    // ---- time ----------------------------------------------------------------------------------

    /// <summary>
    /// Moves the time on by <paramref name="dt"/> (the delay first) and writes the value. True when the
    /// tween has played all its rounds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Advance(TweenRunner runner, float dt)
    {
        if ((_flags & StartedFlag) != 0 && Kind != TweenKind.Sequence)
        {
            var e = Elapsed + dt;
            if (e < Duration)
            {
                // Within the round: most steps of most tweens.
                Elapsed = e;
                var u = (float)e / Duration;
                if (LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1) u = 1f - u;
                Write(runner, Ease == Ease.Linear ? u : Easing.Evaluate(Ease, u));
                return false;
            }
        }

        return AdvanceRounds(runner, dt);
    }

    private bool AdvanceRounds(TweenRunner runner, float dt)
    {
        if (!Started)
        {
            if (DelayElapsed < Delay)
            {
                DelayElapsed += dt;
                if (DelayElapsed < Delay) return false;
                dt = DelayElapsed - Delay;
            }

            if (!Begin()) return true;
        }

        Elapsed += dt;
        var done = false;
        if (Duration <= 0)
        {
            // No length: every step is a whole round.
            CompletedLoops++;
            Elapsed = 0;
            done = Loops >= 0 && CompletedLoops >= Math.Max(1, Loops);
            if (!done) ShiftForNextRound();
        }
        else
        {
            while (Elapsed >= Duration)
            {
                if (Loops >= 0 && CompletedLoops + 1 >= Math.Max(1, Loops))
                {
                    CompletedLoops = Math.Max(1, Loops);
                    Elapsed = Duration;
                    done = true;
                    break;
                }

                if (Kind == TweenKind.Sequence) FinishRound(runner);
                Elapsed -= Duration;
                CompletedLoops++;
                ShiftForNextRound();
            }
        }

        Apply(runner);
        return done;
    }

    /// <summary>Index of the round being played (the last one once all are done).</summary>
    private int Round => Loops >= 0 && CompletedLoops >= Math.Max(1, Loops) ? Math.Max(1, Loops) - 1 : CompletedLoops;

    private bool Backwards => LoopType == LoopType.Yoyo && (Round & 1) == 1;

    /// <summary>Linear time of the round, 0..1, before easing.</summary>
    private float RoundTime
    {
        get
        {
            if (Duration <= 0) return Started ? 1f : 0f;
            if (Loops >= 0 && CompletedLoops >= Math.Max(1, Loops)) return 1f;
            return (float)Math.Clamp(Elapsed / Duration, 0, 1);
        }
    }

    /// <summary>Jumps to the end of the last round (the end of this round for endless loops).</summary>
    public void GotoEnd(TweenRunner runner)
    {
        if (!Started && !Begin()) return;
        if (Loops < 0)
        {
            Elapsed = Duration;
        }
        else
        {
            CompletedLoops = Math.Max(1, Loops);
            Elapsed = Duration;
        }

        Apply(runner);
    }

    /// <summary>Sets the time inside this tween as a sequence plays it (0..its total length) and writes the value.</summary>
    public void Seek(TweenRunner runner, float local)
    {
        if (!Started && !Begin()) return;
        var rounds = Math.Max(1, Loops);
        if (Duration <= 0)
        {
            CompletedLoops = local > 0 ? rounds : 0;
            Elapsed = 0;
        }
        else
        {
            var round = Math.Min((int)(local / Duration), rounds);
            var rest = local - round * Duration;
            if (round >= rounds)
            {
                CompletedLoops = rounds;
                Elapsed = Duration;
            }
            else
            {
                CompletedLoops = round;
                Elapsed = rest;
            }
        }

        Apply(runner);
    }

    // ---- writing the value ---------------------------------------------------------------------

    public void Apply(TweenRunner runner)
    {
        var u = RoundTime;
        Write(runner, Easing.Evaluate(Ease, Backwards ? 1f - u : u));
    }

    /// <summary>Writes the value for the eased progress <paramref name="p"/>.</summary>
    private void Write(TweenRunner runner, float p)
    {
        switch (Kind)
        {
            case TweenKind.Move:
            {
                var t = Unsafe.As<Transform>(Target!);
                var v = Lerp(p);
                if (Local) t.LocalPosition = v;
                else t.Position = v;
                break;
            }
            case TweenKind.Rotate:
            {
                var t = (Transform)Target!;
                var q = Transform.FromEuler(Xyz(From + Change * p));
                if (Local) t.LocalRotation = q;
                else t.Rotation = q;
                break;
            }
            case TweenKind.Scale:
                Unsafe.As<Transform>(Target!).LocalScale = Lerp(p);
                break;
            case TweenKind.Color:
            case TweenKind.Fade:
            {
                var v = Vector4.Clamp(From + Change * p, Vector4.Zero, Vector4.One);
                ((Graphic)Target!).Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            }
            case TweenKind.Size:
            {
                var v = From + Change * p;
                ((LayoutRect)Target!).SizeDelta = new Vector2(v.X, v.Y);
                break;
            }
            case TweenKind.Float:
                _extra?.Setter?.Invoke(From.X + Change.X * p);
                break;
            case TweenKind.Shake:
                ((Transform)Target!).LocalPosition = Xyz(From) + ShakeOffset(p);
                break;
            case TweenKind.PunchPosition:
                ((Transform)Target!).LocalPosition = Xyz(From) + PunchOffset(p);
                break;
            case TweenKind.PunchScale:
                ((Transform)Target!).LocalScale = Xyz(From) + PunchOffset(p);
                break;
            case TweenKind.Path:
            {
                var t = (Transform)Target!;
                var v = PathPoint(p);
                if (Local) t.LocalPosition = v;
                else t.Position = v;
                break;
            }
            case TweenKind.Sequence:
                Drive(runner, p * Duration);
                break;
        }
    }

    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>The vector value (xyz) at eased progress <paramref name="p"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector3 Lerp(float p) => new(From.X + Change.X * p, From.Y + Change.Y * p, From.Z + Change.Z * p);

    // ---- shake and punch -----------------------------------------------------------------------

    private void BuildShake()
    {
        // One offset per vibration, each turned from the opposite of the one before by up to the randomness,
        // fading out; the last returns to the start.
        var n = Math.Max(2, (int)MathF.Round(Math.Max(1, Vibrato) * Math.Max(Duration, 0.0001f)));
        EnsurePoints(n + 1);
        PointCount = n + 1;
        Points[0] = Vector3.Zero;
        var angle = NextFloat() * 360f;
        var spread = Math.Clamp(Randomness, 0f, 180f);
        for (var i = 1; i < n; i++)
        {
            if (i > 1) angle += 180f + (NextFloat() * 2f - 1f) * spread;
            var fade = 1f - (float)i / n;
            var a = angle * MathF.PI / 180f;
            Points[i] = new Vector3(MathF.Cos(a) * Strength.X, MathF.Sin(a) * Strength.Y, (NextFloat() * 2f - 1f) * Strength.Z) * fade;
        }

        Points[n] = Vector3.Zero;
    }

    private float NextFloat()
    {
        // xorshift32: the same sequence for the same seed, no allocation.
        var x = Random == 0 ? 0x9E3779B9u : Random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        Random = x;
        return (x >> 8) / 16777216f;
    }

    private Vector3 ShakeOffset(float p)
    {
        if (PointCount < 2) return Vector3.Zero;
        var f = Math.Clamp(p, 0f, 1f) * (PointCount - 1);
        var i = Math.Min((int)f, PointCount - 2);
        return Vector3.Lerp(Points[i], Points[i + 1], f - i);
    }

    private Vector3 PunchOffset(float p)
    {
        // A swing towards the punch and back that dies away; the swings past the start are scaled by the elasticity.
        p = Math.Clamp(p, 0f, 1f);
        var s = MathF.Sin(MathF.PI * Math.Max(1, Vibrato) * p);
        if (s < 0) s *= Math.Clamp(Elasticity, 0f, 1f);
        return Strength * (s * (1f - p));
    }

    // ---- paths ---------------------------------------------------------------------------------

    public void EnsurePoints(int n)
    {
        if (Points.Length < n) Points = new Vector3[Math.Max(n, Points.Length * 2)];
    }

    private void EnsureLengths(int n)
    {
        if (Lengths.Length < n) Lengths = new float[Math.Max(n, Lengths.Length * 2)];
    }

    /// <summary>Puts the start in front of the given points and measures the path for steady speed.</summary>
    private void BuildPath(Vector3 start)
    {
        Points[0] = start;
        var segments = PointCount - 1;
        if (segments <= 0)
        {
            LengthCount = 0;
            return;
        }

        var steps = PathType == PathType.CatmullRom ? Math.Max(1, Resolution) : 1;
        LengthCount = segments * steps + 1;
        EnsureLengths(LengthCount);
        Lengths[0] = 0;
        var prev = start;
        var k = 1;
        for (var s = 0; s < segments; s++)
        for (var j = 1; j <= steps; j++)
        {
            var p = SegmentPoint(s, (float)j / steps);
            Lengths[k] = Lengths[k - 1] + Vector3.Distance(prev, p);
            prev = p;
            k++;
        }
    }

    private Vector3 SegmentPoint(int s, float u)
    {
        var p1 = Points[s];
        var p2 = Points[s + 1];
        if (PathType != PathType.CatmullRom) return Vector3.Lerp(p1, p2, u);
        var p0 = s > 0 ? Points[s - 1] : p1 - (p2 - p1);
        var p3 = s + 2 < PointCount ? Points[s + 2] : p2 + (p2 - p1);
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    private Vector3 PathPoint(float p)
    {
        if (PointCount == 0) return Xyz(From);
        if (LengthCount < 2) return Points[PointCount - 1];
        var total = Lengths[LengthCount - 1];
        if (total <= 0) return Points[PointCount - 1];
        p = Math.Clamp(p, 0f, 1f);
        var d = p * total;
        // The sample whose length range holds d.
        int lo = 0, hi = LengthCount - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (Lengths[mid] <= d) lo = mid;
            else hi = mid;
        }

        var span = Lengths[hi] - Lengths[lo];
        var f = span > 0 ? (d - Lengths[lo]) / span : 0f;
        var steps = PathType == PathType.CatmullRom ? Math.Max(1, Resolution) : 1;
        var sample = lo + f;
        var segment = Math.Min((int)(sample / steps), PointCount - 2);
        var u = (sample - segment * steps) / steps;
        return SegmentPoint(segment, Math.Clamp(u, 0f, 1f));
    }

    // ---- sequences -----------------------------------------------------------------------------

    /// <summary>Plays the end of the current round of a sequence before the next one starts.</summary>
    private void FinishRound(TweenRunner runner)
    {
        var p = Easing.Evaluate(Ease, Backwards ? 0f : 1f);
        Drive(runner, p * Duration);
    }

    /// <summary>
    /// Brings the sequence's tweens to its time <paramref name="time"/>: tweens not yet reached are put back
    /// to their start (last placed first), then every reached tween is set to its own time in placing order, so
    /// that of two tweens on one value the later placed one wins. Callbacks run when the time passes them.
    /// </summary>
    private void Drive(TweenRunner runner, float time)
    {
        var entries = CollectionsMarshal.AsSpan(Entries);
        var round = Round;
        var newRound = round != DrivenLoop;
        var previous = newRound ? -1f : DrivenTime;
        if (newRound)
        {
            for (var i = 0; i < entries.Length; i++)
            {
                entries[i].Finished = false;
                if (entries[i].Tween == null) entries[i].Reached = false;
            }
        }

        for (var i = entries.Length - 1; i >= 0; i--)
        {
            ref var e = ref entries[i];
            if (e.Tween is not { } c || c.Killed || !e.Reached || time >= e.At) continue;
            e.Reached = false;
            if (c.TargetGone)
            {
                c.Killed = true;
                continue;
            }

            c.Seek(runner, 0);
        }

        for (var i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            if (e.Tween == null)
            {
                if (e.Callback == null || e.Reached) continue;
                if (time >= e.At && (e.At > previous || (e.At == 0 && previous < 0)))
                {
                    e.Reached = true;
                    runner.Guard(e.Callback, "sequence callback");
                }

                continue;
            }

            var c = e.Tween;
            if (c.Killed || time < e.At) continue;
            if (c.TargetGone)
            {
                c.Killed = true;
                continue;
            }

            e.Reached = true;
            var local = Math.Min(time - e.At, c.TotalDuration);
            c.Seek(runner, local);
            if (local >= c.TotalDuration && !e.Finished)
            {
                e.Finished = true;
                if (c.CompleteCallbackOrNull is { } complete) runner.Guard(complete, "tween completion");
            }
        }

        DrivenLoop = round;
        DrivenTime = time;
    }
}
