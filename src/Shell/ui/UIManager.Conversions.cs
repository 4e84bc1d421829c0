using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;

/// <summary>
/// The scripts' conversions between touch, screen, UI-camera and main-camera positions, and the touch's ray
/// casts into the 3D scene on a named layer.
/// </summary>
public partial class UIManager
{
    /// <summary>The current pointer position in screen pixels.</summary>
    private Vector2 TouchPosition => SceneObject.World.Input.MousePosition;

    private Camera? MainCamera => Camera.MainOf(SceneObject.World);

    private bool TouchRay(string LayerName, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (MainCamera is not { } cam) return false;
        var layer = RenderLayers.NameToLayer(LayerName);
        if (layer < 0) return false;
        return PhysicsWorld.For(SceneObject.World).Raycast(cam.ScreenPointToRay(TouchPosition), out hit, maxDistance, 1 << layer);
    }

    /// <summary>The point hit by a ray of at most 20 units from the main camera through the touch, on the named layer; (0, 0, 0) on a miss.</summary>
    public Vector3 Get3DPosFormCurTouchPos(string LayerName) => TouchRay(LayerName, 20f, out var hit) ? hit.Point : Vector3.Zero;

    /// <summary>The transform hit by a ray of at most 1000 units through the touch, on the named layer; null on a miss.</summary>
    public Transform? Get3DObjectFormCurTouchPos(string LayerName) => TouchRay(LayerName, 1000f, out var hit) ? hit.Transform : null;

    /// <summary>The name of the object hit (1000 units, named layer) as a decimal number; 0 on a miss or a name that is not one.</summary>
    public int GetActorIDFormCurTouchPos(string LayerName) =>
        TouchRay(LayerName, 1000f, out var hit) && int.TryParse(hit.SceneObject.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;

    /// <summary>The UI camera's screen point of a world point, turned back into a world point by the main camera.</summary>
    public Vector3 UIPositionTo3DWorldPosition(float X, float Y, float Z)
    {
        if (UICamera is not { } ui || MainCamera is not { } main) return Vector3.Zero;
        return main.ScreenToWorldPoint(ui.WorldToScreenPoint(new Vector3(X, Y, Z)));
    }

    /// <summary>A UI point placed on the main camera's horizontal plane through the camera's own height.</summary>
    public Vector3 UIPositionTo3DWorldPositionSameY(float X, float Y, float Z)
    {
        if (UICamera is not { } ui || MainCamera is not { } main) return Vector3.Zero;
        var p = ui.WorldToScreenPoint(new Vector3(X, Y, Z));
        var w = main.ScreenToWorldPoint(p);
        var h = main.Transform.Position.Y;
        var a = main.Transform.EulerAngles.X * 3.1415927f / 180f;
        var q = main.WorldToScreenPoint(new Vector3(w.X, h, w.Z));
        return new Vector3(w.X + (q.X - p.X) / -100f, h, w.Z + (q.Y - p.Y) / -100f / MathF.Tan(a));
    }

    /// <summary>The UI camera's world point of a screen point.</summary>
    public Vector3 ScreenPositionToUIPosition(float X, float Y, float Z) =>
        UICamera is { } ui ? ui.ScreenToWorldPoint(new Vector3(X, Y, Z)) : Vector3.Zero;

    /// <summary>The touch position as a UI point (<paramref name="cameraTag"/> "UI") or as a main-camera world point.</summary>
    public Vector3 GetCurTouchPos(string cameraTag)
    {
        var touch = TouchPosition;
        if (cameraTag == "UI") return ScreenPositionToUIPosition(touch.X, touch.Y, 0);
        return MainCamera is { } main ? main.ScreenToWorldPoint(new Vector3(touch, 0)) : Vector3.Zero;
    }

    /// <summary>The main camera's screen point of a world point, turned into a world point by the UI camera.</summary>
    public Vector3 MainCameraPosToUICameraPos(float X, float Y, float Z)
    {
        if (UICamera is not { } ui || MainCamera is not { } main) return Vector3.Zero;
        return ui.ScreenToWorldPoint(main.WorldToScreenPoint(new Vector3(X, Y, Z)));
    }

    /// <summary>Sets the root canvas scaler's width/height match (0 matches the width, 1 the height).</summary>
    public void ChangeUICameraMatchMode(int type)
    {
        if (RootCanvas != null) RootCanvas.MatchWidthOrHeight = type;
    }
}
