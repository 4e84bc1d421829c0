using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>One camera's drawing of the scene in a frame: where it draws, what it clears, its matrices, and its ranges of the draw list.</summary>
public struct ScenePass
{
    public Camera Camera;

    /// <summary>The texture drawn into, or null for the screen.</summary>
    public RenderTexture? Target;

    /// <summary>The rectangle drawn into, in pixels of the target (origin bottom-left).</summary>
    public Rect Viewport;

    public CameraClearFlags ClearFlags;
    public Color ClearColor;
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 CameraPosition;

    /// <summary>The scene's ambient light for this pass.</summary>
    public Color Ambient;

    /// <summary>The glow the camera's <see cref="Engine.Bloom"/> asks for (off without one, or when it is disabled).</summary>
    public BloomSettings Bloom;

    public int FirstItem, ItemCount;
    public int FirstBatch, BatchCount;
    public int FirstLight, LightCount;
}
