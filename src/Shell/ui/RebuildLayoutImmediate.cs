using System.Collections;
using Engine;
using Engine.UI;
using Scripting;

/// <summary>Lays its rectangle out at once and again every frame until it has a width (or a height), then tells the script.</summary>
public sealed class RebuildLayoutImmediate : Component
{
    /// <summary>Not used by the operations.</summary>
    public bool IsVertical = true;

    [NotCopied] public LayoutRect? rectTransform;

    protected override void OnCreated() => rectTransform = Transform as LayoutRect;

    /// <summary>Rebuilds until the width is not 0, then calls <paramref name="OnComplete"/> (a script function or an action).</summary>
    public void StartUpdateVerticalLayout(object? OnComplete) => Start(OnComplete, vertical: true);

    /// <summary>Rebuilds until the height is not 0, then calls <paramref name="OnComplete"/>.</summary>
    public void StartUpdateHorizontalLayout(object? OnComplete) => Start(OnComplete, vertical: false);

    private void Start(object? onComplete, bool vertical)
    {
        rectTransform ??= Transform as LayoutRect;
        if (rectTransform == null) return;
        StartRoutine(Rebuild(rectTransform, onComplete, vertical));
    }

    private static IEnumerator Rebuild(LayoutRect rect, object? onComplete, bool vertical)
    {
        LayoutRebuilder.RebuildNow(rect);
        while ((vertical ? rect.Width : rect.Height) == 0)
        {
            LayoutRebuilder.RebuildNow(rect);
            yield return null;
            if (rect.IsDestroyed) yield break;
        }

        switch (onComplete)
        {
            case LuaFunction fn:
                using (fn)
                {
                    if (!fn.IsDisposed) fn.TryCall(out _);
                }

                break;
            case Action a:
                a();
                break;
        }
    }
}
