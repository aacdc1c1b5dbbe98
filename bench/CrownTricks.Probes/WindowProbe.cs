using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CrownTricks.Desktop;
using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Platform.Tweening;
using CrownTricks.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;
using Image = CrownTricks.Platform.UI.Image;
using CrownTricks.Bench.Shared;

namespace CrownTricks.Probes;

/// <summary>
/// Measures the whole process in a real window, for comparison with a bare raylib loop that draws the same
/// pictures: "bare" draws N rotated card textures with raylib calls only; "ours" builds the same N images as
/// engine objects (with some of them tweened) and runs the real host loop: input, engine step, renderer.
/// Each prints one line: milliseconds from process start to the first drawn frame, CPU milliseconds per frame
/// (all threads of the process, over the frames after a warm-up), peak resident memory, and managed bytes
/// allocated per frame on the frame loop's thread. "compare" runs both as child processes and prints the ratio.
/// </summary>
internal static class WindowProbe
{
    /// <summary>
    /// Frames run before measuring starts. They come on top of the requested count, so --frames 600
    /// draws 660 frames.
    /// </summary>
    private const int WarmUpFrames = 60;
    /// <summary>
    /// Duration of the whole motion, far longer than a default run: at 60 frames a second, 660
    /// frames take 11 seconds and cover about 9% of the path, so the movers are still moving when
    /// measuring ends.
    /// </summary>
    private const double MotionSeconds = 120;

    /// <summary>What to measure; <see cref="Fps"/> caps the bare loop's frame rate (0: unthrottled), as a bare program at 60 does.</summary>
    private sealed record Settings(string Mode, int Frames, int Images, int Tweens, int Fps = 0);

    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[1] is SceneProbe.OursMode or SceneProbe.BareMode or SceneProbe.CompareMode)
        {
            return SceneProbe.Run(args);
        }

        Settings s = Parse(args);
        switch (s.Mode)
        {
            case "bare":
                return Bare(s);
            case "ours":
                return Ours(s);
            case "compare":
                return Compare(s);
            default:
                Console.Error.WriteLine("Usage: --probe ours|bare|compare [--frames 600] [--images 500] [--tweens 100] [--fps 0]");
                Console.Error.WriteLine("       --probe scene-ours|scene-bare|scene-compare --scene menu|match [--frames 600] [--out folder]");
                return 64;
        }
    }

    private static Settings Parse(string[] args)
    {
        string mode = args.Length > 1 ? args[1] : "";
        CommandOptions? o = CommandOptions.Parse(args.Length > 2 ? args[2..] : [], words: 0, required: 0,
            valued: ["--frames", "--images", "--tweens", "--fps"]);
        if (o == null || !o.TryNumber("--frames", 600, 1, out long frames) || !o.TryNumber("--images", 500, 0, out long images) ||
            !o.TryNumber("--tweens", 100, 0, out long tweens) || !o.TryNumber("--fps", 0, 0, out long fps) ||
            Math.Max(Math.Max(frames, images), Math.Max(tweens, fps)) > int.MaxValue)
        {
            // An option it does not take: the usage is printed.
            return new Settings("", 0, 0, 0);
        }

        return new Settings(mode, (int)frames, (int)images, (int)Math.Min(tweens, images), (int)fps);
    }

    // ------------------------------------------------------------------ the shared picture

    private static string CardName(int i)
    {
        string[] suits = ["Spades", "Clubs", "Hearts", "Diamonds"];
        // Suits change fastest and ranks run from 2 to 14: 0 gives card/Spades2, 5 gives
        // card/Clubs3, 51 gives card/Diamonds14, and 52 starts again at card/Spades2.
        return string.Create(CultureInfo.InvariantCulture, $"card/{suits[i % 4]}{2 + (i / 4 % 13)}");
    }

    /// <summary>
    /// Scatters the images without chance, so each run and each mode gets the same layout. x stays
    /// within -850 to 849 and y within -450 to 449; image 50 lands at (-700, 400).
    /// </summary>
    private static Vector2 Start(int i) => new(((i * 37) % 1700) - 850, ((i * 53) % 900) - 450);

    private static float Angle(int i) => (i * 7) % 360;

    /// <summary>Where a moving image goes over <see cref="MotionSeconds"/>; even-numbered movers also turn.</summary>
    private static Vector2 End(int i) => Start(i) + new Vector2(900, 0);

    private static readonly Vector2 s_cardSize = new(120, 170);

    // ------------------------------------------------------------------ bare raylib

    private static int Bare(Settings s)
    {
        if (!DesktopHost.HasDisplay())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return DesktopHost.ExitNoDisplay;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(1280, 720, "Crown Tricks");
        SetTargetFPS(s.Fps);
        if (!IsWindowReady())
        {
            Console.Error.WriteLine(DesktopHost.NoDisplayMessage);
            return DesktopHost.ExitNoDisplay;
        }

        var art = new ArtLibrary(new MemoryLog());
        var textures = new Texture2D[s.Images];
        for (int i = 0; i < s.Images; i++)
        {
            textures[i] = art.Get(CardName(i)).Texture;
        }

        var meter = new Meter(s);
        double time = 0;
        for (int frame = 1; frame <= s.Frames + WarmUpFrames && !WindowShouldClose(); frame++)
        {
            time += Math.Min(GetFrameTime(), 1.0 / 3);
            Letterbox box = Letterbox.For(GetScreenWidth(), GetScreenHeight());
            BeginDrawing();
            // The same pixels as the renderer: the canvas colour, then the pictures.
            ClearBackground(new Color(16, 40, 26, 255));
            BeginMode2D(new Camera2D { Offset = new Vector2(box.OffsetX, box.OffsetY), Zoom = box.Scale });
            float k = (float)(time / MotionSeconds);
            for (int i = 0; i < s.Images; i++)
            {
                Vector2 p = Start(i);
                float angle = Angle(i);
                if (i < s.Tweens)
                {
                    p = Vector2.Lerp(p, End(i), k);
                    angle += i % 2 == 0 ? 360 * k : 0;
                }

                Vector2 c = Letterbox.DesignToCanvas(p);
                Texture2D t = textures[i];
                DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(c.X, c.Y, s_cardSize.X, s_cardSize.Y), s_cardSize / 2, -angle, Color.White);
            }

            EndMode2D();
            EndDrawing();
            meter.FrameDone(frame, 0);
        }

        meter.Print("bare", Console.Out);
        art.Dispose();
        CloseWindow();
        return 0;
    }

    // ------------------------------------------------------------------ the engine and its renderer

    private static int Ours(Settings s)
    {
        var meter = new Meter(s);
        var options = new DesktopHostOptions
        {
            Paths = new DataPaths(Path.Combine(Path.GetTempPath(), "crowntricks-probe"), Desktop.Program.FolderNames.LogFileName),
            OpenServices = () => new DesktopServices { Log = new MemoryLog(), Store = new MemoryKeyValueStore(), Random = new SystemRandomSource(1) },
            Sound = false,
            TargetFps = 0,
            DrawEveryFrame = true,
            MaxFrames = s.Frames + WarmUpFrames,
            WarmUpArt = false,
            FrameObservers = [new FrameWatch(r => meter.FrameDone(r.Frame, r.RendererBytes))],
        };
        int code = DesktopHost.Run(e => e.RegisterScreenSet("probe", engine => BuildScene(engine, s)), "probe", options);
        if (code == 0)
        {
            meter.Print("ours", Console.Out);
        }

        return code;
    }

    private static void BuildScene(Engine e, Settings s)
    {
        GameObject root = e.CreateObject("Probe");
        for (int i = 0; i < s.Images; i++)
        {
            GameObject o = e.CreateObject("Image", root);
            o.LocalPosition = new Vector3(Start(i), 0);
            o.LocalRotation = Angle(i);
            o.Size = s_cardSize;
            string name = CardName(i);
            o.AddComponent<Image>(img => img.sprite = new Sprite(name, 150, 210));
            if (i < s.Tweens)
            {
                // Linear easing matches the plain Lerp in Bare; another curve would put the
                // pictures of the two modes in different places.
                e.Tweens.MoveLocal(o, new Vector3(End(i), 0), MotionSeconds).SetEase(Ease.Linear);
                if (i % 2 == 0)
                {
                    e.Tweens.Rotate(o, Angle(i) + 360, MotionSeconds).SetEase(Ease.Linear);
                }
            }
        }
    }

    // ------------------------------------------------------------------ both side by side

    private static int Compare(Settings s)
    {
        // Passes on the parsed values, defaults included, so both children run with identical
        // numbers.
        string[] common = ["--frames", s.Frames.ToString(CultureInfo.InvariantCulture), "--images", s.Images.ToString(CultureInfo.InvariantCulture), "--tweens", s.Tweens.ToString(CultureInfo.InvariantCulture)];
        string? bare = RunChild(["--probe", "bare", .. common]);
        // Starts only after the first child has exited, so the two do not compete for the
        // processor.
        string? ours = RunChild(["--probe", "ours", .. common]);
        if (bare == null || ours == null)
        {
            return 1;
        }

        Console.WriteLine(bare);
        Console.WriteLine(ours);
        double b = Field(bare, "cpu_ms_per_frame");
        double o = Field(ours, "cpu_ms_per_frame");
        // The ratio is only reported: 2.4 ms against 2.0 ms prints 1.200, and a value above the
        // target still exits with 0.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio ours/bare cpu_ms_per_frame={o / b:F3} (target <= 1.25)"));
        return 0;
    }

    /// <summary>
    /// Runs one probe in a child process. A virtual X server sometimes refuses a connection for a moment right
    /// after a GL client left (raylib then crashes in its window setup): a second try after a pause settles it.
    /// </summary>
    internal static string? RunChild(string[] args)
    {
        Thread.Sleep(1000);
        // A first failure stays silent and leads to the second try; only the second prints the
        // child's output. Null means that both failed.
        return RunChildOnce(args, reportFailure: false) ?? RunChildOnce(args, reportFailure: true);
    }

    private static string? RunChildOnce(string[] args, bool reportFailure)
    {
        string host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, which needs the assembly as its
        // first argument; the program's own executable takes the probe arguments directly.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            psi.ArgumentList.Add(typeof(WindowProbe).Assembly.Location);
        }

        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        // The child may write other lines as well, so the result is found by its prefix. Success
        // takes both this line and exit code 0.
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("probe=", StringComparison.Ordinal));
        if ((p.ExitCode != 0 || line == null) && !reportFailure)
        {
            Thread.Sleep(2000);
            return null;
        }

        if (p.ExitCode != 0 || line == null)
        {
            Console.Error.WriteLine($"The probe '{string.Join(' ', args)}' failed (exit {p.ExitCode}):\n{output}\n{errors}");
            return null;
        }

        return line.Trim();
    }

    /// <summary>
    /// Finds a figure by its exact name up to the equals sign: "startup_ms" in "images=500
    /// startup_ms=412" gives 412. A missing name gives NaN, which carries through to the printed
    /// ratio.
    /// </summary>
    internal static double Field(string line, string name)
    {
        foreach (string part in line.Split(' '))
        {
            if (part.StartsWith(name + "=", StringComparison.Ordinal))
            {
                return double.Parse(part[(name.Length + 1)..], CultureInfo.InvariantCulture);
            }
        }

        return double.NaN;
    }

    // ------------------------------------------------------------------ measuring

    private sealed class Meter(Settings settings)
    {
        private readonly ProbeMeter _meter = new();
        private double _firstFrameMs = double.NaN;

        /// <summary>
        /// Call once per frame, in order, after the frame is drawn. With 600 frames requested,
        /// frame 60 opens the measurement, frames 61 to 660 fall inside it, and frame 660 is
        /// counted before the meter stops.
        /// </summary>
        public void FrameDone(long frame, long rendererBytes)
        {
            if (frame == 1)
            {
                // Taken when the first frame is complete, so window creation and the loading
                // before the loop are included.
                _firstFrameMs = StartupTimeline.SinceStart;
            }

            if (frame == WarmUpFrames)
            {
                _meter.Start();
            }
            else
            {
                _meter.FrameDone(rendererBytes);
            }

            if (frame == settings.Frames + WarmUpFrames)
            {
                // The last frame: what follows (closing the window) is not part of the loop.
                _meter.Stop();
            }
        }

        public void Print(string mode, TextWriter output)
        {
            // Fields are separated by single spaces and written in the invariant culture because
            // Field splits and parses them that way. Compare also needs cpu_ms_per_frame, which
            // has to come from Figures.
            output.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"probe={mode} frames={_meter.Frames} images={settings.Images} tweens={settings.Tweens} startup_ms={_firstFrameMs:F0} {_meter.Figures()}"));
        }
    }
}
