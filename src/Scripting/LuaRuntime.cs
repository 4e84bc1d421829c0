using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting;

/// <summary>
/// Chooses and loads the native Lua runtime, once per process. The runtime is loaded with global
/// symbol visibility so that native modules (cjson, lpeg) bind to its <c>lua_*</c> symbols.
/// The environment variable <c>LUA_RUNTIME</c> (<c>luajit</c> or <c>lua51</c>), when set,
/// overrides the choice made through <see cref="Select"/>.
/// </summary>
public static class LuaRuntime
{
    /// <summary>Name of the environment variable that overrides the runtime choice.</summary>
    public const string EnvironmentVariable = "LUA_RUNTIME";

    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly object Gate = new();
    private static LuaRuntimeKind _preferred = LuaRuntimeKind.LuaJit;
    private static LuaRuntimeKind? _loaded;
    private static IntPtr _handle;
    private static readonly Dictionary<string, IntPtr> Modules = new();

    /// <summary>The runtime that is loaded, or that would be loaded now.</summary>
    public static LuaRuntimeKind Kind => _loaded ?? Effective();

    /// <summary>True once the native runtime has been loaded into the process.</summary>
    public static bool IsLoaded => _loaded != null;

    /// <summary>
    /// Sets the preferred runtime (for example from a setting). Must happen before the first
    /// <see cref="LuaState"/> is created; the environment variable still takes precedence.
    /// </summary>
    /// <exception cref="InvalidOperationException">A different runtime is already loaded.</exception>
    public static void Select(LuaRuntimeKind kind)
    {
        lock (Gate)
        {
            _preferred = kind;
            if (_loaded != null && _loaded != Effective())
                throw new InvalidOperationException($"the Lua runtime {_loaded} is already loaded; it cannot change to {Effective()} in this process");
        }
    }

    /// <summary>Parses a runtime name as used by the environment variable ("luajit" or "lua51").</summary>
    public static bool TryParse(string? text, out LuaRuntimeKind kind)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "luajit":
            case "jit":
                kind = LuaRuntimeKind.LuaJit;
                return true;
            case "lua51":
            case "lua5.1":
            case "lua":
                kind = LuaRuntimeKind.Lua51;
                return true;
            default:
                kind = LuaRuntimeKind.LuaJit;
                return false;
        }
    }

    private static LuaRuntimeKind Effective()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(env)) return _preferred;
        if (TryParse(env, out var kind)) return kind;
        throw new InvalidOperationException($"{EnvironmentVariable}='{env}' is not a known Lua runtime; use 'luajit' or 'lua51'");
    }

    /// <summary>Loads the selected runtime if it is not loaded yet.</summary>
    /// <exception cref="DllNotFoundException">The runtime library is not installed; the message names the Debian package.</exception>
    public static void EnsureLoaded()
    {
        if (_loaded != null) return;
        lock (Gate)
        {
            if (_loaded != null) return;
            var kind = Effective();
            var (file, package) = kind == LuaRuntimeKind.LuaJit
                ? ("libluajit-5.1.so.2", "libluajit-5.1-2")
                : ("liblua5.1.so.0", "liblua5.1-0");
            _handle = OpenGlobal(file, package);
            _loaded = kind;
        }
    }

    /// <summary>Address of a module's open function (luaopen_*) in a Debian Lua 5.1 module library.</summary>
    internal static IntPtr ModuleFunction(string file, string package, string symbol)
    {
        EnsureLoaded();
        IntPtr lib;
        lock (Gate)
        {
            if (!Modules.TryGetValue(file, out lib))
            {
                lib = OpenGlobal(file, package);
                Modules[file] = lib;
            }
        }

        if (!NativeLibrary.TryGetExport(lib, symbol, out var fn))
            throw new EntryPointNotFoundException($"{file} has no function {symbol}; reinstall the Debian package {package}");
        return fn;
    }

    private static IntPtr OpenGlobal(string file, string package)
    {
        var errors = new List<string>();
        foreach (var candidate in Candidates(file))
        {
            var h = DlOpen(candidate, RTLD_NOW | RTLD_GLOBAL, out var err);
            if (h != IntPtr.Zero) return h;
            if (err != null) errors.Add(err);
        }

        throw new DllNotFoundException(
            $"cannot load {file}: install the Debian package {package} (apt-get install {package}, or run scripts/setup.sh)" +
            (errors.Count > 0 ? $"; {errors[^1]}" : ""));
    }

    private static IEnumerable<string> Candidates(string file)
    {
        var triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            _ => null,
        };
        if (triplet != null)
        {
            var full = $"/usr/lib/{triplet}/{file}";
            if (File.Exists(full)) yield return full;
        }

        yield return file; // the dynamic linker's own search
    }

    // ----- dlopen through libc (glibc 2.34+) or libdl -----

    [DllImport("libc.so.6", EntryPoint = "dlopen")] private static extern IntPtr DlOpenC(string file, int mode);
    [DllImport("libc.so.6", EntryPoint = "dlerror")] private static extern IntPtr DlErrorC();
    [DllImport("libdl.so.2", EntryPoint = "dlopen")] private static extern IntPtr DlOpenDl(string file, int mode);
    [DllImport("libdl.so.2", EntryPoint = "dlerror")] private static extern IntPtr DlErrorDl();

    private static bool? _useLibc;

    private static IntPtr DlOpen(string file, int mode, out string? error)
    {
        error = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Without dlopen, fall back to the runtime's loader (symbols stay local).
            if (NativeLibrary.TryLoad(file, out var h)) return h;
            error = $"{file} not found";
            return IntPtr.Zero;
        }

        if (_useLibc != false)
        {
            try
            {
                var h = DlOpenC(file, mode);
                _useLibc = true;
                if (h == IntPtr.Zero) error = Marshal.PtrToStringUTF8(DlErrorC());
                return h;
            }
            catch (EntryPointNotFoundException)
            {
                _useLibc = false;
            }
            catch (DllNotFoundException)
            {
                _useLibc = false;
            }
        }

        var h2 = DlOpenDl(file, mode);
        if (h2 == IntPtr.Zero) error = Marshal.PtrToStringUTF8(DlErrorDl());
        return h2;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != "lua51") return IntPtr.Zero;
        EnsureLoaded();
        return _handle;
    }

#pragma warning disable CA2255 // module initializer in a library: the resolver must be in place before any P/Invoke
    [ModuleInitializer]
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(LuaRuntime).Assembly, Resolve);
#pragma warning restore CA2255
}
