using System.Globalization;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Probes;

/// <summary>
/// <c>play [--screen-set name] [--frame-stats N]</c>: the real game as its program starts it (the same options,
/// services and screen sets, with "platform-test" beside them), first showing the named screen set (else the game's
/// own) and, with <c>--frame-stats</c>, writing a line of frame statistics to the log every N frames. The window
/// tests that need either start the game this way.
/// </summary>
internal static class PlayCommand
{
    public const string Name = "play";

    private const string Usage = "Usage: play [--screen-set name] [--frame-stats N]";

    public static int Run(string[] args)
    {
        string firstScreenSet = Desktop.Program.FirstScreenSet;
        int? frameStats = null;
        for (int i = 1; i < args.Length; i += 2)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--screen-set" when !string.IsNullOrWhiteSpace(value):
                    firstScreenSet = value;
                    break;
                case "--frame-stats" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int period) && period > 0:
                    frameStats = period;
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 64;
            }
        }

        return Desktop.Program.Run(Register, firstScreenSet, FrameStatistics.Every(frameStats));
    }

    private static void Register(Engine engine)
    {
        PlatformTestScreen.Register(engine);
        Desktop.Program.RegisterGame(engine);
    }
}
