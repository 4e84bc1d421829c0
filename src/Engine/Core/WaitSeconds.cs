namespace Engine;

/// <summary>Yield this to wait a number of game-time seconds (they follow the time scale).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
