namespace Engine.UI;

/// <summary>How a root canvas is placed.</summary>
public enum CanvasMode
{
    /// <summary>Covers the screen; world units are screen pixels.</summary>
    Overlay = 0,

    /// <summary>Stands in front of its camera at <see cref="Canvas.PlaneDistance"/> and is drawn through it.</summary>
    Camera = 1,
}
