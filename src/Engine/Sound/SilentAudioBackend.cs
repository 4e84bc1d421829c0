namespace Engine.Sound;

/// <summary>No sound output: positions, loops and endings still advance with time (headless runs, no audio device).</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();

    public int SampleRate => AudioSystem.DefaultSampleRate;

    public void Process(AudioSystem system, int frames) => system.Skip(frames);
}
