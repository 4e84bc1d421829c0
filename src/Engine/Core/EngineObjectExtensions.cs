namespace Engine;

public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects and components.</summary>
    public static bool IsAlive(this SceneObject? o) => o is { IsDestroyed: false };

    public static bool IsAlive(this Component? c) => c is { IsDestroyed: false };
}
