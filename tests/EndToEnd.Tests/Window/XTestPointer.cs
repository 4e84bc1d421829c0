using System.Runtime.InteropServices;

namespace EndToEnd.Tests.Window;

/// <summary>
/// Moves and presses the X server's pointer through the XTEST extension, so a click reaches the window the
/// way a user's does: X server, SDL's events, MonoGame's mouse state, the window's input pump.
/// </summary>
internal sealed class XTestPointer : IDisposable
{
    private IntPtr _display;

    public XTestPointer()
    {
        _display = XOpenDisplay(null);
        if (_display == IntPtr.Zero) throw new InvalidOperationException("cannot open the X display " + Environment.GetEnvironmentVariable("DISPLAY"));
        if (!XTestQueryExtension(_display, out _, out _, out _, out _)) throw new InvalidOperationException("the X server has no XTEST extension");
    }

    /// <summary>Moves the pointer to a point of the X screen (pixels, origin top-left).</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>Presses (true) or releases the left button.</summary>
    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down, 0);
        XFlush(_display);
    }

    /// <summary>
    /// Presses and releases the left button at once and waits until the X server has handled both, so the
    /// window's next look at its events finds the whole click: press and release inside one frame.
    /// </summary>
    public void Click()
    {
        XTestFakeButtonEvent(_display, 1, true, 0);
        XTestFakeButtonEvent(_display, 1, false, 0);
        XSync(_display, false);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, bool discard);

    [DllImport("libXtst.so.6")]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, ulong delay);
}
