using Engine;

/// <summary>
/// Effects shown with the UI, and the table's chip stacks: per player a list of small planes, each with a column of
/// pooled chips that hang over it and are let go one after another from the bottom, so that they fall and pile up
/// by physics. One per shell host, made on first use; the scripts reach it as <c>UIEffectManager.Instance</c>.
/// </summary>
public sealed partial class UIEffectManager
{
    private readonly ShellHost _host;

    internal UIEffectManager(ShellHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>The UI effect manager of the current shell host.</summary>
    public static UIEffectManager Instance => ShellHost.Require().UIEffects;

    private World World => _host.World;
}
