namespace Engine.Desktop;

/// <summary>How the desktop window runs.</summary>
public sealed class DesktopOptions
{
    public string Title { get; set; } = "Poker";

    /// <summary>Client area at start, in pixels (landscape).</summary>
    public int Width { get; set; } = 1334;

    public int Height { get; set; } = 750;

    public bool Resizable { get; set; } = true;

    /// <summary>Frames to run before the window closes itself; 0 runs until the window is closed or the application quits.</summary>
    public int Frames { get; set; }

    /// <summary>
    /// When set, a PNG of the frame drawn after <see cref="Frames"/> frames is written here before the window
    /// closes; with <see cref="Frames"/> 0 the first frame is saved and the window stays open.
    /// </summary>
    public string? ScreenshotPath { get; set; }

    public bool ShowMouse { get; set; } = true;
}
