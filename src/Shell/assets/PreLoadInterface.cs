/// <summary>A preloader of a scene switch: fills the caches while the loading module shows its bar.</summary>
public interface PreLoadInterface
{
    /// <summary>One frame of the preload.</summary>
    void OnUpdate();

    void Start();

    void SetProgress(float Progress);

    void SetTips(string Val);

    void OnLoadFinish();

    void Destroy();
}

/// <summary>The preloader of a scene name, and whether it runs only on the first switch to that scene.</summary>
public readonly record struct PreLoadInfo(bool IsLoadOnce, Type PreLoadManager);
