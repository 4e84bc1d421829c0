namespace Audio;

/// <summary>A source scaled by the manager's music volume; it never raises a completion.</summary>
public sealed class MusicSource : SoundSource
{
    protected override float CategoryVolume => AudioManager.Of(SceneObject.World)?._musicVolume ?? -1f;

    protected override bool Completes => false;
}
