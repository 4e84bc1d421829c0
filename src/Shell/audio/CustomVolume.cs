namespace Audio;

/// <summary>A named volume of the audio manager, one per channel; <see cref="MaxSoundSize"/> is how many sources that channel owns at once.</summary>
public sealed class CustomVolume
{
    public string ChannelName = "";
    public float volume = 1f;
    public int MaxSoundSize = 1;

    public CustomVolume()
    {
    }

    public CustomVolume(string channelName, float volume, int maxSoundSize)
    {
        ChannelName = channelName;
        this.volume = volume;
        MaxSoundSize = maxSoundSize;
    }
}
