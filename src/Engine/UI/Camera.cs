using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A camera looking along its object's local +z with +y up. Orthographic or perspective, drawing into
/// a normalised viewport rectangle of the screen, or of its <see cref="TargetTexture"/> when it has one; a
/// culling mask of render layers decides which objects it sees. Cameras draw in increasing
/// <see cref="Depth"/>: the scene's cameras first, then the UI camera, which clears only the depth and so
/// composes the UI over them. Screen points are pixels (of the screen, or of the target texture) with the
/// origin at the bottom-left; viewport points are 0..1; the z of a screen or viewport point is the distance in
/// front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Tags the engine and the shell look cameras up by.</summary>
    public const string MainCameraTag = "MainCamera";
    public const string UiCameraTag = "UICamera";
    public const string EffectCameraTag = "UIEffectCamera";

    private float? _aspect;

    /// <summary>Orthographic (true) or perspective projection.</summary>
    public bool Orthographic { get; set; } = true;

    /// <summary>Half the height of the view in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Part of the screen the camera draws into, normalised (0..1).</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>What the camera clears before drawing (its rectangle's colour and the depth by default).</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Whether the camera clears its rectangle to <see cref="ClearColor"/>; false clears only the depth.</summary>
    public bool ClearsScreen
    {
        get => ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        set => ClearFlags = value ? CameraClearFlags.SolidColor : CameraClearFlags.Depth;
    }

    /// <summary>A texture the camera draws into instead of the screen (the UI can show it in a raw image).</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Bit mask of the render layers (0..31) this camera sees.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Cameras draw in increasing depth.</summary>
    public float Depth { get; set; }

    /// <summary>Width over height of the viewport; follows the screen unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var p = PixelRect;
            return p.Height > 0 ? p.Width / p.Height : 1f;
        }
        set => _aspect = value;
    }

    /// <summary>Lets the aspect follow the viewport again.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>Size in pixels of what this camera draws to: its target texture, or the screen.</summary>
    public Vector2 ScreenSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height)
        : OwnerObject != null ? UiSystem.For(SceneObject.World).ScreenSize : new Vector2(1334, 750);

    /// <summary>The viewport in screen pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = ScreenSize;
            var v = ViewportRect;
            return new Rect(v.X * s.X, v.Y * s.Y, v.Width * s.X, v.Height * s.Y);
        }
    }

    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    /// <summary>The first live camera tagged "MainCamera" in the current world, or null.</summary>
    public static Camera? Main
    {
        get
        {
            if (!World.HasCurrent) return null;
            return MainOf(World.Current);
        }
    }

    /// <summary>The first live camera tagged "MainCamera" (by depth) in <paramref name="world"/>, or null.</summary>
    public static Camera? MainOf(World world)
    {
        foreach (var c in UiSystem.For(world).Cameras)
            if (c.IsActiveAndEnabled && c.SceneObject.Tag == MainCameraTag)
                return c;
        return null;
    }

    /// <summary>Live cameras of the current world in drawing order (by depth).</summary>
    public static IReadOnlyList<Camera> AllCameras => World.HasCurrent ? UiSystem.For(World.Current).Cameras : [];

    protected internal override void OnEnabled() => UiSystem.For(SceneObject.World).AddCamera(this);

    protected internal override void OnDisabled() => UiSystem.For(SceneObject.World).RemoveCamera(this);

    /// <summary>World to the camera's own space (x right, y up, z forward).</summary>
    public Matrix4x4 WorldToCamera
    {
        get
        {
            // Cameras ignore scale.
            var t = Transform;
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// World to view space as the GPU takes it: right-handed, looking down -z (the camera's own space with z
    /// flipped). Row vectors: v * M.
    /// </summary>
    public Matrix4x4 ViewMatrix => WorldToCamera * Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>View to clip space (depth 0 at the near plane, 1 at the far plane).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var near = MathF.Max(NearClip, 1e-4f);
            var far = MathF.Max(FarClip, near + 1e-3f);
            var aspect = Aspect > 0 && float.IsFinite(Aspect) ? Aspect : 1f;
            if (Orthographic)
            {
                var h = MathF.Max(MathF.Abs(OrthographicSize), 1e-6f) * 2f;
                return Matrix4x4.CreateOrthographic(h * aspect, h, near, far);
            }

            var fov = Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 180f;
            return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
        }
    }

    /// <summary>World to clip space.</summary>
    public Matrix4x4 ViewProjection => ViewMatrix * ProjectionMatrix;

    /// <summary>The six planes of what the camera sees.</summary>
    public Frustum Frustum => Frustum.FromViewProjection(ViewProjection);

    /// <summary>Whether the camera would draw something inside <paramref name="bounds"/> (on a layer it sees).</summary>
    public bool Sees(in Bounds bounds) => Frustum.Intersects(bounds);

    /// <summary>Distance of a world point ahead of the camera, along its forward axis.</summary>
    public float DepthOf(Vector3 world) => Vector3.Dot(world - Transform.Position, Transform.TransformDirection(Vector3.UnitZ));

    /// <summary>Viewport point (0..1, z = distance ahead) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, WorldToCamera);
        float hx, hy;
        if (Orthographic)
        {
            hy = OrthographicSize;
            hx = hy * Aspect;
            return new Vector3(v.X / hx * 0.5f + 0.5f, v.Y / hy * 0.5f + 0.5f, v.Z);
        }

        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
        hy = z * tan;
        hx = hy * Aspect;
        return new Vector3(v.X / hx * 0.5f + 0.5f, v.Y / hy * 0.5f + 0.5f, v.Z);
    }

    /// <summary>Screen point (pixels, z = distance ahead) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var p = PixelRect;
        return new Vector3(p.X + vp.X * p.Width, p.Y + vp.Y * p.Height, vp.Z);
    }

    /// <summary>World point of a viewport point whose z is the distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var nx = viewport.X * 2f - 1f;
        var ny = viewport.Y * 2f - 1f;
        Vector3 local;
        if (Orthographic)
        {
            var hy = OrthographicSize;
            local = new Vector3(nx * hy * Aspect, ny * hy, viewport.Z);
        }
        else
        {
            var hy = viewport.Z * MathF.Tan(FieldOfView * MathF.PI / 360f);
            local = new Vector3(nx * hy * Aspect, ny * hy, viewport.Z);
        }

        return Vector3.Transform(local, CameraToWorld);
    }

    /// <summary>World point of a screen point whose z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = PixelRect;
        var vx = p.Width > 0 ? (screen.X - p.X) / p.Width : 0;
        var vy = p.Height > 0 ? (screen.Y - p.Y) / p.Height : 0;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = PixelRect;
        return new Vector3(p.Width > 0 ? (screen.X - p.X) / p.Width : 0, p.Height > 0 ? (screen.Y - p.Y) / p.Height : 0, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = PixelRect;
        return new Vector3(p.X + viewport.X * p.Width, p.Y + viewport.Y * p.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var near = ScreenToWorldPoint(new Vector3(screen, NearClip));
        if (Orthographic) return new Ray(near, Vector3.Normalize(Transform.TransformDirection(Vector3.UnitZ)));
        var far = ScreenToWorldPoint(new Vector3(screen, NearClip + 1f));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>World units per screen pixel on a plane <paramref name="distance"/> ahead of the camera.</summary>
    public float WorldUnitsPerPixel(float distance)
    {
        var h = PixelRect.Height;
        if (h <= 0) return 1f;
        var worldHeight = Orthographic ? OrthographicSize * 2f : 2f * distance * MathF.Tan(FieldOfView * MathF.PI / 360f);
        return worldHeight / h;
    }
}
