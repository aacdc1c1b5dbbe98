namespace CrownTricks.Probes;

/// <summary>
/// The measuring tools of the window (see bench/README.md): <c>--probe ours|bare|compare|scene-…</c> measures the
/// window loop and the game's scenes; <c>--art-sheet file.png</c> writes every generated picture to one image;
/// <c>--art name file.png</c> writes one.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--art-sheet")
        {
            return ArtSheet.Write(args[1], Console.Out);
        }

        if (args.Length >= 3 && args[0] == "--art")
        {
            return ArtSheet.WriteOne(args[1], args[2], Console.Out);
        }

        if (args.Length >= 1 && args[0] == "--probe")
        {
            return WindowProbe.Run(args);
        }

        Console.Error.WriteLine("Usage: --probe ours|bare|compare|scene-ours|scene-bare|scene-compare|scene-replay [options], --art-sheet file.png, --art name file.png");
        return 64;
    }
}
