/// <summary>One module: its name, the name of its view's template (loaded from "ui/" + the name) and its mediator.</summary>
public sealed class ResData
{
    private readonly string mModName;
    private readonly string mResName;
    private readonly BaseMediator mBaseMediator;

    /// <summary>Keeps the three values, then registers the mediator with the facade and runs the module's scripts.</summary>
    public ResData(string mod, string res, BaseMediator mediator)
    {
        mModName = mod ?? "";
        mResName = res ?? "";
        mBaseMediator = mediator ?? throw new ArgumentNullException(nameof(mediator));
        mediator.ResName = mResName;
        mediator.Host.UI.RegisterMediator(mediator, true);
    }

    public string ModName => mModName;

    public string ResName => mResName;

    public BaseMediator BaseMediator => mBaseMediator;
}
