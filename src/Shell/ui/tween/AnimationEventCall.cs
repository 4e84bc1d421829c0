using Engine;
using Engine.Sound;

/// <summary>Plays sounds for animation events on the audio manager's UI channel.</summary>
public sealed class AnimationEventCall : Component
{
    public void PlayAudio(AudioClip? audio)
    {
        if (ShellHost.Of(SceneObject.World)?.Singleton<Audio.AudioManager>() is not { } manager)
        {
            Log.Warning("AnimationEventCall.PlayAudio: no audio manager");
            return;
        }

        manager.PlaySoundEffect(audio, Audio.SoundChannelType.CHANNEL_UI);
    }
}
