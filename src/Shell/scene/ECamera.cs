using Engine.UI;

/// <summary>A scene camera and the UI camera over it.</summary>
public sealed class ECamera
{
    public Camera? camera;
    public Camera? guiCamera;
}
