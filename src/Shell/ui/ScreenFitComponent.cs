using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Base of the screen adaptation components that fit again whenever the window changes size.</summary>
public abstract class ScreenFitComponent : Component
{
    [NotCopied] private Action<Vector2>? _onResize;

    protected override void OnEnabled()
    {
        _onResize ??= OnScreenResized;
        UiSystem.For(SceneObject.World).ScreenResized.AddListener(_onResize);
    }

    protected override void OnDisabled()
    {
        if (_onResize != null) UiSystem.For(SceneObject.World).ScreenResized.RemoveListener(_onResize);
    }

    /// <summary>Fits again for the new screen size.</summary>
    protected abstract void OnScreenResized(Vector2 screen);

    /// <summary>
    /// Runs <paramref name="fit"/> at the start of the next frame, once the UI has laid itself out for the new
    /// screen: for fits that read the sizes or places of UI elements, which the resize itself has not moved yet.
    /// </summary>
    protected void FitNextFrame(Action fit) => SceneObject.World.Post(() =>
    {
        if (!IsDestroyed && SceneObject.ActiveInHierarchy) fit();
    });
}
