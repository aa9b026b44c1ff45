using Engine.Audio;
using Engine.Core;

namespace Engine.Desktop.Audio;

/// <summary>
/// Chooses the desktop's audio output: the sound device, or the silent back end with one log line
/// where the device does not start or <c>--audio off</c> asks for silence.
/// </summary>
public static class DesktopAudio
{
    public const string AudioOption = "audio";

    /// <summary>True when the command line asks for silence.</summary>
    public static bool SilenceAsked(CommandLineOptions options)
    {
        if (!options.Has(AudioOption)) return false;
        string? wanted = options.GetString(AudioOption);
        if (wanted is "on" or "off") return wanted == "off";
        EngineLog.LogError($"Command line: --{AudioOption} takes on or off, not \"{wanted}\"; the sound device is tried.");
        return false;
    }

    public static void Start(bool silent)
    {
        if (silent)
        {
            AudioSystem.Install(new NullAudioBackend());
            EngineLog.Log("Audio: silent (--audio off)");
            return;
        }
        var device = RaylibAudioBackend.TryStart(out var reason);
        if (device is null)
        {
            AudioSystem.Install(new NullAudioBackend());
            EngineLog.LogWarning($"Audio: {reason}; playing silently");
            return;
        }
        AudioSystem.Install(device);
        EngineLog.Log("Audio: playing through the sound device");
    }

    /// <summary>Closes the device (if one was opened) and goes back to the silent back end.</summary>
    public static void Stop() => AudioSystem.Install(new NullAudioBackend());
}
