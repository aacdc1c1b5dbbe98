using CrownTricks.Desktop.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop;

/// <summary>F12: the frame is read on the window's thread and saved as a PNG on a worker.</summary>
internal sealed class ScreenshotSaver
{
    private readonly DataPaths _paths;
    private readonly ILog _log;
    private readonly Engine _engine;
    private readonly List<Task> _pendingWork;

    /// <param name="pendingWork">Where the saves go on: the session waits for them when the window closes.</param>
    public ScreenshotSaver(DataPaths paths, ILog log, Engine engine, List<Task> pendingWork)
    {
        _paths = paths;
        _log = log;
        _engine = engine;
        _pendingWork = pendingWork;
    }

    /// <summary>Saves the frame being drawn (called between its drawing and its end).</summary>
    public unsafe void Save()
    {
        string path;
        try
        {
            path = _paths.NewScreenshotPath(DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Notice($"Screenshot not saved: {e.Message}");
            return;
        }

        // Read the frame now; encode the PNG on a worker so the frame loop does not stall (a stalled loop could
        // swallow a quick click).
        Raylib_cs.Image image = LoadImageFromScreen();
        int bytes = image.Width * image.Height * 4;
        byte[] pixels = new byte[bytes];
        new ReadOnlySpan<byte>(image.Data, bytes).CopyTo(pixels);
        int width = image.Width;
        int height = image.Height;
        UnloadImage(image);
        RemoveRaylibCopies();
        Engine engine = _engine;
        _pendingWork.Add(Task.Run(() =>
        {
            bool ok;
            fixed (byte* data = pixels)
            {
                ok = ExportImage(new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, path);
            }

            _log.Notice(ok ? $"Screenshot saved: {path}" : $"Screenshot not saved: {path} could not be written");
            string line = ok ? "Saved " + Path.GetFileName(path) : "The screenshot could not be saved";
            engine.Post(() => Toast.For(engine).Show(line));
        }));
    }

    /// <summary>Raylib's own F12 capture ("screenshot000.png") lands in our screenshots folder; ours replaces it.</summary>
    private void RemoveRaylibCopies()
    {
        try
        {
            foreach (string f in Directory.EnumerateFiles(_paths.ScreenshotsFolder, "screenshot???.png"))
            {
                File.Delete(f);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
