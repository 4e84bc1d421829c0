using Engine;

/// <summary>
/// Keeps its object across scene changes. A copy of an object that already ran it (its <see cref="IsInit"/> is
/// set) destroys itself when it starts, so there is only ever one.
/// </summary>
public sealed class DontDestroyComponent : Component
{
    public bool IsInit;

    protected override void OnStarted()
    {
        if (IsInit)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        SceneObject.SurvivesSceneChange = true;
        IsInit = true;
    }
}
