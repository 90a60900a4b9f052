using PodiumDash.Engine.Audio;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using Raylib_cs;

namespace PodiumDash.Engine.Window;

/// <summary>
/// The audio device. Opening it never fails the game: on a machine without a sound card the game runs silent, with
/// one line in the log saying so, and the host keeps its silent backend.
/// </summary>
public static class AudioOutput
{
    private static AudioSystem? _owner;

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

        try
        {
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

        if (!IsAvailable)
        {
            EngineLog.Info("No audio device; running silent.");
            return false;
        }

        _owner = AudioSystem.For(host);
        _owner.UseBackend(new RaylibAudioBackend());
        return true;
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
