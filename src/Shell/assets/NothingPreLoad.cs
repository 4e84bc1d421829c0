/// <summary>The preloader of scenes that need nothing: the bar fills by 1 to 3 fiftieths a frame.</summary>
public sealed class NothingPreLoad(SceneManager manager) : PreLoadInterface
{
    public bool IsStart;
    public float LoadedProgress;
    public int CurLoadNum;
    public int TotalNum = 50;

    public void Start()
    {
        IsStart = true;
        manager.Notify(ConstModName.GAME_LOADING_MOD, "SHOW_VIEW", new object?[] { 0, null });
    }

    public void OnUpdate()
    {
        if (!IsStart) return;
        CurLoadNum += manager.Random.Next(1, 4);
        SetProgress(Math.Min(1f, (float)CurLoadNum / TotalNum));
    }

    public void SetProgress(float Progress)
    {
        LoadedProgress = Progress;
        manager.Notify(ConstModName.GAME_LOADING_MOD, "Set_Progress", Progress);
        if (Progress >= 1f) OnLoadFinish();
    }

    public void SetTips(string Val) { }

    public void OnLoadFinish()
    {
        if (!IsStart) return;
        IsStart = false;
        LoadedProgress = 0;
        manager.PreLoadComplete();
    }

    public void Destroy() { }
}
