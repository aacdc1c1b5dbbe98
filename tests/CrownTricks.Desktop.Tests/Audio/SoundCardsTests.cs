/*
 * Sets up an empty home, run and etc folder for each case, adds at most one sign of an audio
 * device, and compares the answer of SoundCards.MayPlay. The environment, card list and etc folder
 * are handed in as arguments, so a case describes its own machine.
 */
using CrownTricks.Desktop.Audio;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Desktop.Tests.Audio;

/// <summary>Whether the game tries the audio device: only where something could play (a card, a server or a configuration).</summary>
public class SoundCardsTests
{
    [Theory]
    [InlineData("none", false)]
    [InlineData("no soundcards", false)]
    [InlineData("a card", true)]
    [InlineData("ALSA_CONFIG_PATH", true)]
    [InlineData("PULSE_SERVER", true)]
    [InlineData("a pulse socket", true)]
    [InlineData("a pipewire socket", true)]
    [InlineData("asoundrc", true)]
    [InlineData("asound.conf", true)]
    public void The_device_is_tried_only_where_something_could_play(string situation, bool tried)
    {
        // The signs are Linux ones; on other systems each case passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var folder = new TempFolder();
        string home = Directory.CreateDirectory(folder.File("home")).FullName;
        string run = Directory.CreateDirectory(folder.File("run")).FullName;
        string etc = Directory.CreateDirectory(folder.File("etc")).FullName;
        // Only a path so far: the file exists just in the cases that write it, so the others also
        // cover a missing card list.
        string cards = folder.File("cards");
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_RUNTIME_DIR"] = run };
        // "none" matches no case on purpose and leaves the folders empty.
        switch (situation)
        {
            case "no soundcards":
                File.WriteAllText(cards, "--- no soundcards ---\n");
                break;
            case "a card":
                File.WriteAllText(cards, " 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 31\n");
                break;
            case "ALSA_CONFIG_PATH" or "PULSE_SERVER":
                // The situation doubles as the variable's name. Its value leads nowhere, so being
                // set has to be enough.
                env[situation] = "x";
                break;
            case "a pulse socket":
                Directory.CreateDirectory(Path.Combine(run, "pulse"));
                // An ordinary empty file takes the socket's place, so the check must not insist on
                // a real socket.
                File.WriteAllText(Path.Combine(run, "pulse", "native"), "");
                break;
            case "a pipewire socket":
                File.WriteAllText(Path.Combine(run, "pipewire-0"), "");
                break;
            case "asoundrc":
                File.WriteAllText(Path.Combine(home, ".asoundrc"), "");
                break;
            case "asound.conf":
                File.WriteAllText(Path.Combine(etc, "asound.conf"), "");
                break;
        }

        Assert.Equal(tried, SoundCards.MayPlay(k => env.GetValueOrDefault(k), cards, etc));
    }
}
