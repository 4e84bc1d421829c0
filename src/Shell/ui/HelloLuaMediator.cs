/// <summary>A module mediator without the data-proxy check.</summary>
public class HelloLuaMediator(string ModuleName, ShellHost host) : BaseMediator(ModuleName, host)
{
    public override void OnCheckDataProxy()
    {
    }
}
