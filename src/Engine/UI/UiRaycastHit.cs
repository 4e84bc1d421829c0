using System.Numerics;

namespace Engine.UI;

/// <summary>One graphic under a screen point.</summary>
public readonly record struct UiRaycastHit(Graphic Graphic, CanvasRaycaster Raycaster, Camera? Camera, Vector2 ScreenPosition, Vector2 LocalPosition, int Index)
{
    public SceneObject SceneObject => Graphic.SceneObject;
}
