namespace Audio;

/// <summary>A source scaled by a named custom volume of the manager (the manager's channels use these).</summary>
public sealed class CustomSoundSource : SoundSource
{
    private string? _customVolumeName;

    /// <summary>Raised with the source when a clip it played once has ended.</summary>
    public event Action<CustomSoundSource>? Completed;

    /// <summary>The custom volume that scales it; none (volume 1) until set. Setting it recomputes the volume.</summary>
    public string? CustomVolumeName
    {
        get => _customVolumeName;
        set
        {
            _customVolumeName = value;
            HandleVolumeChanged();
        }
    }

    /// <summary>The manager's custom volume of that name (an error when the manager has none of that name); 0 without a manager.</summary>
    protected override float CategoryVolume =>
        string.IsNullOrEmpty(_customVolumeName) ? 1f : Manager?.CustomVolumeOf(_customVolumeName) ?? 0f;

    public override void HandleVolumeChanged()
    {
        try
        {
            base.HandleVolumeChanged();
        }
        catch (InvalidOperationException e) when (!string.IsNullOrEmpty(_customVolumeName))
        {
            // A change of some other volume must not fail because this source names an unknown one.
            Engine.Log.Error(e.Message);
        }
    }

    protected override void RaiseCompleted()
    {
        var handlers = Completed;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<CustomSoundSource>)d)(this);
            }
            catch (Exception e)
            {
                Engine.Log.Exception("sound completion handler failed", e);
            }
        }
    }
}
