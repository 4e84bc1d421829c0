using Engine;

/// <summary>The advertisement facade the scripts may call; it only keeps its root.</summary>
public sealed class AdManager
{
    public SceneObject? Root;

    internal AdManager()
    {
    }

    public static AdManager GetInstance() => ShellHost.Require().Ads;

    public void Init(SceneObject root) => Root = root;

    public void logEvent(string val) { }
}
