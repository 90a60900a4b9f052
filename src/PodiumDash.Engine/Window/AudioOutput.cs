using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PodiumDash.Engine.Audio;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using Raylib_cs;

namespace PodiumDash.Engine.Window;

/// <summary>
/// The audio device. Opening it never fails the game: on a machine without a sound card the game runs silent, with
/// one line in the log saying so, and the host keeps its silent backend.
/// </summary>
public static unsafe class AudioOutput
{
    private static AudioSystem? _owner;
    private static int _soundSystemErrors;
    private static bool _alsaQuieted;

    /// <summary>True when the device opened.</summary>
    public static bool IsAvailable { get; private set; }

    /// <summary>
    /// Tries to open the device and, when it opens, makes it <paramref name="host"/>'s audio backend (sounds already
    /// loaded carry over). Logs once and carries on silent if there is none.
    /// </summary>
    public static bool TryOpen(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (IsAvailable)
        {
            return true;
        }

        QuietAlsa();
        _soundSystemErrors = 0;
        try
        {
            // The library's own "failed to initialise" warning would only repeat the line written below.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            IsAvailable = Raylib.IsAudioDeviceReady();
        }
#pragma warning disable CA1031 // a broken sound stack must never stop the game
        catch (Exception ex)
        {
            EngineLog.Warning($"Audio could not start ({ex.Message}); running silent.");
            IsAvailable = false;
            return false;
        }
#pragma warning restore CA1031
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        if (!IsAvailable)
        {
            EngineLog.Info(_soundSystemErrors > 0
                ? $"No audio device (the sound system reported {_soundSystemErrors} errors while looking); running silent."
                : "No audio device; running silent.");
            return false;
        }

        _owner = AudioSystem.For(host);
        _owner.UseBackend(new RaylibAudioBackend());
        return true;
    }

    // ALSA prints every failed probe for a sound card straight to the console; on a machine without one that is a
    // dozen lines before the game has started. They are counted instead and summed up in the one line above.
    private static void QuietAlsa()
    {
        if (_alsaQuieted || !OperatingSystem.IsLinux())
        {
            return;
        }

        _alsaQuieted = true;
        if (NativeLibrary.TryLoad("libasound.so.2", out var library)
            && NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var export))
        {
            var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)export;
            _ = setHandler(&CountAlsaError);
        }
    }

    // Called by ALSA with a printf-style message (and variable arguments, which are not read).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CountAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        Interlocked.Increment(ref _soundSystemErrors);
        NativeLog.SoundSystemMessage(function, format, error);
    }

    /// <summary>Releases every sound and closes the device if it was opened; the host falls back to silence.</summary>
    public static void Close()
    {
        if (!IsAvailable)
        {
            return;
        }

        _owner?.UseBackend(null);
        _owner = null;
        Raylib.CloseAudioDevice();
        IsAvailable = false;
    }
}
