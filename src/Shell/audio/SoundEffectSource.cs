namespace Audio;

/// <summary>A source scaled by the manager's effects volume.</summary>
public sealed class SoundEffectSource : SoundSource
{
    /// <summary>Raised with the source when a clip it played once has ended.</summary>
    public event Action<SoundEffectSource>? Completed;

    protected override float CategoryVolume => AudioManager.Of(SceneObject.World)?._sfxVolume ?? -1f;

    protected override void RaiseCompleted()
    {
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Engine.Log.Exception("sound completion handler failed", e);
        }
    }
}
