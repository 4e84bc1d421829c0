namespace Engine;

/// <summary>
/// The picture of a drawn frame, for effects that use the screen (a blurred background). The window keeps one
/// with its world (<see cref="World.GetService{T}"/>); a headless run has none.
/// </summary>
public interface IScreenCapture
{
    /// <summary>Hands the next drawn frame to <paramref name="onCaptured"/> on the main thread (RGBA, rows top to bottom).</summary>
    void CaptureNextFrame(Action<Texture2D> onCaptured);
}
