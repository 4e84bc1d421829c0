using System.Numerics;
using Engine;
using Engine.Sound;

namespace Audio;

/// <summary>
/// Plays music and sound effects on three channels (background, UI, skill) from a pool of reusable sources,
/// with a master volume on the listener, music, effects and per-channel volumes, channel fades and a
/// global pause that sources may opt out of. One live manager per shell host: a second one destroys itself.
/// The static members act on the live manager of the current host and give the values shown when there is none.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>Raised when a master, music, effects or custom volume changes. Scripts may read and replace it.</summary>
    public Action? VolumeChanged;

    public Action? OnPause;
    public Action? OnUnpause;

    public bool _dontDestroyOnLoad;
    public float _masterVolume = 1f;
    public float _musicVolume = 1f;
    public float _sfxVolume = 1f;
    public int _poolCapacityOnStart = 16;

    // Not read by the manager itself; they size the default custom volumes when none are configured.
    public int _skillSoundMaxNum = 1000;
    public int _uiSoundMaxNum = 3;
    public int _backgroundSoundMaxNum = 1;

    /// <summary>One entry per channel name; when left empty the manager makes one of volume 1 per channel, sized by the numbers above.</summary>
    public List<CustomVolume> _customVolumes = [];

    public Dictionary<SoundChannelType, AudioChannel> ChannelLib = [];

    private readonly Dictionary<string, CustomVolume> _customVolumeCache = new(StringComparer.Ordinal);
    private readonly Queue<CustomSoundSource> _soundEffectPool = new();
    private bool _isPaused;
    private bool _claimed;
    private ShellHost? _host;

    private const float Tolerance = 1e-6f;

    /// <summary>The live manager of the current shell host, or null.</summary>
    public static AudioManager? Instance => ShellHost.Current?.Singleton<AudioManager>();

    /// <summary>The live manager of a world's host, or null.</summary>
    internal static AudioManager? Of(World? world) => ShellHost.Of(world)?.Singleton<AudioManager>();

    public bool IsPaused => _isPaused;

    /// <summary>Idle sources in the pool.</summary>
    public int PoolCount => _soundEffectPool.Count;

    // ---- volumes (static: the live manager's) ------------------------------------------------------

    /// <summary>Master volume, 0..1, applied to the listener. -1 without a manager.</summary>
    public static float MasterVolume
    {
        get => Instance?._masterVolume ?? -1f;
        set => Instance?.SetMaster(value);
    }

    public static float MusicVolume
    {
        get => Instance?._musicVolume ?? -1f;
        set
        {
            if (Instance is { } m) m.SetStored(ref m._musicVolume, value);
        }
    }

    public static float SFXVolume
    {
        get => Instance?._sfxVolume ?? -1f;
        set
        {
            if (Instance is { } m) m.SetStored(ref m._sfxVolume, value);
        }
    }

    public static void SetCustomVolume(string name, float volume) => Instance?.SetCustomVolumeOf(name, volume);

    public static float GetCustomVolume(string name) => Instance?.CustomVolumeOf(name) ?? 0f;

    public static float GetScaledCustomVolume(string name) => Instance is { } m ? m.CustomVolumeOf(name) * m._masterVolume : 0f;

    public static float GetScaledMusicVolume() => Instance is { } m ? m._musicVolume * m._masterVolume : 0f;

    public static float GetScaledSFXVolume() => Instance is { } m ? m._sfxVolume * m._masterVolume : 0f;

    public static void Pause() => Instance?.PauseAll();

    public static void Unpause() => Instance?.UnpauseAll();

    internal static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private void SetMaster(float value)
    {
        SetStored(ref _masterVolume, value);
        AudioSystem.For(SceneObject.World).ListenerVolume = _masterVolume;
    }

    private void SetStored(ref float field, float value)
    {
        value = Clamp01(value);
        if (MathF.Abs(value - field) <= Tolerance) return;
        field = value;
        RaiseVolumeChanged();
    }

    internal void SetCustomVolumeOf(string name, float volume)
    {
        var entry = Custom(name);
        volume = Clamp01(volume);
        if (MathF.Abs(volume - entry.volume) <= Tolerance) return;
        entry.volume = volume;
        RaiseVolumeChanged();
    }

    internal float CustomVolumeOf(string name) => Custom(name).volume;

    private CustomVolume Custom(string name) =>
        name != null && _customVolumeCache.TryGetValue(name, out var v)
            ? v
            : throw new InvalidOperationException("Unable to find a custom volume with the name " + name);

    internal bool HasCustomVolume(string name) => name != null && _customVolumeCache.ContainsKey(name);

    /// <summary>Every listener is called; one that throws is logged and the others still run.</summary>
    internal void RaiseVolumeChanged() => Raise(VolumeChanged, nameof(VolumeChanged));

    private static void Raise(Action? handlers, string what)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Log.Exception("AudioManager." + what + " listener failed", e);
            }
        }
    }

    internal void PauseAll()
    {
        if (_isPaused) return;
        _isPaused = true;
        Raise(OnPause, nameof(OnPause));
    }

    internal void UnpauseAll()
    {
        if (!_isPaused) return;
        _isPaused = false;
        Raise(OnUnpause, nameof(OnUnpause));
    }

    // ---- playing -----------------------------------------------------------------------------------

    public static CustomSoundSource? PlaySoundEffectAtPoint(AudioClip? clip, Vector3 point) => PlaySoundEffectAtPoint(clip, point, 1f, 0f, false);

    /// <summary>A pooled source at a world position plays the clip once after <paramref name="delay"/>; it follows the skill channel's volume.</summary>
    public static CustomSoundSource? PlaySoundEffectAtPoint(AudioClip? clip, Vector3 point, float volume, float delay, bool canBePausedByManager)
    {
        if (Instance is not { } m || clip == null) return null;
        var source = m.GetSoundEffectSource();
        source.Transform.Position = point;
        return m.PlayFree(source, clip, volume, delay, canBePausedByManager);
    }

    public static CustomSoundSource? PlaySoundEffectAtEmitter(AudioClip? clip, SceneObject? emitter) => PlaySoundEffectAtEmitter(clip, emitter, 1f, 0f, false);

    /// <summary>As <see cref="PlaySoundEffectAtPoint(AudioClip?, Vector3, float, float, bool)"/>, with the source under <paramref name="emitter"/>.</summary>
    public static CustomSoundSource? PlaySoundEffectAtEmitter(AudioClip? clip, SceneObject? emitter, float volume, float delay, bool canBePausedByManager)
    {
        if (Instance is not { } m || clip == null || emitter == null || emitter.IsDestroyed) return null;
        var source = m.GetSoundEffectSource();
        source.Transform.SetParent(emitter.Transform, false);
        source.Transform.LocalPosition = Vector3.Zero;
        return m.PlayFree(source, clip, volume, delay, canBePausedByManager);
    }

    private CustomSoundSource PlayFree(CustomSoundSource source, AudioClip clip, float volume, float delay, bool pausable)
    {
        source.CustomVolumeName = nameof(SoundChannelType.CHANNEL_SKILL);
        source.Volume = volume;
        source.CanBePausedByManager = pausable;
        source.Play(clip, delay);
        return source;
    }

    public void PlaySoundEffect(AudioClip? clip, SoundChannelType Channel) => PlaySoundEffect(clip, Channel, 0f, false);

    public void PlaySoundEffect(AudioClip? clip, SoundChannelType Channel, float delay, bool canBePausedByManager)
    {
        if (IsDestroyed || !_claimed || clip == null)
        {
            Log.Warning("找不到声音");
            return;
        }

        ChannelOf(Channel).Play(clip, canBePausedByManager, delay);
    }

    /// <summary>Loads the clip at <paramref name="Path"/> through the asset manager and plays it on the channel when it arrives.</summary>
    public void PlaySoundByPath(string Path, SoundChannelType Channel)
    {
        var assets = _host?.Assets;
        if (assets == null)
        {
            Log.Error("PlaySoundByPath: the asset manager is not running: " + Path);
            return;
        }

        assets.LoadAssetAsync<AudioClip>(Path, clip => PlaySoundEffect(clip, Channel, 0f, false));
    }

    public void SetVolume(SoundChannelType Channel, float vol, float time) => ChannelOf(Channel).SetVolume(vol, time);

    public void StopAudio(SoundChannelType Channel)
    {
        if (ChannelLib.TryGetValue(Channel, out var c)) c.Pause();
    }

    public void StartAudio(SoundChannelType Channel)
    {
        if (ChannelLib.TryGetValue(Channel, out var c)) c.StartPlay();
    }

    private AudioChannel ChannelOf(SoundChannelType channel) =>
        ChannelLib.TryGetValue(channel, out var c) && c.IsAlive() ? c : throw new ArgumentException($"no such audio channel: {channel}");

    public string[] GetCustomVolumeNames() => [.. _customVolumes.Select(v => v.ChannelName)];

    // ---- pool --------------------------------------------------------------------------------------

    /// <summary>The oldest idle pooled source (a new one when the pool is empty), activated.</summary>
    public CustomSoundSource GetSoundEffectSource()
    {
        CustomSoundSource? source = null;
        while (_soundEffectPool.Count > 0 && source == null)
        {
            var s = _soundEffectPool.Dequeue();
            if (s.IsAlive()) source = s;
        }

        source ??= NewSource();
        source.SceneObject.SetActive(true);
        return source;
    }

    private CustomSoundSource NewSource()
    {
        var go = new SceneObject("SoundEffectSource", SceneObject.World);
        go.Transform.SetParent(Transform, false);
        go.AddComponent<AudioSource>().PlayOnEnable = false;
        var source = go.AddComponent<CustomSoundSource>();
        source.Completed += ReturnToPool;
        go.SetActive(false);
        return source;
    }

    private void ReturnToPool(CustomSoundSource source)
    {
        if (IsDestroyed || source.IsDestroyed) return;
        source.Transform.SetParent(Transform, false);
        source.Transform.LocalPosition = Vector3.Zero;
        source.SceneObject.SetActive(false);
        if (!_soundEffectPool.Contains(source)) _soundEffectPool.Enqueue(source);
    }

    // ---- life cycle --------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        _host = ShellHost.Of(SceneObject.World);
        if (_host == null)
        {
            Log.Error($"AudioManager on '{Name}' has no shell host in its world");
            return;
        }

        if (_host.Singleton<AudioManager>() is { } live && !ReferenceEquals(live, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _host.Claim(this);
        _claimed = true;
        _isPaused = false;
        ChannelLib = [];
        if (_customVolumes.Count == 0)
            _customVolumes =
            [
                new(nameof(SoundChannelType.CHANNEL_BACKGROUND), 1f, _backgroundSoundMaxNum),
                new(nameof(SoundChannelType.CHANNEL_UI), 1f, _uiSoundMaxNum),
                new(nameof(SoundChannelType.CHANNEL_SKILL), 1f, _skillSoundMaxNum),
            ];
        _customVolumeCache.Clear();
        foreach (var v in _customVolumes)
            if (v != null && !_customVolumeCache.ContainsKey(v.ChannelName ?? ""))
                _customVolumeCache[v.ChannelName ?? ""] = v;

        var missing = Enum.GetNames<SoundChannelType>().Where(n => !_customVolumeCache.ContainsKey(n)).ToArray();
        if (missing.Length > 0)
            Log.Error("AudioManager: no custom volume for " + string.Join(", ", missing) + "; the channels cannot be made");
        else
            foreach (var type in Enum.GetValues<SoundChannelType>())
            {
                var go = new SceneObject(type.ToString(), SceneObject.World);
                go.Transform.SetParent(Transform, false);
                var channel = go.AddComponent<AudioChannel>();
                channel.AudioSize = _customVolumeCache[type.ToString()].MaxSoundSize;
                channel.ChannelType = type;
                channel.Manager = this;
                ChannelLib[type] = channel;
            }

        for (var i = 0; i < _poolCapacityOnStart; i++) _soundEffectPool.Enqueue(NewSource());
    }

    protected override void OnStarted()
    {
        if (_claimed) AudioSystem.For(SceneObject.World).ListenerVolume = _masterVolume;
    }

    protected override void OnDestroyed()
    {
        VolumeChanged = null;
        if (_claimed) _host?.Release(this);
    }
}
