namespace Engine.Sound;

/// <summary>
/// A playable sound on a scene object: a clip, a volume, a loop flag and a play position. It is heard through
/// the audio system of its world while it plays; a disabled source (or one on an inactive object) stops.
/// </summary>
public sealed class AudioSource : Component
{
    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    private AudioClip? _clip;
    private float _volume = 1f;
    [NotCopied] private PlayState _state;
    [NotCopied] internal double Cursor;
    [NotCopied] internal float AppliedGain = -1f;
    [NotCopied] internal bool Listed;

    /// <summary>The clip; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>The source's volume, 0..1 (values outside are clamped, NaN is 0).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Loop { get; set; }

    /// <summary>Start playing the clip whenever the source is enabled (as sounds placed in templates do).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => _state == PlayState.Playing;

    public bool IsPaused => _state == PlayState.Paused;

    /// <summary>The play position in seconds (0 when stopped).</summary>
    public float Time
    {
        get => _clip == null ? 0f : (float)(Cursor / _clip.Frequency);
        set => Cursor = _clip == null || float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, _clip.Length) * (double)_clip.Frequency;
    }

    /// <summary>The play position in sample frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)Cursor;
        set => Cursor = _clip == null ? 0 : Math.Clamp(value, 0, _clip.Samples);
    }

    /// <summary>Starts the clip from the current position (from the start when it was playing or paused already).</summary>
    public void Play()
    {
        if (_clip == null || OwnerObject == null || IsDestroyed) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"cannot play a disabled audio source on '{Name}'");
            return;
        }

        if (_state != PlayState.Stopped || Cursor >= _clip.Samples) Cursor = 0;
        _state = PlayState.Playing;
        AppliedGain = -1f;
        AudioSystem.For(SceneObject.World).Add(this);
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        _state = PlayState.Stopped;
        Cursor = 0;
        if (Listed && OwnerObject != null) AudioSystem.For(OwnerObject.World).Remove(this);
    }

    /// <summary>Holds the position; <see cref="UnPause"/> goes on from it.</summary>
    public void Pause()
    {
        if (_state != PlayState.Playing) return;
        _state = PlayState.Paused;
        if (OwnerObject != null) AudioSystem.For(OwnerObject.World).Remove(this);
    }

    public void UnPause()
    {
        if (_state != PlayState.Paused || _clip == null || OwnerObject == null) return;
        _state = PlayState.Playing;
        AppliedGain = -1f;
        AudioSystem.For(OwnerObject.World).Add(this);
    }

    /// <summary>The clip came to its end (a clip that does not loop).</summary>
    internal void Finished()
    {
        _state = PlayState.Stopped;
        Cursor = 0;
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable && _clip != null) Play();
    }

    protected internal override void OnDisabled() => Stop();
}
