namespace CrownTricks.Desktop.Audio;

/// <summary>
/// Whether this machine has anything to play sound on, found out quietly before the audio device is opened. On
/// Linux, opening the device with no sound card makes the sound library print some thirty-five lines of its own
/// and a warning at every start; when there is plainly no card and no sound server, the game does not try, says so
/// once in its log, and plays silently.
/// </summary>
internal static class SoundCards
{
    /// <summary>The log line of a machine without sound.</summary>
    public const string NoneLine = "No sound card or sound server found: the game plays silently.";

    /// <summary>
    /// False only when it is certain nothing can play: on Linux, no card in <paramref name="cardsFile"/>, no
    /// sound server's socket, and no ALSA configuration of the user's or the system's that could name a device.
    /// </summary>
    public static bool MayPlay(Func<string, string?> environment, string cardsFile = "/proc/asound/cards", string etc = "/etc")
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        // A configuration of ALSA's own (a null device, a network sink) or a sound server may play without a card.
        if (!string.IsNullOrEmpty(environment("ALSA_CONFIG_PATH")) || !string.IsNullOrEmpty(environment("PULSE_SERVER")) ||
            File.Exists(Path.Combine(etc, "asound.conf")))
        {
            return true;
        }

        string? home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc")))
        {
            return true;
        }

        string? runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
        {
            return true;
        }

        try
        {
            // A card is a line that starts with its number: " 0 [PCH            ]: HDA-Intel - HDA Intel PCH".
            foreach (string line in File.ReadLines(cardsFile))
            {
                string t = line.TrimStart();
                if (t.Length > 0 && char.IsAsciiDigit(t[0]))
                {
                    return true;
                }
            }
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            // Unreadable: let the device decide.
            return true;
        }

        return false;
    }
}
