using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace CrownTricks.Desktop.Tests.Windowed;

/// <summary>
/// The real game in a real window on its own virtual X display (Xvfb): the game binary, or the probes' <c>play</c>
/// command where a test needs the platform-test screens or frame statistics; driven with real input events
/// (xdotool: pointer moved to absolute screen positions, presses and releases in separate frames) and watched
/// through screenshots (ImageMagick's import) and its log file. Each instance has a fresh data folder and a
/// null ALSA device, so the sound path runs without a sound card. Dispose stops the game and the display.
/// </summary>
public sealed class WindowedGame : IDisposable
{
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 720;
    public const string WindowTitle = "Crown Tricks";

    /// <summary>The screen set the window tests drive through the probes' <c>play</c> command (a card, a text field, buttons).</summary>
    public const string PlatformTest = "platform-test";

    private static readonly string[] s_tools = ["Xvfb", "xdotool", "import", "convert"];
    private static int s_nextDisplay = 90 + (Environment.ProcessId % 50 * 4);

    private readonly StringBuilder _output = new();
    private readonly Process _xvfb;
    private readonly string _root;
    private readonly Func<ProcessStartInfo> _startInfo;
    private string _windowId = "";
    private bool _disposed;

    private WindowedGame(Process xvfb, int display, string root, Func<ProcessStartInfo> startInfo)
    {
        _xvfb = xvfb;
        _startInfo = startInfo;
        Display = display;
        _root = root;
        DataDir = Path.Combine(root, "data");
        WorkingDir = Path.Combine(root, "cwd");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(WorkingDir);
        ArtifactsDir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(ArtifactsDir);
    }

    public int Display { get; }

    public string DataDir { get; }

    /// <summary>The game's current folder (it must stay empty: nothing is written there).</summary>
    public string WorkingDir { get; }

    /// <summary>Where screenshots are kept after the test (the test's output folder, "artifacts").</summary>
    public string ArtifactsDir { get; }

    public string LogPath => Path.Combine(DataDir, "crowntricks.log");

    public Process Game { get; private set; } = null!;

    public bool HasExited => Game.HasExited;

    /// <summary>The window's position and size on the screen, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Window { get; private set; }

    /// <summary>Standard output and error of the game so far.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Why windowed tests cannot run here, or null when every tool they need is installed.</summary>
    public static string? MissingTools()
    {
        List<string> missing = s_tools.Where(t => FindOnPath(t) == null).ToList();
        return missing.Count == 0 ? null : $"{string.Join(", ", missing)} not found on PATH (apt-get install xvfb xdotool imagemagick)";
    }

    /// <summary>
    /// Skips the calling test when the tools are missing, except on CI (CI=true), where their absence is a failure.
    /// </summary>
    public static void RequireTools()
    {
        string? missing = MissingTools();
        if (missing == null)
        {
            return;
        }

        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Fail($"Xvfb is required in CI: {missing}");
        }

        Skip.If(true, $"Windowed tests need a virtual display: {missing}");
    }

    /// <summary>Starts a display, then the game binary as a player starts it (its menu), and waits for its first frame.</summary>
    public static WindowedGame Start(IReadOnlyDictionary<string, string>? environment = null) =>
        Launch(GameStartInfo, environment, null);

    /// <summary>
    /// The same, on a profile that already holds <paramref name="profile"/> (written to its file before the start, as an
    /// earlier session would have left them): a whole match that is not about timing plays at the fastest game speed.
    /// </summary>
    public static WindowedGame Start(IReadOnlyDictionary<string, string>? environment, IReadOnlyDictionary<string, int> profile) =>
        Launch(GameStartInfo, environment, profile);

    /// <summary>The stored setting of the fastest game speed (the settings panel's "Fastest 2×").</summary>
    public static IReadOnlyDictionary<string, int> FastestSpeed { get; } = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [CrownTricks.Game.Profile.PlayerSettings.SpeedKey] = (int)CrownTricks.Game.Profile.TableSpeed.Fastest,
    };

    /// <summary>
    /// Starts a display, then the real game through the probes' <c>play</c> command (the same screens, services and
    /// options as the game binary), first showing <paramref name="screenSet"/> and, with <paramref name="frameStats"/>,
    /// writing a line of frame statistics to the log every so many frames; waits for its first frame.
    /// </summary>
    public static WindowedGame StartPlay(string screenSet = PlatformTest, int? frameStats = null, IReadOnlyDictionary<string, string>? environment = null) =>
        Launch(() => PlayStartInfo(screenSet, frameStats), environment, null);

    private static WindowedGame Launch(Func<ProcessStartInfo> startInfo, IReadOnlyDictionary<string, string>? environment,
        IReadOnlyDictionary<string, int>? profile)
    {
        string root = Path.Combine(Path.GetTempPath(), "crowntricks-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(root);
        (Process xvfb, int display) = StartDisplay();
        var game = new WindowedGame(xvfb, display, root, startInfo);
        try
        {
            if (profile != null)
            {
                using var store = CrownTricks.Platform.Storage.SqliteKeyValueStore.Open(Path.Combine(game.DataDir, "profile.db"), new CrownTricks.Platform.Services.MemoryLog());
                foreach ((string key, int value) in profile)
                {
                    store.SetInt(key, value);
                }

                store.Flush();
            }

            game.StartGame(environment);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Stops the game as the system would and starts it again, the same way, on the same display with the same data
    /// folder (a player's next start); waits for the new start's first frame.
    /// </summary>
    public void Restart(IReadOnlyDictionary<string, string>? environment = null)
    {
        if (!Terminate(TimeSpan.FromSeconds(20)))
        {
            throw new InvalidOperationException($"The game did not stop on SIGTERM.\n{Output}");
        }

        Game.Dispose();
        StartGame(environment);
    }

    /// <summary>Kills the game as a crash would (SIGKILL: no handler, no flush), and waits for it to be gone.</summary>
    public void KillHard()
    {
        Run("kill", ["-KILL", Game.Id.ToString(CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(10));
        if (!Game.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            throw new InvalidOperationException("kill -KILL did not end the game.");
        }
    }

    /// <summary>Starts the game again after it ended (killed or closed), on the same display with the same data folder.</summary>
    public void StartAgain(IReadOnlyDictionary<string, string>? environment = null)
    {
        if (!Game.HasExited)
        {
            throw new InvalidOperationException("The game still runs.");
        }

        Game.Dispose();
        StartGame(environment);
    }

    private void StartGame(IReadOnlyDictionary<string, string>? environment)
    {
        int framesBefore = File.Exists(LogPath) ? CountLog("First frame drawn") : 0;
        string alsa = Path.Combine(_root, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        ProcessStartInfo psi = _startInfo();
        psi.WorkingDirectory = WorkingDir;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["DISPLAY"] = ":" + Display.ToString(CultureInfo.InvariantCulture);
        psi.Environment["CROWNTRICKS_DATA_DIR"] = DataDir;
        psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        if (environment != null)
        {
            foreach ((string k, string v) in environment)
            {
                psi.Environment[k] = v;
            }
        }

        Game = StartCapturing(psi, _output);
        _windowId = WaitForWindow(TimeSpan.FromSeconds(60));
        Window = Geometry(_windowId);
        var watch = Stopwatch.StartNew();
        while (CountLog("First frame drawn") <= framesBefore && !Game.HasExited && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(50);
        }

        if (CountLog("First frame drawn") <= framesBefore)
        {
            throw new InvalidOperationException($"The game drew no frame.\n{Output}");
        }
    }

    /// <summary>How to start the built game: the Desktop project's output next to the tests.</summary>
    public static ProcessStartInfo GameStartInfo() => StartInfo(FindBuilt(Path.Combine("src", "CrownTricks.Desktop"), "CrownTricks.Desktop.dll"));

    /// <summary>How to start the built table server (the online tests run it on loopback).</summary>
    public static ProcessStartInfo ServerStartInfo() => StartInfo(FindBuilt(Path.Combine("src", "CrownTricks.Server"), "CrownTricks.Server.dll"));

    /// <summary>How to start the built measuring tools (they run the game's own host, renderer and art).</summary>
    public static ProcessStartInfo ProbesStartInfo() => StartInfo(FindBuilt(Path.Combine("bench", "CrownTricks.Probes"), "CrownTricks.Probes.dll"));

    /// <summary>How to start the probes' <c>play</c> command: the real game, first showing <paramref name="screenSet"/>.</summary>
    private static ProcessStartInfo PlayStartInfo(string screenSet, int? frameStats)
    {
        ProcessStartInfo psi = ProbesStartInfo();
        psi.ArgumentList.Add("play");
        psi.ArgumentList.Add("--screen-set");
        psi.ArgumentList.Add(screenSet);
        if (frameStats is int period)
        {
            psi.ArgumentList.Add("--frame-stats");
            psi.ArgumentList.Add(period.ToString(CultureInfo.InvariantCulture));
        }

        return psi;
    }

    private static ProcessStartInfo StartInfo(string dll)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(dll);
        return psi;
    }

    private static string FindBuilt(string project, string file)
    {
        // The project's own output folder, of the configuration the tests were built in: the game is
        // built for this machine's runtime identifier, so its native libraries sit where its own deps file says,
        // which the copy next to the tests does not keep.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string? framework = here.Name;
        string? configuration = here.Parent?.Name;
        for (DirectoryInfo? d = here; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "CrownTricks.slnx")))
            {
                continue;
            }

            string bin = Path.Combine(d.FullName, project, "bin");
            string own = Path.Combine(bin, configuration ?? "", framework ?? "", file);
            if (File.Exists(own))
            {
                return own;
            }

            string? found = Directory.Exists(bin)
                ? Directory.EnumerateFiles(bin, file, SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
                : null;
            if (found != null)
            {
                return found;
            }
        }

        throw new FileNotFoundException($"{file} was not found; build {project} first.");
    }

    // ------------------------------------------------------------------ input

    /// <summary>Screen pixel of a design position (canvas 1920×1080, origin at the centre, y up), through the letterbox.</summary>
    public Vector2 ToScreen(float designX, float designY)
    {
        (int x, int y, int w, int h) = Window;
        float scale = MathF.Min(w / 1920f, h / 1080f);
        float offX = (w - (1920 * scale)) / 2;
        float offY = (h - (1080 * scale)) / 2;
        return new Vector2(x + offX + ((designX + 960) * scale), y + offY + ((540 - designY) * scale));
    }

    public void MoveTo(float designX, float designY)
    {
        Vector2 p = ToScreen(designX, designY);
        Xdotool("mousemove", ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A left click at a design position: the pointer moves there first, then press and release with a pause between.</summary>
    public void Click(float designX, float designY, double holdSeconds = 0.15)
    {
        MoveTo(designX, designY);
        Thread.Sleep(120);
        Xdotool("mousedown", "1");
        Thread.Sleep(TimeSpan.FromSeconds(holdSeconds));
        Xdotool("mouseup", "1");
        Thread.Sleep(60);
    }

    /// <summary>
    /// A left click at a design position with no pause at all: the pointer moves, and the press and release are sent
    /// in one go, so both arrive before the game's next frame.
    /// </summary>
    public void QuickClick(float designX, float designY)
    {
        Vector2 p = ToScreen(designX, designY);
        Xdotool("mousemove", ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture), "mousedown", "1", "mouseup", "1");
    }

    /// <summary>
    /// Presses at a design position, then lets go and moves the pointer away in one go, as a quick hand or a
    /// touchpad does: the release and the move both arrive before the game's next frame.
    /// </summary>
    public void ClickThenMoveAway(float designX, float designY, float awayX, float awayY)
    {
        MoveTo(designX, designY);
        Thread.Sleep(120);
        Xdotool("mousedown", "1");
        Thread.Sleep(120);
        Vector2 away = ToScreen(awayX, awayY);
        Xdotool("mouseup", "1", "mousemove", ((int)MathF.Round(away.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(away.Y)).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(60);
    }

    /// <summary>Turns the mouse wheel by <paramref name="notches"/> at a design position (positive: down, towards the user).</summary>
    public void Wheel(float designX, float designY, int notches)
    {
        MoveTo(designX, designY);
        Thread.Sleep(80);
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            Xdotool("click", notches > 0 ? "5" : "4");
            Thread.Sleep(80);
        }
    }

    /// <summary>Presses and releases a key (an X keysym name such as "Escape", "F12", "Return") with a pause between.</summary>
    public void PressKey(string key, double holdSeconds = 0.12)
    {
        Xdotool("keydown", key);
        Thread.Sleep(TimeSpan.FromSeconds(holdSeconds));
        Xdotool("keyup", key);
        Thread.Sleep(60);
    }

    /// <summary>Holds a key down (until <see cref="KeyUp"/>), for keys the game reads while held.</summary>
    public void KeyDown(string key) => Xdotool("keydown", key);

    public void KeyUp(string key) => Xdotool("keyup", key);

    /// <summary>Takes the keyboard focus away from the game (to the screen's root window), as switching to another program does.</summary>
    public void FocusElsewhere()
    {
        (_, string root) = Run("xdotool", ["search", "--maxdepth", "0", "--name", ""], TimeSpan.FromSeconds(10));
        Xdotool("windowfocus", root.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0].Trim());
    }

    /// <summary>Resizes the game's window as a player dragging its edge would, and reads its geometry again.</summary>
    public void ResizeWindow(int width, int height)
    {
        Xdotool("windowsize", _windowId, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(400);
        Window = Geometry(_windowId);
    }

    /// <summary>Reads the window's geometry again (after the game changed it itself).</summary>
    public (int X, int Y, int Width, int Height) RefreshWindow() => Window = Geometry(_windowId);

    /// <summary>Gives the keyboard focus back to the game window.</summary>
    public void FocusGame() => Xdotool("windowfocus", _windowId);

    /// <summary>Types text into whatever has the keyboard (the window under the pointer).</summary>
    public void TypeText(string text) => Xdotool("type", "--delay", "60", text);

    // ------------------------------------------------------------------ watching

    /// <summary>Saves the whole screen as a PNG in <see cref="ArtifactsDir"/> and returns its path.</summary>
    public string Screenshot(string name)
    {
        string path = Path.Combine(ArtifactsDir, name.EndsWith(".png", StringComparison.Ordinal) ? name : name + ".png");
        // Taken into a file of its own and then put in place, so that whoever reads the name never meets half a picture.
        string taking = path[..^4] + ".taking-" + Guid.NewGuid().ToString("N") + ".png";
        Run("import", ["-window", "root", taking], TimeSpan.FromSeconds(30));
        File.Move(taking, path, overwrite: true);
        Console.WriteLine($"Screenshot: {path}");
        return path;
    }

    /// <summary>
    /// Takes the whole screen as quickly as it can be taken, into an uncompressed file (no PNG to encode), for what
    /// shows only briefly; returns its path (the <see cref="Windowed.Screenshot"/> loader reads it as it reads a PNG).
    /// </summary>
    public string QuickScreenshot(string name)
    {
        string path = Path.Combine(ArtifactsDir, name + ".xwd");
        Run("import", ["-window", "root", "xwd:" + path], TimeSpan.FromSeconds(30));
        return path;
    }

    /// <summary>
    /// Takes screenshots (kept as <paramref name="name"/>) until one shows what <paramref name="seen"/> looks for, or
    /// the time is up; returns the last one either way, for the test's own assertion. <paramref name="between"/> is
    /// the pause between two looks (a quarter of a second unless told; none for something that shows only briefly).
    /// </summary>
    public Windowed.Screenshot WaitForScreen(string name, Func<Windowed.Screenshot, bool> seen, TimeSpan timeout, TimeSpan? between = null)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Windowed.Screenshot shot = Windowed.Screenshot.Load(Screenshot(name));
            if (seen(shot) || watch.Elapsed >= timeout || Game.HasExited)
            {
                return shot;
            }

            Thread.Sleep(between ?? TimeSpan.FromMilliseconds(250));
        }
    }

    public string LogText()
    {
        try
        {
            using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return "";
        }
        catch (DirectoryNotFoundException)
        {
            return "";
        }
    }

    /// <summary>Waits until the game's log (or its output) holds <paramref name="text"/>.</summary>
    public bool WaitForLog(string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (LogText().Contains(text, StringComparison.Ordinal) || Output.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            if (Game.HasExited)
            {
                return LogText().Contains(text, StringComparison.Ordinal) || Output.Contains(text, StringComparison.Ordinal);
            }

            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>Waits until the game's log holds at least <paramref name="count"/> lines with <paramref name="text"/>.</summary>
    public bool WaitForLogCount(string text, int count, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (CountLog(text) < count)
        {
            if (watch.Elapsed >= timeout || Game.HasExited)
            {
                return CountLog(text) >= count;
            }

            Thread.Sleep(20);
        }

        return true;
    }

    /// <summary>
    /// When the game wrote its <paramref name="occurrence"/>-th line (from 1) holding <paramref name="text"/>, by the
    /// log's own stamp (UTC, to the millisecond), or null when it has not.
    /// </summary>
    public DateTime? LogTime(string text, int occurrence)
    {
        string[] lines = LogText().Split('\n').Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();
        if (lines.Length < occurrence || lines[occurrence - 1].Length < 23)
        {
            return null;
        }

        return DateTime.ParseExact(lines[occurrence - 1][..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
    }

    /// <summary>How many times the log holds a line with <paramref name="text"/>.</summary>
    public int CountLog(string text) =>
        LogText().Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Asks the game to stop as the system would (SIGTERM) and waits for it to exit.</summary>
    public bool Terminate(TimeSpan timeout)
    {
        Run("kill", ["-TERM", Game.Id.ToString(CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(10));
        return Game.WaitForExit(timeout);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Stop(Game);
        Stop(_xvfb);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // ------------------------------------------------------------------ plumbing

    /// <summary>
    /// A virtual display of its own, for tests that start the game themselves (probes): its name (":93") and a
    /// handle that stops it.
    /// </summary>
    internal static (string Name, IDisposable Handle) StartVirtualDisplay()
    {
        (Process xvfb, int display) = StartDisplay();
        return (":" + display.ToString(CultureInfo.InvariantCulture), new Stopper(xvfb));
    }

    /// <summary>
    /// Stops a child process a test started (politely, then with what it started) when disposed, so that none is
    /// left running after the test, whether it passed or failed.
    /// </summary>
    public static IDisposable StopOnDispose(Process process) => new Stopper(process);

    private sealed class Stopper(Process process) : IDisposable
    {
        public void Dispose() => Stop(process);
    }

    private static (Process Xvfb, int Display) StartDisplay()
    {
        for (int attempt = 0; attempt < 60; attempt++)
        {
            int display = Interlocked.Add(ref s_nextDisplay, 1);
            ClearStaleLock(display);
            if (File.Exists($"/tmp/.X{display}-lock") || File.Exists($"/tmp/.X11-unix/X{display}"))
            {
                continue;
            }

            var psi = new ProcessStartInfo(FindOnPath("Xvfb")!)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // -noreset: by default an X server resets when its last client leaves, and refuses connections meanwhile; the
            // probe below, the game's own display check and the window each connect and leave in turn, so a game could
            // find the display gone for a moment ("Failed to open display").
            foreach (string a in new[] { ":" + display.ToString(CultureInfo.InvariantCulture), "-screen", "0", $"{ScreenWidth}x{ScreenHeight}x24", "-ac", "-nolisten", "tcp", "-noreset" })
            {
                psi.ArgumentList.Add(a);
            }

            Process xvfb = StartCapturing(psi, new StringBuilder());
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(15) && !xvfb.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{display}") && DisplayAnswers(display))
                {
                    return (xvfb, display);
                }

                Thread.Sleep(50);
            }

            // Taken by someone else in the meantime, or too slow: try the next number.
            Stop(xvfb);
        }

        throw new InvalidOperationException("Xvfb could not be started on a free display.");
    }

    /// <summary>
    /// A display whose X server was killed leaves its lock file behind; when the process it names is gone the lock
    /// and the socket are stale and the number is free again.
    /// </summary>
    private static void ClearStaleLock(int display)
    {
        string lockFile = $"/tmp/.X{display}-lock";
        try
        {
            if (!File.Exists(lockFile) || !int.TryParse(File.ReadAllText(lockFile).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int pid))
            {
                return;
            }

            if (Directory.Exists($"/proc/{pid}"))
            {
                return;
            }

            File.Delete(lockFile);
            File.Delete($"/tmp/.X11-unix/X{display}");
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static bool DisplayAnswers(int display)
    {
        var psi = new ProcessStartInfo("xdotool", "getdisplaygeometry") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = ":" + display.ToString(CultureInfo.InvariantCulture);
        using Process p = Process.Start(psi)!;
        p.WaitForExit(5000);
        return p.HasExited && p.ExitCode == 0;
    }

    private string WaitForWindow(TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (Game.HasExited)
            {
                throw new InvalidOperationException($"The game exited with code {Game.ExitCode} before opening its window.\n{Output}");
            }

            (int code, string output) = Run("xdotool", ["search", "--name", "^" + WindowTitle + "$"], TimeSpan.FromSeconds(10), check: false);
            string? id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id != null)
            {
                return id.Trim();
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"No window titled '{WindowTitle}' appeared.\n{Output}");
    }

    private (int X, int Y, int Width, int Height) Geometry(string windowId)
    {
        (_, string shell) = Run("xdotool", ["getwindowgeometry", "--shell", windowId], TimeSpan.FromSeconds(10));
        var values = shell.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2))
            .Where(kv => kv.Length == 2)
            .ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    private void Xdotool(params string[] args) => Run("xdotool", args, TimeSpan.FromSeconds(10));

    private (int Code, string Output) Run(string tool, string[] args, TimeSpan timeout, bool check = true)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = ":" + Display.ToString(CultureInfo.InvariantCulture);
        using Process p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{tool} {string.Join(' ', args)} did not finish in {timeout.TotalSeconds} s");
        }

        p.WaitForExit();
        if (check && p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result}");
        }

        return (p.ExitCode, stdout.Result);
    }

    internal static Process StartCapturing(ProcessStartInfo psi, StringBuilder sink)
    {
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        void Append(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data != null)
            {
                lock (sink)
                {
                    sink.AppendLine(e.Data);
                }
            }
        }

        p.OutputDataReceived += Append;
        p.ErrorDataReceived += Append;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void Stop(Process? p)
    {
        if (p == null)
        {
            return;
        }

        try
        {
            if (!p.HasExited)
            {
                // A polite stop first, so an X server removes its lock file; then the hard way.
                using (Process.Start(new ProcessStartInfo("kill", ["-TERM", p.Id.ToString(CultureInfo.InvariantCulture)]) { UseShellExecute = false }))
                {
                }

                if (!p.WaitForExit(3000))
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(10000);
                }
            }
        }
        catch (InvalidOperationException)
        {
            // It never started, or is already gone.
        }

        p.Dispose();
    }

    private static string? FindOnPath(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
