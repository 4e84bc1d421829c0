/*
 * Sets the local X and Y scale to Target's width divided by its own, at start and on each resize;
 * without a live Target or a LayoutRect of its own, the scale is left alone.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Scales its UI element uniformly to the width of <see cref="Target"/>; again when the window changes size.</summary>
public sealed class AutoScaleFit : ScreenFitComponent
{
    public LayoutRect? Target;
    [NotCopied] public Transform? CacheTran;
    [NotCopied] public LayoutRect? CacheRect;

    protected override void OnStarted() => Fit(log: true);

    protected override void OnScreenResized(Vector2 screen) => Fit(log: false);

    private void Fit(bool log)
    {
        CacheTran ??= Transform;
        CacheRect ??= Transform as LayoutRect;
        if (Target == null || Target.IsDestroyed || CacheRect == null) return;
        if (log)
        {
            Log.Warning("wid " + Target.Width.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Log.Warning("curWid " + CacheRect.Width.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // A zero divisor would make the scale infinite or NaN.
        if (CacheRect.Width == 0) return;
        // A Target 300 wide and an own width of 200 give 1.5.
        var k = Target.Width / CacheRect.Width;
        CacheTran.LocalScale = new Vector3(k, k, 1);
    }
}
