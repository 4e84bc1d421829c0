/// <summary>
/// What the preloaders share: the bar reported to "GameLoading" through <see cref="SetProgress"/>, which
/// finishes the preload once it reaches 1, and the hand-back to the scene manager.
/// </summary>
public abstract class PreLoadBase(SceneManager manager) : PreLoadInterface
{
    protected SceneManager Manager { get; } = manager;

    public bool IsStart;
    public float LoadedProgress;

    public abstract void Start();

    public abstract void OnUpdate();

    public void SetProgress(float Progress)
    {
        LoadedProgress = Math.Min(1f, Progress);
        Manager.Notify(ConstModName.GAME_LOADING_MOD, "Set_Progress", LoadedProgress);
        if (Progress >= 1f) OnLoadFinish();
    }

    public void SetTips(string Val) { }

    public void OnLoadFinish()
    {
        if (!IsStart) return;
        IsStart = false;
        LoadedProgress = 0;
        OnFinished();
        Manager.PreLoadComplete();
    }

    /// <summary>The preloader's own clean-up, before the scene loads.</summary>
    protected virtual void OnFinished() { }

    public void Destroy() { }
}
