using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PodiumDash.Engine.Logging;
using Raylib_cs;

namespace PodiumDash.Engine.Window;

/// <summary>
/// Sends the window library's own warnings and errors (no display, no GL context, a shader that did not build) to the
/// engine log, where they land in the log file and the test output instead of only on the native console.
/// </summary>
internal static unsafe partial class NativeLog
{
    private static bool _installed;

    /// <summary>Installs the forwarding once; later calls do nothing.</summary>
    public static void Install()
    {
        if (_installed)
        {
            return;
        }

        _installed = true;
        Raylib.SetTraceLogCallback(&Forward);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Forward(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)TraceLogLevel.Warning)
        {
            return;
        }

        const int size = 512;
        var buffer = stackalloc sbyte[size];
        var written = OperatingSystem.IsWindows() ? FormatWindows(buffer, size, format, args) : Format(buffer, size, format, args);
        var text = written < 0 ? new string(format) : new string(buffer);
        var message = "Window library: " + text;
        if (level >= (int)TraceLogLevel.Error)
        {
            EngineLog.Error(message);
        }
        else
        {
            EngineLog.Warning(message);
        }
    }

    // The argument list is the C va_list the library hands over; vsnprintf consumes it once.
    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int Format(sbyte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    private static partial int FormatWindows(sbyte* buffer, nuint size, sbyte* format, sbyte* args);
}
