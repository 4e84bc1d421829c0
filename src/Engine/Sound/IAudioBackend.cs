namespace Engine.Sound;

/// <summary>
/// Where the mixed sound of a world goes. Once per frame the audio system hands the backend the number of
/// output frames the frame's time covers; the backend mixes them (<see cref="AudioSystem.Mix"/>) or lets
/// them pass unheard (<see cref="AudioSystem.Skip"/>). Either way the sources' positions move on.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Output sample frames per second.</summary>
    int SampleRate { get; }

    void Process(AudioSystem system, int frames);
}
