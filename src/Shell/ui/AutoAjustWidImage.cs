using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Scales its UI element uniformly so that it is as wide as the UI camera's view; again when the window changes size.</summary>
public sealed class AutoAjustWidImage : ScreenFitComponent
{
    protected override void OnStarted() => Fit();

    protected override void OnScreenResized(Vector2 screen) => Fit();

    private void Fit()
    {
        if (Transform is not LayoutRect rect || rect.Width <= 0 || ScreenFit.UICamera(SceneObject.World) is not { } camera) return;
        var k = ScreenFit.ViewSize(camera).X * ScreenFit.UnitsPerWorldUnit / rect.Width;
        rect.LocalScale = new Vector3(k, k, 1);
    }
}
