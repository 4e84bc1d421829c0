/// <summary>The preloader of scenes that need nothing: the bar fills by 1 to 3 fiftieths a frame.</summary>
public sealed class NothingPreLoad(SceneManager manager) : PreLoadBase(manager)
{
    public int CurLoadNum;
    public int TotalNum = 50;

    public override void Start()
    {
        IsStart = true;
        Manager.Notify(ConstModName.GAME_LOADING_MOD, "SHOW_VIEW", new object?[] { 0, null });
    }

    public override void OnUpdate()
    {
        if (!IsStart) return;
        CurLoadNum += Manager.Random.Next(1, 4);
        SetProgress((float)CurLoadNum / TotalNum);
    }
}
