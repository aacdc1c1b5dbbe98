using System.Globalization;

namespace CrownTricks.Platform.Storage;

/// <summary>
/// What an application calls its files: the environment variable that moves its data folder, the folder's name in
/// the user's local application data folder, and its log file's name. The application decides them.
/// </summary>
public sealed record AppFolderNames(string DataDirVariable, string FolderName, string LogFileName);

/// <summary>
/// Where the application keeps the user's files: the folder named by its data-folder variable when it is set,
/// otherwise its folder name in the user's local application data folder (on Linux $XDG_DATA_HOME, else
/// ~/.local/share). The folder is created when the paths are resolved.
/// </summary>
/// <remarks>
/// Creating the folder can fail (a read-only disk, a variable pointing somewhere unwritable); that is
/// not an error here: <see cref="FolderError"/> says why, and the store and the log, which handle an
/// unusable path themselves, fall back to memory and standard output.
/// </remarks>
public sealed class DataPaths
{
    private readonly string _logFileName;

    public DataPaths(string folder, string logFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentException.ThrowIfNullOrEmpty(logFileName);
        _logFileName = logFileName;
        Folder = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            FolderError = ex.Message;
        }
    }

    /// <summary>The data folder, a full path.</summary>
    public string Folder { get; }

    /// <summary>Why the folder could not be created, or null when it exists.</summary>
    public string? FolderError { get; }

    /// <summary>The key-value store's database file.</summary>
    public string ProfilePath => Path.Combine(Folder, "profile.db");

    /// <summary>The diagnostic log file.</summary>
    public string LogPath => Path.Combine(Folder, _logFileName);

    /// <summary>Files the game can make again (pictures painted at start-up); deleting the folder is always safe.</summary>
    public string CacheFolder => Path.Combine(Folder, "cache");

    /// <summary>The folder that screenshots are saved in; created by <see cref="NewScreenshotPath"/>.</summary>
    public string ScreenshotsFolder => Path.Combine(Folder, "screenshots");

    /// <summary>Resolves the data folder from the environment, as the application does at start-up.</summary>
    public static DataPaths FromEnvironment(AppFolderNames names)
    {
        ArgumentNullException.ThrowIfNull(names);
        string? overridden = Environment.GetEnvironmentVariable(names.DataDirVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return new DataPaths(overridden, names.LogFileName);
        }

        // Without the Create option the call answers "" when the folder does not exist yet,
        // as on a fresh home folder.
        string baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseFolder))
        {
            // No home folder at all (HOME unset): the temporary folder still lets the game run.
            baseFolder = Path.GetTempPath();
        }

        return new DataPaths(Path.Combine(baseFolder, names.FolderName), names.LogFileName);
    }

    /// <summary>
    /// A new file name for a screenshot taken at <paramref name="utcNow"/>
    /// ("screenshot-20261222-230405.png", with "-2", "-3" ... when taken within the same second).
    /// Creates the screenshots folder, and throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when it cannot.
    /// </summary>
    public string NewScreenshotPath(DateTime utcNow)
    {
        Directory.CreateDirectory(ScreenshotsFolder);
        string stem = Path.Combine(ScreenshotsFolder, "screenshot-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        string candidate = stem + ".png";
        for (int n = 2; File.Exists(candidate); n++)
        {
            candidate = string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}.png");
        }

        return candidate;
    }
}
