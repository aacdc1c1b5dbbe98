using CrownTricks.Desktop.Art;

namespace CrownTricks.Probes;

/// <summary>
/// The measuring tools of the window (see bench/README.md): <c>--probe ours|bare|compare|scene-…</c> measures the
/// window loop and the game's scenes; <c>--art-sheet file.png</c> writes every generated picture to one image;
/// <c>--art name file.png</c> writes one; <c>play</c> runs the real game with a chosen first screen set and frame
/// statistics.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The painters' glyphs come from the game's own font rasteriser, as in the game.
        FontRasteriser.Install();
        if (args.Length >= 2 && args[0] == "--art-sheet")
        {
            return ArtSheet.Write(args[1], Console.Out);
        }

        if (args.Length >= 3 && args[0] == "--art")
        {
            return ArtSheet.WriteOne(args[1], args[2], Console.Out);
        }

        if (args.Length >= 1 && args[0] == PlayCommand.Name)
        {
            return PlayCommand.Run(args);
        }

        if (args.Length >= 1 && args[0] == "--probe")
        {
            return WindowProbe.Run(args);
        }

        Console.Error.WriteLine("Usage: --probe ours|bare|compare|scene-ours|scene-bare|scene-compare|scene-replay [options], --art-sheet file.png, --art name file.png, play [--screen-set name] [--frame-stats N]");
        return 64;
    }
}
