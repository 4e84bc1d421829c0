namespace Engine;

/// <summary>One track of a <see cref="SkeletonPlayer"/>: the clip it plays, its time, whether it loops, its own time scale and weight.</summary>
public sealed class SkeletonTrack
{
    internal AnimationClip? From;
    internal float FromTime;
    internal bool FromLoop;
    internal float MixElapsed;
    internal float MixDuration;
    internal readonly List<(AnimationClip Clip, bool Loop, float Delay)> Queue = [];

    internal SkeletonTrack(int index) => Index = index;

    public int Index { get; }

    public AnimationClip? Clip { get; internal set; }

    public string ClipName => Clip?.Name ?? "";

    /// <summary>Seconds since the clip started (not wrapped).</summary>
    public float Time { get; set; }

    public bool Loop { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>How much the track lies over the tracks below it (0..1).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>A clip that does not loop has played to its end.</summary>
    public bool IsComplete => Clip != null && !Loop && Time >= Clip.Length;

    public override string ToString() => $"track {Index}: {ClipName} at {Time:0.###} s";
}

/// <summary>
/// Plays a model's skeletal clips on tracks: each track plays one clip (looping or once), higher tracks lie over
/// lower ones, and a new clip on a track blends in from the one it replaces over <see cref="MixDuration"/>. Clips
/// can be queued to follow on a track. <see cref="TimeScale"/> speeds up or slows down every track.
/// </summary>
public sealed class SkeletonPlayer : ClipPlayer
{
    private AnimationClip[] _clips = [];
    [NotCopied] private SkeletonTrack?[] _tracks = [];
    [NotCopied] private bool _started;

    /// <summary>The clips it can play, by name.</summary>
    public AnimationClip[] Clips
    {
        get => [.. _clips];
        set => _clips = value == null ? [] : [.. value.Where(c => c != null)];
    }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds over which a new clip blends in from the one it replaces on its track.</summary>
    public float MixDuration { get; set; } = 0.15f;

    /// <summary>A clip played on track 0, looping, when the object first becomes active (null: none).</summary>
    public string? StartClip { get; set; }

    public AnimationClip? FindClip(string name)
    {
        foreach (var c in _clips)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>The track, or null when nothing was ever played on it.</summary>
    public SkeletonTrack? Track(int index) => (uint)index < (uint)_tracks.Length ? _tracks[index] : null;

    /// <summary>Plays the clip of that name on a track now, blending from what played there; null (and a warning) when there is no such clip.</summary>
    public SkeletonTrack? Play(int track, string name, bool loop)
    {
        if (track < 0 || track > 63) return null;
        var clip = FindClip(name);
        if (clip == null)
        {
            Log.Warning($"skeleton on '{Name}': no clip '{name}' (it has {string.Join(", ", _clips.Select(c => c.Name))})");
            return null;
        }

        var t = Ensure(track);
        t.Queue.Clear();
        Start(t, clip, loop);
        return t;
    }

    /// <summary>Queues a clip to start on a track once the one before it has played to its end and <paramref name="delay"/> more seconds.</summary>
    public SkeletonTrack? Queue(int track, string name, bool loop, float delay = 0f)
    {
        if (track < 0 || track > 63) return null;
        var clip = FindClip(name);
        if (clip == null) return null;
        var t = Ensure(track);
        if (t.Clip == null) Start(t, clip, loop);
        else t.Queue.Add((clip, loop, Math.Max(0f, delay)));
        return t;
    }

    /// <summary>Empties a track: what it played stops driving the objects (they keep their last pose).</summary>
    public void ClearTrack(int track)
    {
        if ((uint)track < (uint)_tracks.Length) _tracks[track] = null;
    }

    public void ClearTracks() => Array.Clear(_tracks);

    private SkeletonTrack Ensure(int track)
    {
        if (track >= _tracks.Length) Array.Resize(ref _tracks, track + 1);
        return _tracks[track] ??= new SkeletonTrack(track);
    }

    private void Start(SkeletonTrack t, AnimationClip clip, bool loop)
    {
        if (t.Clip != null && MixDuration > 0)
        {
            t.From = t.Clip;
            t.FromTime = t.Time;
            t.FromLoop = t.Loop;
            t.MixElapsed = 0;
            t.MixDuration = MixDuration;
        }
        else
        {
            t.From = null;
        }

        t.Clip = clip;
        t.Loop = loop;
        t.Time = 0;
    }

    internal override void BeforeStep()
    {
        if (_started) return;
        _started = true;
        if (!string.IsNullOrEmpty(StartClip) && Track(0)?.Clip == null) Play(0, StartClip, true);
    }

    protected internal override void OnCopied(Component original) => _started = false;

    protected override bool HasWork
    {
        get
        {
            foreach (var t in _tracks)
                if (t?.Clip != null) return true;
            return false;
        }
    }

    internal override void Advance(float dt)
    {
        dt *= TimeScale;
        foreach (var t in _tracks)
        {
            if (t?.Clip == null) continue;
            var step = dt * t.TimeScale;
            t.Time += step;
            if (t.From != null)
            {
                t.FromTime += step;
                t.MixElapsed += MathF.Abs(step);
                if (t.MixElapsed >= t.MixDuration) t.From = null;
            }

            if (t.Queue.Count > 0)
            {
                var (clip, loop, delay) = t.Queue[0];
                var length = t.Clip.Length;
                var end = t.Loop && length > 0 ? MathF.Ceiling(MathF.Max(t.Time - step, 1e-6f) / length) * length : length;
                if (t.Time >= end + delay)
                {
                    t.Queue.RemoveAt(0);
                    Start(t, clip, loop);
                }
            }
        }
    }

    internal override void Blend(AnimationChannels channels)
    {
        foreach (var t in _tracks)
        {
            if (t?.Clip is not { } clip) continue;
            channels.BeginLayer();
            var w = t.From != null && t.MixDuration > 0 ? Math.Clamp(t.MixElapsed / t.MixDuration, 0f, 1f) : 1f;
            if (t.From != null) Add(channels, t.From, t.FromTime, t.FromLoop, 1f - w);
            Add(channels, clip, t.Time, t.Loop, w);
            channels.EndLayer(t.Alpha);
        }
    }

    private static void Add(AnimationChannels channels, AnimationClip clip, float time, bool loop, float weight)
    {
        var map = channels.Bind(clip);
        channels.Add(clip, map, AnimationClip.Wrap(time, clip.Length, loop ? ClipWrap.Loop : ClipWrap.Clamp), weight);
    }
}
