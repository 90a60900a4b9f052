using PodiumDash.Engine.Logging;
using Raylib_cs;

namespace PodiumDash.Engine.Window;

/// <summary>
/// The audio device. Opening it never fails the game: on a machine without a sound card the game runs silent.
/// </summary>
public static class AudioOutput
{
    /// <summary>True when the device opened.</summary>
    public static bool IsAvailable { get; private set; }

    /// <summary>Tries to open the device; logs once and carries on silent if there is none.</summary>
    public static bool TryOpen()
    {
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
        }

        return IsAvailable;
    }

    /// <summary>Closes the device if it was opened.</summary>
    public static void Close()
    {
        if (!IsAvailable)
        {
            return;
        }

        Raylib.CloseAudioDevice();
        IsAvailable = false;
    }
}
