using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PodiumDash.Engine.Window;

/// <summary>
/// Binds the window library's native entry points ahead of their first calls. The runtime binds each one the first
/// time it is called, and that binding allocates on the calling thread: with a window open, the first spark drawn
/// or the first mesh buffer refilled would allocate in the middle of a race. Binding is the same whichever thread does
/// it, so it is done once per process on a background thread of its own, off the start's critical path (several
/// hundred entry points take tens of milliseconds). Entry points missing from this build of the native library are
/// skipped; calling one fails as it would have anyway.
/// </summary>
internal static class NativeBinding
{
    private static int _started;

    /// <summary>Starts binding the window library's entry points; later calls do nothing.</summary>
    public static void StartBinding()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }

        var thread = new Thread(static () => BindAll())
        {
            IsBackground = true,
            Name = "Native binding",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
    }

    /// <summary>Binds every native entry point of the window library's classes; returns how many were bound.</summary>
    internal static int BindAll()
    {
        return Bind(typeof(Raylib)) + Bind(typeof(Rlgl));
    }

    private static int Bind([System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicMethods | System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
    {
        var bound = 0;
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            if ((method.Attributes & MethodAttributes.PinvokeImpl) == 0)
            {
                continue;
            }

            try
            {
                Marshal.Prelink(method);
                bound++;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or MarshalDirectiveException or BadImageFormatException)
            {
                // Not in this build of the library: its first call fails as it would have.
            }
        }

        return bound;
    }
}
