using System.Collections;
using Engine;
using Engine.Sound;

namespace Audio;

/// <summary>
/// Base of the audio manager's sources: a playable source on the same object, heard at a category volume
/// times its own volume, a play routine (wait, play, and for a clip played once the completion when it has
/// ended), its own pause and the manager's pause, which it follows only when it may be paused by the manager.
/// </summary>
public abstract class SoundSource : Component
{
    protected AudioSource? _audioSource;
    protected bool _isPausedByManager;
    protected bool _isSelfPaused;
    protected float _volume = 1f;
    protected bool _canBePausedByManager;
    private AudioManager? _subscribed;

    /// <summary>The channel the source was meant for; not read by the manager.</summary>
    public SoundChannelType _AudioChannel { get; set; }

    /// <summary>The manager of this source's world, or null.</summary>
    protected AudioManager? Manager => OwnerObjectAlive ? AudioManager.Of(SceneObject.World) : null;

    private bool OwnerObjectAlive => !IsDestroyed && SceneObject is { IsDestroyed: false };

    /// <summary>The source's own volume, 0..1; setting it recomputes the playable source's volume.</summary>
    public virtual float Volume
    {
        get => _volume;
        set
        {
            _volume = AudioManager.Clamp01(value);
            ApplyVolume();
        }
    }

    /// <summary>The volume of the category that scales this kind of source.</summary>
    protected abstract float CategoryVolume { get; }

    /// <summary>Whether a clip played once raises a completion when it has ended.</summary>
    protected virtual bool Completes => true;

    public AudioSource? Audio => _audioSource;

    public bool IsPlaying => _audioSource is { IsPlaying: true };

    public bool CanBePausedByManager
    {
        get => _canBePausedByManager;
        set => _canBePausedByManager = value;
    }

    public bool IsPaused => _isSelfPaused;

    public bool IsPausedByManager => _isPausedByManager;

    /// <summary>The clip's length in seconds; 0 without a clip.</summary>
    public float Length => _audioSource?.Clip?.Length ?? 0f;

    protected override void OnCreated()
    {
        _audioSource = GetComponent<AudioSource>();
        if (_audioSource == null)
        {
            _audioSource = AddComponent<AudioSource>();
            _audioSource.PlayOnEnable = false;
        }

        if (Manager is { } m)
        {
            _subscribed = m;
            m.VolumeChanged += HandleVolumeChanged;
            m.OnPause += OnManagerPause;
            m.OnUnpause += OnManagerUnpause;
        }

        InitializeVolume();
    }

    public virtual void InitializeVolume() => ApplyVolume();

    protected override void OnDestroyed()
    {
        if (_subscribed is { IsDestroyed: false } m)
        {
            m.VolumeChanged -= HandleVolumeChanged;
            m.OnPause -= OnManagerPause;
            m.OnUnpause -= OnManagerUnpause;
        }

        _subscribed = null;
    }

    public virtual void Play(AudioClip? clip, float delay) => Play(clip, delay, false);

    public virtual void Play(AudioClip? clip, float delay, bool loop)
    {
        if (clip == null || !OwnerObjectAlive) return;
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"cannot play {clip.Name} on the inactive source '{Name}'");
            return;
        }

        StartRoutine(PlayRoutine(clip, delay, loop));
    }

    private IEnumerator PlayRoutine(AudioClip clip, float delay, bool loop)
    {
        if (delay > 0) yield return new WaitSeconds(delay);
        else yield return null;
        var a = _audioSource;
        if (a == null || a.IsDestroyed) yield break;
        a.Clip = clip;
        a.Loop = loop;
        a.Play();
        if (loop || !Completes) yield break;
        // Until the clip has really ended: a paused sound is not cut short.
        yield return new WaitUntil(() => a.IsDestroyed || (!a.IsPlaying && !a.IsPaused));
        if (a.IsDestroyed) yield break;
        a.Stop();
        a.Clip = null;
        RaiseCompleted();
    }

    /// <summary>Raised when a clip played once has ended.</summary>
    protected virtual void RaiseCompleted() { }

    /// <summary>Ends the play routines and stops the playable source; no completion.</summary>
    public virtual void Stop()
    {
        StopAllRoutines();
        _audioSource?.Stop();
    }

    public virtual void HandleVolumeChanged() => ApplyVolume();

    private void ApplyVolume()
    {
        if (_audioSource != null) _audioSource.Volume = CategoryVolume * _volume;
    }

    internal void ClearPauseMarks()
    {
        _isSelfPaused = false;
        _isPausedByManager = false;
    }

    private bool ActiveObject => OwnerObjectAlive && SceneObject.ActiveInHierarchy;

    public void Pause()
    {
        if (_isSelfPaused || !IsPlaying) return;
        if (!_isPausedByManager && ActiveObject) _audioSource!.Pause();
        _isSelfPaused = true;
    }

    public void Resume()
    {
        if (!_isSelfPaused) return;
        if (!_isPausedByManager && ActiveObject) _audioSource?.UnPause();
        _isSelfPaused = false;
    }

    private void OnManagerPause()
    {
        if (!_canBePausedByManager || _isPausedByManager || !IsPlaying) return;
        if (!_isSelfPaused && ActiveObject) _audioSource!.Pause();
        _isPausedByManager = true;
    }

    private void OnManagerUnpause()
    {
        if (!_isPausedByManager) return;
        if (!_isSelfPaused && ActiveObject) _audioSource?.UnPause();
        _isPausedByManager = false;
    }
}
