using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>
/// The tweens of one world: it makes them (from a pool), steps them once per frame on the world's frame time
/// (game time, or real time for unscaled tweens) after input and before the components' per-frame calls,
/// and ends them. A tween whose target is destroyed ends without completing. Stepping running tweens
/// allocates nothing; ended tweens go back to the pool.
/// </summary>
public sealed class TweenRunner : IFrameSystem
{
    private readonly Stack<TweenCore> _pool = new();
    private TweenCore[] _active = new TweenCore[64];
    private Lane[] _lane = new Lane[64];
    private int _count;
    private readonly List<TweenCore> _dead = [];
    private int _stepping;
    private int _deadCount;
    private uint _seed = 0x2545F491u;
    private const int PoolBatch = 64;

    private TweenRunner(World world) => World = world;

    /// <summary>The tween runner of a world, made and added to its frame systems on first use.</summary>
    public static TweenRunner For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var systems = world.Systems;
        for (var i = 0; i < systems.Count; i++)
            if (systems[i] is TweenRunner r)
                return r;
        var made = new TweenRunner(world);
        world.AddSystem(made);
        return made;
    }

    public World World { get; }

    /// <summary>Tweens running on their own (not counting those inside sequences), paused ones included.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _count; i++)
                if (!_active[i].Killed && _active[i].Parent == null)
                    n++;
            return n;
        }
    }

    /// <summary>Tween states waiting in the pool.</summary>
    public int PooledCount => _pool.Count;

    public void BeforeUpdate()
    {
        var time = World.Time;
        Advance(time.DeltaTime, time.UnscaledDeltaTime);
    }

    /// <summary>One step of every running tween; tweens made during the step wait for the next one.</summary>
    public void Advance(float deltaTime, float unscaledDeltaTime)
    {
        var n = _count;
        _stepping++;
        try
        {
            // The loop itself has no handler, so that a failing tween does not slow the others down: it is stopped
            // and the walk goes on after it.
            var i = 0;
            while (i < n)
            {
                if (!Walk(ref i, n, deltaTime, unscaledDeltaTime))
                {
                    i++;
                }
            }
        }
        finally
        {
            _stepping--;
        }

        if (_stepping == 0) Compact();
    }

    private bool Walk(ref int i, int n, float deltaTime, float unscaledDeltaTime)
    {
        try
        {
            StepFrom(ref i, n, deltaTime, unscaledDeltaTime);
            return true;
        }
        catch (Exception e)
        {
            var c = _active[i];
            Log.Exception($"tween {c.Kind} on {Describe(c.Target)} failed; it is stopped", e);
            End(c, completed: false);
            return false;
        }
    }

    /// <summary>
    /// Steps the tweens from <paramref name="i"/> to <paramref name="n"/>, leaving <paramref name="i"/> on the one that
    /// threw. Kept apart from the handler, so that the loop's values can stay in registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StepFrom(ref int i, int n, float deltaTime, float unscaledDeltaTime)
    {
        var active = _active;
        var lane = _lane;
        for (var k = i; k < n; k++)
        {
            i = k;
            ref var h = ref lane[k];
            if (h.Target is { } t)
            {
                if (!t.Destroyed)
                {
                    var e = h.Elapsed + (h.Unscaled ? unscaledDeltaTime : deltaTime);
                    if (e < h.Duration)
                    {
                        h.Elapsed = e;
                        var u = (float)e / h.Duration;
                        if (h.Backwards) u = 1f - u;
                        var v = h.From + h.Change * Easing.EvaluateInline(h.Ease, u);
                        if (h.Scale) t.LocalScale = v;
                        else if (h.World) t.Position = v;
                        else t.LocalPosition = v;
                        if (h.Update is { } update)
                        {
                            CallUpdate(update, h.Unscaled ? unscaledDeltaTime : deltaTime);
                            // The callback may have made or ended tweens, which can move the lists.
                            active = _active;
                            lane = _lane;
                        }

                        continue;
                    }
                }

                // The end of a round or a destroyed target: the tween's own step deals with it.
                Unlane(active[k]);
            }

            Step(active[k], deltaTime, unscaledDeltaTime);
            // Callbacks may have made tweens, which can move the lists.
            active = _active;
            lane = _lane;
        }

        i = n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Step(TweenCore c, float deltaTime, float unscaledDeltaTime)
    {
        if (!c.Plain && (c.Killed || c.Parent != null || c.Paused)) return;
        if (c.TargetGone)
        {
            End(c, completed: false);
            return;
        }

        var dt = c.Unscaled ? unscaledDeltaTime : deltaTime;
        var done = c.Advance(this, dt);
        if (c.UpdateCallback != null && !c.Killed && c.Started) Guard(c.UpdateCallback, dt, "tween update");
        if (done && !c.Killed) End(c, completed: true);
        else if (!done) TryLane(c);
    }

    // ---- the step lane -------------------------------------------------------------------------

    /// <summary>
    /// What a step of a running move (local or world) or scale reads, kept beside the list of tweens (same index)
    /// in one flat array, so that most steps read it in order instead of visiting each tween's own state. An entry
    /// is a copy of the tween's state within its round (the elapsed time lives here while it is in the lane);
    /// anything that reads or changes the tween takes it out first (<see cref="Unlane"/>), and a round's end
    /// goes through the tween's own step, which puts it back.
    /// </summary>
    private struct Lane
    {
        public Transform? Target; // null: the tween steps its own way
        public Action<float>? Update;
        public double Elapsed;
        public Vector3 From;
        public Vector3 Change;
        public float Duration;
        public Ease Ease;
        public bool Backwards;
        public bool Unscaled;
        public bool Scale;
        public bool World;
    }

    /// <summary>Puts a running, plain move or scale inside its round into the lane.</summary>
    private void TryLane(TweenCore c)
    {
        if (!c.Plain || c.Duration <= 0 || c.Elapsed >= c.Duration) return;
        var scale = c.Kind == TweenKind.Scale;
        if (!scale && c.Kind != TweenKind.Move) return;
        if (c.Watched is not Transform t || !ReferenceEquals(t, c.Target) || t.Destroyed) return;
        ref var h = ref _lane[c.Slot];
        h.Target = t;
        h.Elapsed = c.Elapsed;
        h.From = new Vector3(c.From.X, c.From.Y, c.From.Z);
        h.Change = new Vector3(c.Change.X, c.Change.Y, c.Change.Z);
        h.Duration = c.Duration;
        h.Ease = c.Ease;
        h.Backwards = c.LoopType == LoopType.Yoyo && (c.CompletedLoops & 1) == 1;
        h.Unscaled = c.Unscaled;
        h.Scale = scale;
        h.World = !scale && !c.Local;
        h.Update = c.UpdateCallback;
    }

    /// <summary>Takes a tween out of the lane, handing its elapsed time back to its own state.</summary>
    internal void Unlane(TweenCore c)
    {
        if (c.Slot < 0) return;
        ref var h = ref _lane[c.Slot];
        if (h.Target == null) return;
        c.Elapsed = h.Elapsed;
        h = default;
    }

    // ---- making tweens -------------------------------------------------------------------------

    /// <summary>Moves a transform's world (or local) position to <paramref name="to"/>.</summary>
    public Tween Move(Transform target, Vector3 to, float duration, bool local = false)
    {
        var c = Make(TweenKind.Move, target, target, duration);
        c.Change = new Vector4(to, 0);
        c.Local = local;
        return Handle(c);
    }

    /// <summary>Turns a transform's world (or local) rotation to the Euler angles <paramref name="eulerTo"/> (degrees), the short way on each axis.</summary>
    public Tween Rotate(Transform target, Vector3 eulerTo, float duration, bool local = false)
    {
        var c = Make(TweenKind.Rotate, target, target, duration);
        c.Change = new Vector4(eulerTo, 0);
        c.Local = local;
        return Handle(c);
    }

    /// <summary>Scales a transform's local scale to <paramref name="to"/>.</summary>
    public Tween Scale(Transform target, Vector3 to, float duration)
    {
        var c = Make(TweenKind.Scale, target, target, duration);
        c.Change = new Vector4(to, 0);
        return Handle(c);
    }

    /// <summary>Changes a graphic's colour to <paramref name="to"/>.</summary>
    public Tween Color(Graphic target, Color to, float duration)
    {
        var c = Make(TweenKind.Color, target, target, duration);
        c.Change = new Vector4(to.R, to.G, to.B, to.A);
        return Handle(c);
    }

    /// <summary>Changes a graphic's alpha to <paramref name="alpha"/>.</summary>
    public Tween Fade(Graphic target, float alpha, float duration)
    {
        var c = Make(TweenKind.Fade, target, target, duration);
        c.Change = new Vector4(0, 0, 0, alpha);
        return Handle(c);
    }

    /// <summary>Changes a layout rectangle's size delta to <paramref name="to"/>.</summary>
    public Tween Size(LayoutRect target, Vector2 to, float duration)
    {
        var c = Make(TweenKind.Size, target, target, duration);
        c.Change = new Vector4(to, 0, 0);
        return Handle(c);
    }

    /// <summary>
    /// A value from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="setter"/> every step.
    /// <paramref name="target"/> is what kills by target match; a component target that is destroyed ends the tween.
    /// </summary>
    public Tween Float(object? target, float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var c = Make(TweenKind.Float, target, target as Component, duration);
        c.From = new Vector4(from, 0, 0, 0);
        c.Change = new Vector4(to, 0, 0, 0);
        c.Setter = setter;
        return Handle(c);
    }

    /// <summary>
    /// Shakes a transform's local position around where it stands for <paramref name="duration"/> seconds:
    /// <paramref name="vibrato"/> swings a second, each turned from the last by up to <paramref name="randomness"/>
    /// degrees, fading out, ending where it started.
    /// </summary>
    public Tween Shake(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f)
    {
        var c = Make(TweenKind.Shake, target, target, duration);
        c.Strength = strength;
        c.Vibrato = Math.Max(1, vibrato);
        c.Randomness = randomness;
        c.Random = NextSeed();
        return Handle(c);
    }

    /// <summary>A push of the local position towards <paramref name="punch"/> that swings back and dies away.</summary>
    public Tween PunchPosition(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var c = Make(TweenKind.PunchPosition, target, target, duration);
        c.Strength = punch;
        c.Vibrato = Math.Max(1, vibrato);
        c.Elasticity = elasticity;
        return Handle(c);
    }

    /// <summary>A push of the local scale by <paramref name="punch"/> that swings back and dies away.</summary>
    public Tween PunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var c = Make(TweenKind.PunchScale, target, target, duration);
        c.Strength = punch;
        c.Vibrato = Math.Max(1, vibrato);
        c.Elasticity = elasticity;
        return Handle(c);
    }

    /// <summary>
    /// Moves a transform from where it stands through <paramref name="points"/> (world or local positions) at a
    /// steady speed, along straight lines or a smooth curve measured in <paramref name="resolution"/> steps per point.
    /// </summary>
    public Tween Path(Transform target, ReadOnlySpan<Vector3> points, float duration, PathType type = PathType.Linear, bool local = false,
        int resolution = 10)
    {
        var c = Make(TweenKind.Path, target, target, duration);
        c.EnsurePoints(points.Length + 1);
        points.CopyTo(c.Points.AsSpan(1));
        c.PointCount = points.Length + 1;
        c.PathType = type;
        c.Local = local;
        c.Resolution = Math.Clamp(resolution, 1, 100);
        return Handle(c);
    }

    /// <summary>An empty sequence; place tweens and callbacks in it (<see cref="Sequence.Append"/>).</summary>
    public Sequence Sequence() => new(Handle(Make(TweenKind.Sequence, null, null, 0)));

    // ---- ending and pausing --------------------------------------------------------------------

    /// <summary>Ends every tween of <paramref name="target"/> (with <paramref name="complete"/>: at their end). Returns how many.</summary>
    public int KillTarget(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        using var batch = new Batch(this);
        for (var i = 0; i < _count; i++)
        {
            var c = _active[i];
            if (c.Killed || !ReferenceEquals(c.Target, target)) continue;
            // Inside a sequence it only ends: the sequence skips it from now on.
            if (c.Parent != null) End(c, completed: false);
            else Kill(c, complete);
            n++;
        }

        return n;
    }

    /// <summary>Ends every running tween whose id equals <paramref name="id"/>. Returns how many.</summary>
    public int KillId(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        var n = 0;
        using var batch = new Batch(this);
        for (var i = 0; i < _count; i++)
        {
            var c = _active[i];
            if (c.Killed || c.Parent != null || !Equals(c.IdOrNull, id)) continue;
            Kill(c, complete);
            n++;
        }

        return n;
    }

    /// <summary>Pauses every running tween of <paramref name="target"/>. Returns how many.</summary>
    public int PauseTarget(object target) => SetPaused(target, true);

    /// <summary>Resumes every paused tween of <paramref name="target"/>. Returns how many.</summary>
    public int PlayTarget(object target) => SetPaused(target, false);

    private int SetPaused(object target, bool paused)
    {
        var n = 0;
        for (var i = 0; i < _count; i++)
        {
            var c = _active[i];
            if (c.Killed || c.Parent != null || !ReferenceEquals(c.Target, target)) continue;
            Unlane(c);
            c.Paused = paused;
            n++;
        }

        return n;
    }

    /// <summary>Ends every tween.</summary>
    public void KillAll()
    {
        using var batch = new Batch(this);
        for (var i = 0; i < _count; i++)
            if (!_active[i].Killed && _active[i].Parent == null)
                Kill(_active[i], false);
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (c.Killed) return;
        Unlane(c);
        if (complete && !c.TargetGone)
        {
            try
            {
                c.GotoEnd(this);
            }
            catch (Exception e)
            {
                Log.Exception($"tween {c.Kind} on {Describe(c.Target)} failed to reach its end", e);
                complete = false;
            }
        }

        End(c, complete);
        if (_stepping == 0) CompactIfSparse();
    }

    // ---- the pool ------------------------------------------------------------------------------

    private TweenCore Make(TweenKind kind, object? target, Component? watched, float duration)
    {
        if (kind != TweenKind.Sequence && kind != TweenKind.Float) ArgumentNullException.ThrowIfNull(target);
        if (watched is { IsDestroyed: true }) throw new ArgumentException($"{Describe(target)} is destroyed", nameof(target));
        if (_pool.Count == 0)
        {
            // A batch at a time: states made together lie together in memory, which the step's walk likes.
            for (var i = 0; i < PoolBatch; i++) _pool.Push(new TweenCore());
        }

        var c = _pool.Pop();
        c.Kind = kind;
        c.Target = target;
        c.Watched = watched;
        c.Duration = float.IsFinite(duration) ? Math.Max(0, duration) : 0;
        if (_count == _active.Length)
        {
            Array.Resize(ref _active, _active.Length * 2);
            Array.Resize(ref _lane, _active.Length);
        }

        c.Slot = _count;
        _lane[_count] = default;
        _active[_count++] = c;
        return c;
    }

    private Tween Handle(TweenCore c) => new(this, c);

    private uint NextSeed()
    {
        _seed = _seed * 1664525u + 1013904223u;
        return _seed | 1;
    }

    /// <summary>Ends a tween: completion first when it completed, then its kill callback; its handles go stale.</summary>
    private void End(TweenCore c, bool completed)
    {
        if (c.Killed) return;
        Unlane(c);
        c.Killed = true;
        c.Generation++;
        _deadCount++;
        if (completed && c.CompleteCallbackOrNull is { } complete) Guard(complete, "tween completion");
        if (c.KillCallbackOrNull is { } kill) Guard(kill, "tween kill");
        if (c.Kind == TweenKind.Sequence)
        {
            foreach (var e in c.Entries)
            {
                if (e.Tween is { Killed: false } child) End(child, completed: false);
            }
        }
    }

    /// <summary>Holds compaction back while a walk over the list ends tweens.</summary>
    private readonly struct Batch : IDisposable
    {
        private readonly TweenRunner _runner;

        public Batch(TweenRunner runner)
        {
            _runner = runner;
            runner._stepping++;
        }

        public void Dispose()
        {
            if (--_runner._stepping == 0) _runner.CompactIfSparse();
        }
    }

    private void CompactIfSparse()
    {
        if (_deadCount * 2 >= _count) Compact();
    }

    /// <summary>Takes ended tweens out of the list (those in a sequence once the sequence ended too) and pools them.</summary>
    private void Compact()
    {
        if (_deadCount == 0) return;
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _active[r];
            if (c.Killed && (c.Parent == null || c.Parent.Killed))
            {
                _dead.Add(c);
                continue;
            }

            _lane[w] = _lane[r];
            c.Slot = w;
            _active[w++] = c;
        }

        Array.Clear(_active, w, _count - w);
        Array.Clear(_lane, w, _count - w);
        _count = w;
        var kept = 0;
        for (var i = 0; i < _count; i++)
            if (_active[i].Killed)
                kept++;
        _deadCount = kept;
        foreach (var c in _dead) Recycle(c);
        _dead.Clear();
    }

    private void Recycle(TweenCore c)
    {
        c.Reset();
        c.Slot = -1;
        _pool.Push(c);
    }

    internal void Guard(Action a, string what)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log.Exception(what + " callback failed", e);
        }
    }

    /// <summary>An update callback from the lane: its own handler, so the step loop keeps none.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CallUpdate(Action<float> update, float dt) => Guard(update, dt, "tween update");

    private static void Guard(Action<float> a, float value, string what)
    {
        try
        {
            a(value);
        }
        catch (Exception e)
        {
            Log.Exception(what + " callback failed", e);
        }
    }

    private static string Describe(object? target) => target switch
    {
        Component c => $"'{c.Name}'",
        null => "nothing",
        _ => target.GetType().Name,
    };
}
