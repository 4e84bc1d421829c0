namespace Engine;

/// <summary>Yield this to resume in the end-of-frame phase of the same frame.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}
