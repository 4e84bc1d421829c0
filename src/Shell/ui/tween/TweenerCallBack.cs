using Engine;

/// <summary>
/// Carries a completion and an update callback for a tween of its object: <see cref="CallBack"/> runs the
/// completion once and removes the component, <see cref="UpdateCallBack"/> passes each step on.
/// </summary>
public sealed class TweenerCallBack : Component
{
    private static int _ids;
    private readonly int _instanceId = Interlocked.Increment(ref _ids);

    public TweenHelper.CompleteCallback? Excute;
    public TweenHelper.UpdateCallback? UpdateExcute;

    /// <summary>Not used.</summary>
    public bool hadCall;

    /// <summary>A number that tells this component from the others in the log.</summary>
    public int InstanceId => _instanceId;

    public void CallBack(SceneObject GO)
    {
        Log.Warning("CallBack " + _instanceId);
        if (Excute == null) return;
        Excute(SceneObject);
        SceneObject.Destroy(this);
    }

    public void UpdateCallBack(SceneObject GO, float deltaTime) => UpdateExcute?.Invoke(SceneObject, deltaTime);
}
