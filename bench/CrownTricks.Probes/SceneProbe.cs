using System.Globalization;
using System.Numerics;
using CrownTricks.Desktop;
using CrownTricks.Desktop.Art;
using CrownTricks.Desktop.Hosting;
using CrownTricks.Desktop.Rendering;
using CrownTricks.Game.Common;
using CrownTricks.Game.Layout;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Platform.UI;
using Raylib_cs;
using CrownTricks.Bench.Shared;
using static Raylib_cs.Raylib;

namespace CrownTricks.Probes;

/// <summary>
/// The game's own scenes against a bare raylib program that draws the same thing. "scene-ours" runs the real game
/// (the "gamePlay" screens, ads off, a profile with a name, no sound, unthrottled), brings it to the menu or into
/// the middle of a match (Play, a trump, cards until the fifth trick, then waits for the player's card), writes down
/// one frame's draw calls with a picture of that frame, and measures the frames after it. "scene-bare"
/// (<see cref="SceneReplay"/>) loads the pictures and fonts as a plain raylib program would and makes those draw
/// calls every frame. "scene-compare" runs both as child processes and prints the ratios. See bench/README.md.
/// </summary>
internal static class SceneProbe
{
    public const string OursMode = "scene-ours";
    public const string BareMode = "scene-bare";
    public const string CompareMode = "scene-compare";

    /// <summary>The files a run leaves in its folder.</summary>
    public const string RecordingFile = "draw-calls.tsv";
    public const string OursShot = "ours.png";
    public const string BareShot = "bare.png";
    public const string PicturesFolder = "pictures";

    /// <summary>Frames between writing down the scene and the first measured frame (the probe's own garbage is collected there).</summary>
    private const int CoolFrames = 30;

    /// <summary>The longest the game may take to reach the scene.</summary>
    private static readonly TimeSpan s_settleLimit = TimeSpan.FromMinutes(4);

    /// <summary>The options: which scene, how many measured frames, the folder for the files, a fresh data folder,
    /// and for the match the trick at which the scene is taken.</summary>
    internal sealed record Settings(string Mode, string Scene, int Frames, string Folder, bool Fresh, int Trick)
    {
        /// <summary>Diagnostics only: the game does not paint the match's pictures ahead after its first frame.</summary>
        public bool NoWarmUp { get; init; }
    }

    public static int Run(string[] args)
    {
        Settings? s = Parse(args);
        if (s == null)
        {
            Console.Error.WriteLine("Usage: --probe scene-ours|scene-bare|scene-compare --scene menu|match [--frames 600] [--out folder] [--fresh] [--trick 5] [--no-warm-up]");
            return 64;
        }

        return s.Mode switch
        {
            OursMode => Ours(s),
            BareMode => SceneReplay.Run(s),
            _ => Compare(s),
        };
    }

    private static Settings? Parse(string[] args)
    {
        string mode = args.Length > 1 ? args[1] : "";
        CommandOptions? o = CommandOptions.Parse(args.Length > 2 ? args[2..] : [], words: 0, required: 0,
            valued: ["--scene", "--frames", "--out", "--trick"], flags: ["--fresh", "--no-warm-up"]);
        if (o == null || !o.TryNumber("--frames", 600, 1, out long frames) || frames > int.MaxValue ||
            !o.TryNumber("--trick", 5, 1, out long trick) || trick > 13)
        {
            return null;
        }

        string scene = o.Text("--scene", "menu");
        if (scene is not ("menu" or "match"))
        {
            return null;
        }

        string folder = o.Given("--out") ? Path.GetFullPath(o.Text("--out", "")) : Path.Combine(Path.GetTempPath(), "crowntricks-scene-" + scene);
        return new Settings(mode, scene, (int)frames, folder, o.Has("--fresh"), (int)trick) { NoWarmUp = o.Has("--no-warm-up") };
    }

    // ------------------------------------------------------------------ both, one after the other

    private static int Compare(Settings s)
    {
        if (s.Fresh)
        {
            TryDelete(Path.Combine(s.Folder, "data"));
        }

        string frames = s.Frames.ToString(CultureInfo.InvariantCulture);
        // The bare program draws what the game drew: the game runs first and leaves the recording behind.
        string? ours = WindowProbe.RunChild(["--probe", OursMode, "--scene", s.Scene, "--frames", frames, "--out", s.Folder, "--trick", s.Trick.ToString(CultureInfo.InvariantCulture), .. (s.NoWarmUp ? new[] { "--no-warm-up" } : [])]);
        if (ours == null)
        {
            return 1;
        }

        string? bare = WindowProbe.RunChild(["--probe", BareMode, "--scene", s.Scene, "--frames", frames, "--out", s.Folder]);
        if (bare == null)
        {
            return 1;
        }

        Console.WriteLine(bare);
        Console.WriteLine(ours);
        double Ratio(string field) => WindowProbe.Field(ours, field) / WindowProbe.Field(bare, field);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"ratio ours/bare scene={s.Scene} cpu_ms_per_frame={Ratio("cpu_ms_per_frame"):F3} (target <= 1.25) peak_rss_mb={Ratio("peak_rss_mb"):F3} (target <= 1.5) startup_ms={Ratio("startup_ms"):F3} (target <= 1.5) wall_ms_per_frame={Ratio("wall_ms_per_frame"):F3}"));
        string oursShot = Path.Combine(s.Folder, OursShot);
        string bareShot = Path.Combine(s.Folder, BareShot);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"faithfulness mean_abs_diff={MeanDifference(oursShot, bareShot):F3} (0-255 per channel) ours={oursShot} bare={bareShot}"));
        return 0;
    }

    /// <summary>Mean absolute difference per colour channel of two pictures of one size (no window needed).</summary>
    internal static unsafe double MeanDifference(string a, string b)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Image ia = LoadImage(a);
        Raylib_cs.Image ib = LoadImage(b);
        try
        {
            if (ia.Width != ib.Width || ia.Height != ib.Height || ia.Width == 0)
            {
                return double.NaN;
            }

            ImageFormat(ref ia, PixelFormat.UncompressedR8G8B8A8);
            ImageFormat(ref ib, PixelFormat.UncompressedR8G8B8A8);
            byte* pa = (byte*)ia.Data;
            byte* pb = (byte*)ib.Data;
            long n = (long)ia.Width * ia.Height;
            long sum = 0;
            for (long i = 0; i < n; i++)
            {
                for (int c = 0; c < 3; c++)
                {
                    sum += Math.Abs(pa[(i * 4) + c] - pb[(i * 4) + c]);
                }
            }

            return sum / (3.0 * n);
        }
        finally
        {
            UnloadImage(ia);
            UnloadImage(ib);
        }
    }

    // ------------------------------------------------------------------ the game

    private static int Ours(Settings s)
    {
        Directory.CreateDirectory(s.Folder);
        if (s.Fresh)
        {
            TryDelete(Path.Combine(s.Folder, "data"));
        }

        foreach (string stale in new[] { RecordingFile, OursShot, BareShot })
        {
            File.Delete(Path.Combine(s.Folder, stale));
        }

        var paths = new DataPaths(Path.Combine(s.Folder, "data"), Desktop.Program.FolderNames.LogFileName);
        var run = new OursRun(s);
        var options = new DesktopHostOptions
        {
            Paths = paths,
            OpenServices = () => OpenServices(paths),
            Sound = false,
            TargetFps = 0,
            DrawEveryFrame = true,
            FrameObservers = [new FrameWatch(run.FrameDrawn)],
            WarmUpArt = !s.NoWarmUp,
        };

        // The game's own screens and settings, without the ads (they come and go on their own timing).
        GameSettings settings = GameSettings.FromEnvironment() with { AdsEnabled = false };
        int code = DesktopHost.Run(e => GameScreens.Register(e, settings), GameScreens.GamePlay, options);
        if (code != 0)
        {
            return code;
        }

        if (run.Failure != null || run.Line == null)
        {
            Console.Error.WriteLine(run.Failure ?? "The game closed before the scene was measured.");
            return 1;
        }

        // After the window has closed, so that it weighs on none of the figures above.
        WritePictures(run.Recording!, Path.Combine(s.Folder, PicturesFolder));
        Console.WriteLine(run.Line);
        return 0;
    }

    /// <summary>The game's services as it opens them, but a profile in memory where a name was already entered.</summary>
    private static DesktopServices OpenServices(DataPaths paths)
    {
        var log = new FileLog(paths.LogPath);
        var store = new MemoryKeyValueStore();
        store.SetString("userName", "Robin");
        store.SetInt("isNameEnter", 1);
        var http = new HttpTextClient(log);
        return new DesktopServices
        {
            Log = log,
            Store = store,
            Random = new SystemRandomSource(7),
            Http = http,
            Owned = [log, http],
        };
    }

    /// <summary>Every picture the recorded frame drew, painted as the game paints it (the copy of the size it was drawn from), as PNG files.</summary>
    private static void WritePictures(SceneRecording recording, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach ((string art, int width, int height, _) in recording.Pictures())
        {
            byte[] pixels = ArtLibrary.PaintedAs(art, width, height) ??
                throw new InvalidOperationException($"The picture '{art}' has no copy of the {width}×{height} texture it was drawn from.");
            if (!PngFile.Save(pixels, width, height, Path.Combine(folder, SceneRecording.PictureFile(art))))
            {
                throw new IOException($"The picture '{art}' could not be written to {folder}.");
            }
        }
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>One run of the game, from the frame loop's callback.</summary>
    private sealed class OursRun(Settings settings)
    {
        // Where the pointer rests between clicks, on nothing that reacts to it (design pixels).
        private static readonly Vector2 s_rest = new(-930, 60);

        private readonly ProbeMeter _meter = new();
        private Phase _phase;
        private double _firstFrameMs;
        private int _firstPictures;
        private int _fromCache;
        private long _recordFrame;
        private int _texturesLoaded;
        private long _measureFrom;
        private int _lastTextureCount = -1;
        private long _texturesSteadySince;
        private double _nextAct;
        private double _turnSeenAt = double.NaN;
        private string _figures = "";
        private SceneRecording? _after;
        private DateTime _settleDeadline;

        private enum Phase
        {
            Settling,
            Cooling,
            Measuring,
            After,
            Done,
        }

        public SceneRecording? Recording { get; private set; }

        public string? Line { get; private set; }

        public string? Failure { get; private set; }

        public void FrameDrawn(FrameReport r)
        {
            DesktopSession session = r.Session;
            Engine engine = session.Engine;
            if (r.Frame == 1)
            {
                _firstFrameMs = session.FirstFrameMs;
                _firstPictures = session.Art.TextureCount;
                _fromCache = session.Art.LoadedFromCache;
                _settleDeadline = DateTime.UtcNow + s_settleLimit;
            }

            // The pointer rests on nothing, whatever the display's own pointer does (another program may move it).
            engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, s_rest));

            switch (_phase)
            {
                case Phase.Settling:
                    if (DateTime.UtcNow > _settleDeadline)
                    {
                        Failure = $"The {settings.Scene} scene was not reached within {s_settleLimit.TotalMinutes} minutes (frame {r.Frame}).";
                        session.Device.Quit();
                        _phase = Phase.Done;
                        return;
                    }

                    if (Settled(session, r.Frame))
                    {
                        Record(session, r.Frame);
                        _phase = Phase.Cooling;
                    }

                    break;
                case Phase.Cooling:
                    if (r.Frame >= _measureFrom)
                    {
                        _meter.Start();
                        _phase = Phase.Measuring;
                    }

                    break;
                case Phase.Measuring:
                    _meter.FrameDone(r.RendererBytes);
                    if (_meter.Frames >= settings.Frames)
                    {
                        _meter.Stop();
                        _figures = _meter.Figures();
                        // The next frame, drawn on the screen, is written down too: the scene must not have changed.
                        _after = new SceneRecording();
                        session.Renderer.Target = new RecordingDrawTarget(RaylibDrawTarget.Instance, _after);
                        _phase = Phase.After;
                    }

                    break;
                case Phase.After:
                    session.Renderer.Target = RaylibDrawTarget.Instance;
                    Finish(engine);
                    session.Device.Quit();
                    _phase = Phase.Done;
                    break;
            }
        }

        private bool Settled(DesktopSession session, long frame)
        {
            // The pictures of a match are painted in the background after the first frame and uploaded a few a
            // frame; the scene counts as settled once that is over.
            int textures = session.Art.TextureCount;
            if (textures != _lastTextureCount)
            {
                _lastTextureCount = textures;
                _texturesSteadySince = frame;
            }

            bool artDone = session.Art.WarmUpPainted && frame - _texturesSteadySince >= 60;
            if (settings.Scene == "menu")
            {
                // The menu asks the date server for the daily reward 3 s after it shows; its answer (here most
                // likely a refused connection) is handled on the frame loop. Settled means that is over too: no
                // call, routine or tween is pending.
                return frame >= 120 && artDone && session.Engine.PendingWork == (0, 0, 0);
            }

            return DriveMatch(session.Engine) && artDone;
        }

        /// <summary>
        /// Plays as a player would, a step at a time: Play on the menu, spades when the trump is ours to choose,
        /// Continue when the opponents chose, the first card that may be played; true once the chosen trick (the
        /// fifth unless asked otherwise) waits for the player's card and the table has been still for a while.
        /// </summary>
        private bool DriveMatch(Engine engine)
        {
            double now = engine.RealTime;
            if (now < _nextAct)
            {
                return false;
            }

            _nextAct = now + 0.25;
            GameObject? table = engine.Find("GamePlay", includeHidden: true);
            if (table is not { activeSelf: true })
            {
                if (engine.Find("PlayBtn") is { } play && Click(engine, play))
                {
                    _nextAct = now + 1;
                }

                return false;
            }

            GameController? gc = engine.FindWithTag("GameController", includeHidden: true)?.GetComponent<GameController>();
            if (gc == null)
            {
                return false;
            }

            if (gc.trumpsel.SelectSuitsU.activeInHierarchy)
            {
                Click(engine, gc.trumpsel.SelectSuitsU.FindChild("Spades")!);
                return false;
            }

            if (gc.trumpsel.SelectSuitsOpp.activeInHierarchy)
            {
                Click(engine, gc.trumpsel.SelectSuitsOpp.FindChild("Continue")!);
                return false;
            }

            GameObject? playable = gc.UserCards.FirstOrDefault(v => v.GetComponent<Button>() is { interactable: true });
            if (playable == null)
            {
                _turnSeenAt = double.NaN;
                return false;
            }

            if (gc.game_script.round < settings.Trick)
            {
                Click(engine, playable);
                return false;
            }

            // The trick is the player's to play: wait until the cards before it have landed and the nudge
            // that announces the turn is over.
            if (double.IsNaN(_turnSeenAt))
            {
                _turnSeenAt = now;
            }

            return now - _turnSeenAt >= 2.5;
        }

        /// <summary>A press and release on the object, through the same hit-testing as the mouse, then the pointer rests.</summary>
        private static bool Click(Engine engine, GameObject target)
        {
            if (target.IsDestroyed || !target.activeInHierarchy)
            {
                return false;
            }

            var point = new Vector2(target.Position.X, target.Position.Y);
            Button? expected = null;
            for (GameObject? o = target; o != null && expected == null; o = o.Parent)
            {
                expected = o.GetComponent<Button>();
            }

            HitTest.Hit hit = HitTest.At(engine, point);
            if (expected == null || hit.Button != expected || !expected.interactable)
            {
                return false;
            }

            engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, point));
            engine.Input.Enqueue(new InputEvent(InputKind.PointerDown, point));
            engine.Input.Enqueue(new InputEvent(InputKind.PointerUp, point));
            engine.Input.Enqueue(new InputEvent(InputKind.PointerMove, s_rest));
            return true;
        }

        /// <summary>
        /// Writes down the scene: the frame is drawn once more, exactly as it was, into an off-screen texture, with
        /// the renderer writing down its calls; that picture and the list go to the folder.
        /// </summary>
        private void Record(DesktopSession session, long frame)
        {
            int w = GetScreenWidth();
            int h = GetScreenHeight();
            var recording = new SceneRecording { WindowWidth = w, WindowHeight = h, Scene = settings.Scene, Note = Describe(session.Engine) };
            RenderTexture2D target = LoadRenderTexture(w, h);
            session.Renderer.Target = new RecordingDrawTarget(RaylibDrawTarget.Instance, recording);
            BeginTextureMode(target);
            session.Renderer.Draw(session.Engine, Letterbox.For(w, h), Vector2.Zero, session.Engine.RealTime);
            EndTextureMode();
            session.Renderer.Target = RaylibDrawTarget.Instance;
            SaveTexture(target, Path.Combine(settings.Folder, OursShot));
            UnloadRenderTexture(target);
            recording.Save(Path.Combine(settings.Folder, RecordingFile));
            Recording = recording;
            _recordFrame = frame;
            _texturesLoaded = session.Art.TextureCount;
            _measureFrom = frame + CoolFrames;
            // The probe's own garbage (the list, the picture) is not the game's: it goes before the measurement.
            GC.Collect();
        }

        private string Describe(Engine engine)
        {
            if (settings.Scene == "menu")
            {
                return "the menu after start-up";
            }

            GameController gc = engine.FindWithTag("GameController", includeHidden: true)!.GetComponent<GameController>()!;
            GameScript gs = gc.game_script;
            return string.Create(
                CultureInfo.InvariantCulture,
                $"trick {gs.round}, {gs.cardsOnTableCounter} card(s) on the table, {gc.UserCards.Count} in the hand, trump {gs.trumpSuit}, waiting for the player's card");
        }

        private void Finish(Engine engine)
        {
            SceneRecording before = Recording!;
            SceneRecording after = _after!;
            bool steady = Signature(before).SequenceEqual(Signature(after));
            GCMemoryInfo gc = GC.GetGCMemoryInfo();
            Line = string.Create(
                CultureInfo.InvariantCulture,
                $"probe={OursMode} scene={settings.Scene} frames={_meter.Frames} startup_ms={_firstFrameMs:F0} {_figures} {Counts(before)} textures_loaded={_texturesLoaded} managed_heap_mb={gc.HeapSizeBytes / 1048576.0:F1} managed_committed_mb={gc.TotalCommittedBytes / 1048576.0:F1} first_frame_pictures={_firstPictures} from_cache={_fromCache} record_frame={_recordFrame} steady={(steady ? "yes" : "no")} errors={engine.ErrorCount}");
        }

        /// <summary>What was drawn, without where: the same list means the same scene.</summary>
        private static IEnumerable<string> Signature(SceneRecording r) =>
            r.Calls.Select(c => $"{c.Kind} {c.Art} {c.Text}");
    }

    /// <summary>"draw_calls=… textures=… texts=… scissors=… pictures=…".</summary>
    internal static string Counts(SceneRecording r) => string.Create(
        CultureInfo.InvariantCulture,
        $"draw_calls={r.Calls.Count} textures={r.Count(DrawKind.Texture) + r.Count(DrawKind.NinePatch)} texts={r.Count(DrawKind.Text)} scissors={r.Count(DrawKind.Scissor) + r.Count(DrawKind.EndScissor)} pictures={r.Pictures().Count}");

    /// <summary>Saves a render texture as an opaque PNG the right way up.</summary>
    internal static void SaveTexture(RenderTexture2D target, string path)
    {
        Raylib_cs.Image image = LoadImageFromTexture(target.Texture);
        // Render textures come out upside down, and blending leaves their alpha below 1 where glyphs were drawn.
        ImageFlipVertical(ref image);
        ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        bool ok = ExportImage(image, path);
        UnloadImage(image);
        if (!ok)
        {
            throw new IOException($"{path} could not be written.");
        }
    }
}
