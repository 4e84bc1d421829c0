using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// Flushes many files to disk with one request per volume where the system has one (Linux's <c>syncfs</c>): a
/// flush per file pays a journal commit and a disk-cache flush each, one per volume pays them once for all. The
/// volume of each folder is told by its device number. Where this is not available, nothing is done and the
/// caller flushes file by file.
/// </summary>
internal static class VolumeFlush
{
    private static volatile bool _unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Flushes the volumes holding <paramref name="files"/>. Returns, per file, true when its volume was flushed;
    /// the files left false (all of them when the system has no such flush, or their volume's flush failed) must
    /// be flushed one by one, which also tells which of them failed.
    /// </summary>
    public static bool[] TryFlush(IReadOnlyList<string> files)
    {
        var flushed = new bool[files.Count];
        if (_unavailable || files.Count == 0) return flushed;
        try
        {
            var byFolder = new Dictionary<string, ulong?>(StringComparer.Ordinal);
            var byDevice = new Dictionary<ulong, List<int>>();
            for (var i = 0; i < files.Count; i++)
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(files[i])) ?? "/";
                if (!byFolder.TryGetValue(folder, out var device)) byFolder[folder] = device = DeviceOf(folder);
                if (device is not { } d) continue;
                if (!byDevice.TryGetValue(d, out var list)) byDevice[d] = list = [];
                list.Add(i);
            }

            foreach (var indices in byDevice.Values)
            {
                if (!SyncVolume(files, indices)) continue;
                foreach (var i in indices) flushed[i] = true;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _unavailable = true;
            Array.Clear(flushed);
        }

        return flushed;
    }

    private static ulong? DeviceOf(string folder)
    {
        var buffer = new StatxBuffer();
        if (statx(AtFdCwd, folder, 0, StatxBasicStats, ref buffer) != 0) return null;
        return ((ulong)buffer.DevMajor << 32) | buffer.DevMinor;
    }

    /// <summary>Syncs the volume through the first of the files that opens; false when none does or the sync fails.</summary>
    private static bool SyncVolume(IReadOnlyList<string> files, List<int> indices)
    {
        foreach (var i in indices)
        {
            SafeFileHandle handle;
            try
            {
                handle = File.OpenHandle(files[i], FileMode.Open, FileAccess.Read);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            using (handle)
            {
                return syncfs((int)handle.DangerousGetHandle()) == 0;
            }
        }

        return false;
    }

    private const int AtFdCwd = -100;
    private const uint StatxBasicStats = 0x7ff;

    /// <summary>The kernel's <c>struct statx</c>: the same layout on every architecture; only the device is read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(136)] public uint DevMajor;
        [FieldOffset(140)] public uint DevMinor;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, ref StatxBuffer buffer);
}
