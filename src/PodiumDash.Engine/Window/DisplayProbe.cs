using System.Runtime.InteropServices;

namespace PodiumDash.Engine.Window;

/// <summary>
/// Asks the X server whether it takes a client before the window library tries: the library does not stop when the
/// display cannot be opened and goes on to call into a GL that was never loaded, which kills the process.
/// The probe's connection stays open for the rest of the process: a server that resets when its last client leaves
/// (as Xvfb does by default) would otherwise be mid-reset when the window library connects, or when the next window
/// opens after one has closed, and refuse it.
/// </summary>
internal static partial class DisplayProbe
{
    private static IntPtr _held;
    private static string? _heldName;

    /// <summary>
    /// Null when a window can be tried (the display answers, or this is not an X11 desktop and the library decides);
    /// otherwise why not.
    /// </summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        // The native environment is what the X library reads (it can differ from the managed copy).
        var name = Marshal.PtrToStringUTF8(GetEnv("DISPLAY"));
        if (string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return null;
        }

        if (_held != IntPtr.Zero && string.Equals(_heldName, name, StringComparison.Ordinal))
        {
            return null;
        }

        try
        {
            var display = OpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return string.IsNullOrEmpty(name) ? "no display (DISPLAY is not set)" : $"the display {name} does not answer";
            }

            if (_held != IntPtr.Zero)
            {
                _ = CloseDisplay(_held);
            }

            _held = display;
            _heldName = name;
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X client library: leave the choice to the window library.
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GetEnv(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static partial IntPtr OpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(IntPtr display);
}
