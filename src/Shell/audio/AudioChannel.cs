using System.Collections;
using Engine;
using Engine.Sound;

namespace Audio;

/// <summary>
/// One channel of the audio manager: owns up to <see cref="AudioSize"/> pooled sources (oldest first), gives
/// them its volume, fades that volume, and can be muted. The background channel loops its clip and keeps
/// the running music when asked to play a clip of the same name.
/// </summary>
public sealed class AudioChannel : Component
{
    public List<CustomSoundSource> AudioList = [];
    public SoundChannelType ChannelType;
    public int AudioSize;
    public float Volume = 1f;
    public float dstVolume = 1f;
    public float dstTime = 1f;
    public bool IsStop;
    public AudioClip? curPlayAudio;

    private Routine? _fade;

    internal AudioManager? Manager { get; set; }

    /// <summary>Plays the clip on a source of this channel; <paramref name="Vol"/> and <paramref name="TimeScale"/> are not used.</summary>
    public void Play(AudioClip? Clip, bool canBePausedByManager, float Delay, float Vol = 1f, float TimeScale = 1f)
    {
        if (Clip == null || Manager is not { IsDestroyed: false } manager) return;
        var background = ChannelType == SoundChannelType.CHANNEL_BACKGROUND;
        if (background && curPlayAudio != null && curPlayAudio.Name == Clip.Name) return;

        AudioList.RemoveAll(s => !s.IsAlive());
        CustomSoundSource source;
        if (AudioList.Count < AudioSize)
        {
            source = manager.GetSoundEffectSource();
            source.Transform.SetParent(Transform, false);
            source.CustomVolumeName = ChannelType.ToString();
            source.Completed += PlayComplete;
            source.CanBePausedByManager = canBePausedByManager;
            AudioList.Add(source);
        }
        else
        {
            // The oldest source is taken over: its earlier play and pause marks end here, so it neither completes
            // under the new clip nor stays marked paused, and it becomes the newest.
            source = AudioList[0];
            AudioList.RemoveAt(0);
            AudioList.Add(source);
            source.Stop();
            source.ClearPauseMarks();
            if (source.Audio is { } playable) playable.Time = 0;
            source.Transform.SetParent(Transform, false);
            source.SceneObject.SetActive(true);
        }

        source.Volume = IsStop ? 0f : Volume;
        if (background) source.Play(Clip, Delay, true);
        else source.Play(Clip, Delay);
        curPlayAudio = Clip;
    }

    /// <summary>Completion of an owned source: it leaves the channel (the manager returns it to the pool).</summary>
    public void PlayComplete(CustomSoundSource Sound)
    {
        AudioList.Remove(Sound);
        Sound.Completed -= PlayComplete;
    }

    /// <summary>
    /// Fades the channel's volume towards <paramref name="vol"/>: the whole difference moves in one second of game
    /// time whatever <paramref name="time"/> is, provided it is above 0; with 0 or less the volume stays. A running fade stops.
    /// </summary>
    public void SetVolume(float vol, float time)
    {
        dstVolume = vol;
        dstTime = time;
        StopRoutine(_fade);
        _fade = SceneObject.ActiveInHierarchy ? StartRoutine(Fade()) : null;
    }

    private IEnumerator Fade()
    {
        var dis = dstVolume - Volume;
        while (dstTime > 0)
        {
            Volume += dis * SceneObject.World.Time.DeltaTime;
            if ((dis > 0 && Volume >= dstVolume) || (dis <= 0 && Volume <= dstVolume)) dstTime = 0;
            if (!IsStop)
                foreach (var s in AudioList)
                    if (s.IsAlive())
                        s.Volume = Volume;
            yield return WaitEndOfFrame.Instance;
        }
    }

    /// <summary>Mutes the channel: every owned source at volume 0, and the last clip forgotten.</summary>
    public void Pause()
    {
        IsStop = true;
        foreach (var s in AudioList)
            if (s.IsAlive())
                s.Volume = 0f;
        curPlayAudio = null;
    }

    /// <summary>Unmutes: every owned source at full volume; the last clip is the last owned source's clip.</summary>
    public void StartPlay()
    {
        IsStop = false;
        foreach (var s in AudioList)
        {
            if (!s.IsAlive()) continue;
            s.Volume = 1f;
            curPlayAudio = s.Audio?.Clip;
        }
    }
}
