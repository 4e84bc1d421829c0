namespace Engine;

/// <summary>
/// The application's window, for the layers that only know the engine. The desktop layer keeps its
/// window with the world (<c>world.GetService&lt;IAppWindow&gt;()</c>); a headless run has none, so
/// callers treat a missing window as "not available headless".
/// </summary>
public interface IAppWindow
{
    /// <summary>
    /// Hands the next drawn frame to <paramref name="onCaptured"/> on the main thread, as RGBA pixels with
    /// rows top to bottom and opaque alpha. Every capture of one frame gets the same texture.
    /// </summary>
    void CaptureFrame(Action<Texture2D> onCaptured);

    /// <summary>Resizes the client area (and the engine's screen) to <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    void SetWindowSize(int width, int height);

    /// <summary>Raised on the main thread, at the start of a frame, with the full paths of the files dropped onto the window.</summary>
    event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Raised on the main thread when the window gets (true) or loses (false) the input focus.</summary>
    event Action<bool>? FocusChanged;
}
