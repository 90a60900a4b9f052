using System.Runtime.InteropServices;
using PodiumDash.Engine.Logging;

namespace PodiumDash.Engine.Window;

/// <summary>
/// Keeps the shared libraries that opening a window pulled in (the GL dispatch, the GLX vendor, the DRI driver) in
/// memory for the rest of the process.
/// </summary>
/// <remarks>
/// Closing the window unloads them on Linux, but per-thread hooks that they registered survive in the C runtime.
/// A worker thread that drew and exits afterwards then jumps into unmapped code and the process dies with a
/// segfault: seen on test runs that open several windows one after another. Pinned, the code stays where the hooks
/// point; a window opened again reuses the same libraries.
/// </remarks>
internal static partial class NativeLibraryPin
{
    private const int RtldLazy = 0x1;
    private const int RtldNoLoad = 0x4;
    private const int RtldNoDelete = 0x1000;

    private static readonly HashSet<string> Pinned = new(StringComparer.Ordinal);

    /// <summary>Pins every shared object mapped right now; returns how many were newly pinned.</summary>
    public static int PinLoadedLibraries()
    {
        if (!OperatingSystem.IsLinux())
        {
            return 0;
        }

        var added = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var slash = line.IndexOf('/', StringComparison.Ordinal);
                if (slash < 0)
                {
                    continue;
                }

                var path = line[slash..];
                if (!path.Contains(".so", StringComparison.Ordinal) || Pinned.Contains(path))
                {
                    continue;
                }

                Pinned.Add(path);

                // NOLOAD: only take a reference on what is already loaded; NODELETE: never unload it.
                if (Open(path, RtldLazy | RtldNoLoad | RtldNoDelete) != IntPtr.Zero)
                {
                    added++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException)
        {
            EngineLog.Warning($"Could not pin the graphics libraries ({ex.Message}); reopening a window may be unsafe.");
        }

        return added;
    }

    [LibraryImport("libc", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr Open(string path, int flags);
}
