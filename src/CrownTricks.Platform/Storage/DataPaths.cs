using System.Globalization;

namespace CrownTricks.Platform.Storage;

/// <summary>
/// Where the game keeps the user's files: the folder named by CROWNTRICKS_DATA_DIR when it is set,
/// otherwise "CrownTricks" in the user's local application data folder (on Linux
/// $XDG_DATA_HOME, else ~/.local/share). The folder is created when the paths are resolved.
/// </summary>
/// <remarks>
/// Creating the folder can fail (a read-only disk, a variable pointing somewhere unwritable); that is
/// not an error here: <see cref="FolderError"/> says why, and the store and the log, which handle an
/// unusable path themselves, fall back to memory and standard output.
/// </remarks>
public sealed class DataPaths
{
    public const string DataDirVariable = "CROWNTRICKS_DATA_DIR";
    public const string FolderName = "CrownTricks";

    public DataPaths(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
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
    public string LogPath => Path.Combine(Folder, "crowntricks.log");

    /// <summary>Files the game can make again (pictures painted at start-up); deleting the folder is always safe.</summary>
    public string CacheFolder => Path.Combine(Folder, "cache");

    /// <summary>The folder that screenshots are saved in; created by <see cref="NewScreenshotPath"/>.</summary>
    public string ScreenshotsFolder => Path.Combine(Folder, "screenshots");

    /// <summary>Resolves the data folder from the environment, as the game does at start-up.</summary>
    public static DataPaths FromEnvironment()
    {
        string? overridden = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return new DataPaths(overridden);
        }

        // Without the Create option the call answers "" when the folder does not exist yet,
        // as on a fresh home folder.
        string baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseFolder))
        {
            // No home folder at all (HOME unset): the temporary folder still lets the game run.
            baseFolder = Path.GetTempPath();
        }

        return new DataPaths(Path.Combine(baseFolder, FolderName));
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
