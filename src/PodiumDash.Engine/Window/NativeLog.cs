using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PodiumDash.Engine.Logging;
using Raylib_cs;

namespace PodiumDash.Engine.Window;

/// <summary>
/// Takes the native libraries' own messages off the player's terminal: the window library's trace log (no display, no
/// GL context, a shader that did not build, no audio device) and, on Linux, the sound system's error printer (dozens of
/// lines on a machine without a sound card; the audio output catches them and hands them here). With
/// <see cref="Verbose"/> on (the app's <c>--verbose</c>) they go to the engine log, so the developer's console and log
/// file show them; otherwise they are dropped, and the game's own one-line messages say what matters.
/// The hooks are process-wide in the native libraries, so they are installed once.
/// </summary>
public static unsafe partial class NativeLog
{
    private const int MessageSize = 512;
    private static bool _installed;

    /// <summary>True to forward the native messages to the engine log (developer logging); false drops them.</summary>
    public static bool Verbose { get; set; }

    /// <summary>Installs the trace-log hook once, before the window opens; later calls do nothing.</summary>
    public static void Install()
    {
        if (_installed)
        {
            return;
        }

        _installed = true;
        Raylib.SetTraceLogCallback(&ForwardTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ForwardTrace(int level, sbyte* format, sbyte* args)
    {
        if (!Verbose || level < (int)TraceLogLevel.Warning)
        {
            return;
        }

        var buffer = stackalloc sbyte[MessageSize];
        var written = OperatingSystem.IsWindows() ? FormatWindows(buffer, MessageSize, format, args) : Format(buffer, MessageSize, format, args);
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

    /// <summary>
    /// One message of the sound system's error printer (ALSA's handler takes a function name, a printf format and
    /// variable arguments, which are not reachable from managed code, so the format is logged as it stands). The audio
    /// output's handler hands each message here.
    /// </summary>
    internal static void SoundSystemMessage(sbyte* function, sbyte* format, int error)
    {
        if (!Verbose)
        {
            return;
        }

        var where = function is null ? string.Empty : new string(function);
        var what = format is null ? string.Empty : new string(format);
        EngineLog.Warning($"Sound system: {where}: {what} (error {error})");
    }

    // The argument list is the C va_list the library hands over; vsnprintf consumes it once.
    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int Format(sbyte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    private static partial int FormatWindows(sbyte* buffer, nuint size, sbyte* format, sbyte* args);
}
