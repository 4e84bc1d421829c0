/*
 * Ties audio sources to a stored category for this component's lifetime: creation hands them to
 * the world's AudioPlayManager, which sets their volume and disables them while the category is
 * off, and destruction removes the same list.
 */
using Engine;
using Engine.Sound;

/// <summary>Registers every playable source of its object and its descendants (inactive ones too) with one audio category.</summary>
public sealed class AudioComponent : Component
{
    /// <summary>
    /// Must not change after creation, because OnDestroyed removes the sources from whichever
    /// category it names then.
    /// </summary>
    public ChannelType Channel;

    public List<AudioSource> Audios = [];

    private AudioPlayManager? _manager;

    protected override void OnCreated()
    {
        if (Channel == ChannelType.Voice)
        {
            Log.Error($"AudioComponent on '{Name}': the voice category keeps no sources");
            return;
        }

        _manager = ShellHost.Of(SceneObject.World)?.AudioPlay;
        if (_manager == null)
        {
            Log.Error($"AudioComponent on '{Name}' has no shell host in its world");
            return;
        }

        // The search runs once, so sources added to the hierarchy later are not registered here.
        Audios = SceneObject.GetComponentsInChildren<AudioSource>(includeInactive: true);
        foreach (var a in Audios) _manager.AddVolume(Channel, a);
    }

    protected override void OnDestroyed()
    {
        // Still null when OnCreated returned early, in which case nothing was registered.
        if (_manager == null) return;
        foreach (var a in Audios) _manager.RemoveVolume(Channel, a);
    }
}
