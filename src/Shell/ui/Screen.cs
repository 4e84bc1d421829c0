using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The screen as the scripts see it: its size in pixels, the part clear of notches, and the UI's scale (screen
/// pixels per UI unit, so <see cref="UiWidth"/> × <see cref="UiHeight"/> is the root canvas's size in UI units).
/// Read afresh on every call: the window can be resized at any time.
/// </summary>
public static class Screen
{
    private static ShellHost Host => ShellHost.Require();

    private static Vector2 Size => UiSystem.For(Host.World).ScreenSize;

    /// <summary>Width of the screen (the window's drawing area) in pixels.</summary>
    public static int Width => (int)Size.X;

    /// <summary>Height of the screen in pixels.</summary>
    public static int Height => (int)Size.Y;

    /// <summary>The part of the screen clear of notches and rounded corners, in pixels, origin at the bottom-left (see the setting "SafeAreaInsets").</summary>
    public static Rect SafeArea => Host.Platform.GetSafeRect();

    /// <summary>Screen pixels per UI unit: the root canvas's scale for the 1334 × 750 reference (1 before the UI exists).</summary>
    public static float Scale
    {
        get
        {
            var host = Host;
            if (host.UI.RootCanvas is { } scaler) return scaler.ComputeScale(Size);
            return 1f;
        }
    }

    /// <summary>Width of the screen in UI units.</summary>
    public static float UiWidth => Size.X / Scale;

    /// <summary>Height of the screen in UI units.</summary>
    public static float UiHeight => Size.Y / Scale;
}
