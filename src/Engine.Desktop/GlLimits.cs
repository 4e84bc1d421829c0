using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>Limits of the current GL context that the framework does not report.</summary>
internal static class GlLimits
{
    private const int MaxTextureSizeParameter = 0x0D33;

    /// <summary>The largest texture side the context takes; <paramref name="fallback"/> when it cannot be asked.</summary>
    public static unsafe int MaxTextureSize(int fallback)
    {
        try
        {
            var name = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
                : "libGL.so.1";
            if (!NativeLibrary.TryLoad(name, out var lib)) return fallback;
            if (!NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var fn)) return fallback;
            var value = 0;
            ((delegate* unmanaged<int, int*, void>)fn)(MaxTextureSizeParameter, &value);
            return value > 0 ? value : fallback;
        }
        catch (Exception)
        {
            return fallback;
        }
    }
}
