namespace Audio;

/// <summary>The audio manager's channels.</summary>
public enum SoundChannelType
{
    CHANNEL_BACKGROUND = 0,
    CHANNEL_UI = 1,
    CHANNEL_SKILL = 2,
}
