namespace Engine;

/// <summary>
/// Plays clips by name on the objects below it: <see cref="Play(string)"/> one clip (the others stop), or
/// <see cref="CrossFade"/> into one. Each clip has a state with its time, speed, wrap mode and weight.
/// Past its end a clip loops, runs back and forth, holds its last frame, or (once) shows its last frame and
/// stops. With <see cref="PlayAutomatically"/> the default <see cref="Clip"/> starts when the object first
/// becomes active.
/// </summary>
public sealed class Animation : ClipPlayer
{
    private AnimationClip[] _clips = [];
    [NotCopied] private readonly List<AnimationState> _states = [];
    [NotCopied] private bool _autoPlayed;

    /// <summary>The clip <see cref="Play()"/> plays (also one of <see cref="Clips"/>).</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>The clips it can play, by their names.</summary>
    public AnimationClip[] Clips
    {
        get => [.. _clips];
        set
        {
            _clips = value == null ? [] : [.. value.Where(c => c != null)];
            _states.RemoveAll(s => !_clips.Contains(s.Clip) && s.Clip != Clip);
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The wrap mode of states that do not set their own (<see cref="ClipWrap.Default"/> takes each clip's).</summary>
    public ClipWrap WrapMode { get; set; } = ClipWrap.Default;

    /// <summary>Whether any clip plays.</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states)
                if (s.Enabled) return true;
            return false;
        }
    }

    public int GetClipCount() => AllStates().Count;

    /// <summary>The state of the clip of that name, or null.</summary>
    public AnimationState? this[string name] => GetState(name);

    public AnimationState? GetState(string name)
    {
        foreach (var s in AllStates())
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Every clip's state.</summary>
    public IReadOnlyList<AnimationState> States => AllStates();

    public bool IsPlayingClip(string name) => GetState(name)?.Enabled == true;

    /// <summary>Adds a clip under a name (replacing a clip of that name).</summary>
    public void AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new AnimationState(name, clip));
        if (!_clips.Contains(clip)) _clips = [.. _clips, clip];
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    /// <summary>Plays the default clip; false without one.</summary>
    public bool Play() => Clip != null && Play(StateOf(Clip).Name);

    /// <summary>Plays the clip of that name from its start (unless it already plays) and stops the others; false when there is none.</summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state == null) return false;
        foreach (var s in _states)
        {
            if (ReferenceEquals(s, state)) continue;
            s.Enabled = false;
            s.Time = 0;
        }

        if (!state.Enabled) state.Time = state.Speed < 0 ? state.Length : 0;
        state.Enabled = true;
        state.Weight = 1f;
        state.FadeTo = 1f;
        state.FadeRate = 0f;
        state.EndsAfterSample = false;
        return true;
    }

    /// <summary>Fades the clip of that name in over <paramref name="fadeLength"/> seconds while the others fade out.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        var state = GetState(name);
        if (state == null) return false;
        if (!(fadeLength > 0)) return Play(name);
        foreach (var s in _states)
        {
            if (ReferenceEquals(s, state) || !s.Enabled) continue;
            s.FadeTo = 0f;
            s.FadeRate = 1f / fadeLength;
        }

        if (!state.Enabled)
        {
            state.Time = 0;
            state.Weight = 0;
            state.Enabled = true;
        }

        state.FadeTo = 1f;
        state.FadeRate = 1f / fadeLength;
        state.EndsAfterSample = false;
        return true;
    }

    /// <summary>Stops every clip and puts them back at their starts.</summary>
    public void Stop()
    {
        foreach (var s in _states)
        {
            s.Enabled = false;
            s.Time = 0;
        }
    }

    public void Stop(string name)
    {
        if (GetState(name) is not { } s) return;
        s.Enabled = false;
        s.Time = 0;
    }

    /// <summary>Puts every clip back at its start (playing ones go on from there).</summary>
    public void Rewind()
    {
        foreach (var s in _states) s.Time = 0;
    }

    private List<AnimationState> AllStates()
    {
        foreach (var c in _clips) StateOf(c);
        if (Clip != null) StateOf(Clip);
        return _states;
    }

    private AnimationState StateOf(AnimationClip clip)
    {
        foreach (var s in _states)
            if (ReferenceEquals(s.Clip, clip)) return s;
        var made = new AnimationState(string.IsNullOrEmpty(clip.Name) ? "clip" + _states.Count : clip.Name, clip);
        _states.Add(made);
        return made;
    }

    private ClipWrap WrapOf(AnimationState s) =>
        s.WrapMode != ClipWrap.Default ? s.WrapMode : WrapMode != ClipWrap.Default ? WrapMode : s.Clip.WrapMode == ClipWrap.Default ? ClipWrap.Once : s.Clip.WrapMode;

    /// <summary>The first step after the object first became active plays the default clip (so settings made right after adding the player count).</summary>
    internal override void BeforeStep()
    {
        if (_autoPlayed) return;
        _autoPlayed = true;
        if (PlayAutomatically && Clip != null && !IsPlaying) Play();
    }

    protected internal override void OnCopied(Component original) => _autoPlayed = false;

    protected override bool HasWork
    {
        get
        {
            foreach (var s in _states)
                if (s.Enabled) return true;
            return false;
        }
    }

    internal override void Advance(float dt)
    {
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            if (s.FadeRate > 0)
            {
                s.Weight = s.Weight < s.FadeTo ? MathF.Min(s.FadeTo, s.Weight + s.FadeRate * dt) : MathF.Max(s.FadeTo, s.Weight - s.FadeRate * dt);
                if (s.Weight == s.FadeTo) s.FadeRate = 0;
            }

            s.Time += dt * s.Speed;
            var length = s.Length;
            if (WrapOf(s) == ClipWrap.Once && (s.Time >= length || s.Time < 0))
            {
                // The last frame is shown once, then the clip stops.
                s.Time = s.Time < 0 ? 0 : length;
                s.EndsAfterSample = true;
            }
        }
    }

    internal override void Blend(AnimationChannels channels)
    {
        channels.BeginLayer();
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            var map = channels.Bind(s.Clip);
            channels.Add(s.Clip, map, AnimationClip.Wrap(s.Time, s.Length, WrapOf(s)), s.Weight);
        }

        channels.EndLayer(1f);
        foreach (var s in _states)
        {
            if (s.Enabled && s.FadeTo == 0 && s.Weight <= 0)
            {
                s.Enabled = false;
                s.Time = 0;
            }

            if (!s.EndsAfterSample) continue;
            s.EndsAfterSample = false;
            s.Enabled = false;
            s.Time = 0;
        }
    }
}
