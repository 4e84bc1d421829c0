using Engine;
using Engine.UI;

/// <summary>
/// Caps a self-sizing element at a target's width: when <see cref="CheckTran"/> grows wider than
/// <see cref="TargetTran"/> it takes the target's size and stops fitting itself; narrower again, it fits itself again.
/// </summary>
public sealed class TextWidLimit : Component
{
    public LayoutRect? TargetTran;
    public LayoutRect? CheckTran;
    [NotCopied] public LayoutRect? CacheTran;
    [NotCopied] public SizeFitter? Filter;

    protected override void OnStarted()
    {
        CacheTran = Transform as LayoutRect;
        Filter = GetComponent<SizeFitter>();
    }

    protected override void OnAfterFrame()
    {
        if (CacheTran == null || TargetTran is not { IsDestroyed: false } target || CheckTran is not { IsDestroyed: false } check) return;
        if (check.Width > target.Width)
        {
            CacheTran.SetSize(target.Size);
            if (Filter != null) Filter.Enabled = false;
        }
        else if (check.Width < target.Width && Filter != null)
        {
            Filter.Enabled = true;
        }
    }
}
