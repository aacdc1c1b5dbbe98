using System.Globalization;
using CrownTricks.Platform.Scene;
using CrownTricks.Bench.Shared;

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
        CommandOptions? o = CommandOptions.Parse(args[1..], words: 0, required: 0, valued: ["--screen-set", "--frame-stats"]);
        string firstScreenSet = o?.Text("--screen-set", Desktop.Program.FirstScreenSet) ?? "";
        long period = 0;
        if (o == null || string.IsNullOrWhiteSpace(firstScreenSet) || !o.TryNumber("--frame-stats", 0, 1, out period) || period > int.MaxValue)
        {
            Console.Error.WriteLine(Usage);
            return 64;
        }

        int? frameStats = o.Given("--frame-stats") ? (int)period : null;
        return Desktop.Program.Run(Register, firstScreenSet, FrameStatistics.Every(frameStats));
    }

    private static void Register(Engine engine)
    {
        PlatformTestScreen.Register(engine);
        Desktop.Program.RegisterGame(engine);
    }
}
