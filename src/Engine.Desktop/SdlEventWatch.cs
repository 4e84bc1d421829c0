using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Engine.Desktop;

/// <summary>
/// Sees the window system's mouse button events as they are taken from its queue, through an event watch on
/// the SDL library the framework runs on (the same loaded copy, so the same queue). The framework itself
/// only offers the button state at the moment it is asked, which misses a press and release that both fall
/// between two frames. The watch runs on the thread that pumps the events, the window's.
/// </summary>
internal sealed unsafe class SdlEventWatch : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;

    // The mouse id SDL gives the mouse events it makes from touches.
    private const uint TouchMouseId = uint.MaxValue;

    private readonly delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void> _delete;
    private readonly Action<MouseButtonEvent> _sink;
    private GCHandle _self;

    /// <summary>One button transition: which button (1 left, 2 middle, 3 right), where in window pixels, whether a touch made it.</summary>
    public readonly record struct MouseButtonEvent(bool Down, int Button, int X, int Y, bool FromTouch);

    private SdlEventWatch(IntPtr add, IntPtr delete, Action<MouseButtonEvent> sink)
    {
        _sink = sink;
        _delete = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)delete;
        _self = GCHandle.Alloc(this);
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add)(&OnEvent, GCHandle.ToIntPtr(_self));
    }

    /// <summary>Starts watching, or null (with the reason logged once) when the library cannot be reached.</summary>
    public static SdlEventWatch? TryStart(Action<MouseButtonEvent> sink)
    {
        try
        {
            var library = FrameworkSdl();
            if (library != IntPtr.Zero &&
                NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var add) &&
                NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var delete))
                return new SdlEventWatch(add, delete, sink);
            Log.Warning("window input: the window system's event watch is not available; mouse buttons are read once a frame");
        }
        catch (Exception e)
        {
            Log.Warning($"window input: no event watch ({e.Message}); mouse buttons are read once a frame");
        }

        return null;
    }

    /// <summary>The SDL library the framework loaded (its handle is kept by its internal SDL binding).</summary>
    private static IntPtr FrameworkSdl()
    {
        var sdl = typeof(Game).Assembly.GetType("Sdl");
        var field = sdl?.GetField("NativeLibrary", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
        return field?.GetValue(null) is IntPtr handle ? handle : IntPtr.Zero;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        try
        {
            // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
            var p = (byte*)ev;
            var type = *(uint*)p;
            if (type is MouseButtonDown or MouseButtonUp && GCHandle.FromIntPtr(userdata).Target is SdlEventWatch watch)
                watch._sink(new MouseButtonEvent(type == MouseButtonDown, p[16], *(int*)(p + 20), *(int*)(p + 24), *(uint*)(p + 12) == TouchMouseId));
        }
        catch (Exception e)
        {
            // Nothing may unwind into the native caller.
            System.Diagnostics.Debug.WriteLine("event watch failed: " + e.Message);
        }

        return 1;
    }

    public void Dispose()
    {
        if (!_self.IsAllocated) return;
        _delete(&OnEvent, GCHandle.ToIntPtr(_self));
        _self.Free();
    }
}
