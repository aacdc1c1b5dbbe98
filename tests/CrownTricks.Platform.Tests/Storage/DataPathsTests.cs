/*
 * Checks how the data folder is chosen from environment variables, how its file paths are built
 * and what happens when it cannot be created. Each test works inside its own temporary folder. The
 * constructor-time snapshot of the variables is written back in Dispose, so a test may change them
 * freely.
 */
using CrownTricks.Platform.Storage;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Platform.Tests.Storage;

/// <summary>
/// Turning parallel running off keeps other collections from reading the variables while a test
/// here has them changed.
/// </summary>
[CollectionDefinition(nameof(EnvironmentCollection), DisableParallelization = true)]
public sealed class EnvironmentCollection
{
}

/// <summary>These tests change process-wide environment variables, so they run alone.</summary>
[Collection(nameof(EnvironmentCollection))]
public sealed class DataPathsTests : IDisposable
{
    // The names the desktop program gives its files.
    private static readonly AppFolderNames s_names = new("CROWNTRICKS_DATA_DIR", "CrownTricks", "crowntricks.log");
    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below s_names, which it
    /// reads. A variable that a new test changes has to be added here, or it will not be restored.
    /// </summary>
    private static readonly string[] s_variables = [s_names.DataDirVariable, "XDG_DATA_HOME", "HOME"];
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before the test body; an unset
    /// variable is saved as null.
    /// </summary>
    private readonly Dictionary<string, string?> _saved = s_variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        foreach ((string name, string? value) in _saved)
        {
            // A null value removes the variable, which brings back the unset state.
            Environment.SetEnvironmentVariable(name, value);
        }

        _folder.Dispose();
    }

    [Fact]
    public void The_data_folder_variable_wins_and_the_folder_is_created()
    {
        string folder = Path.Combine(_folder.Path, "custom", "data");
        Environment.SetEnvironmentVariable(s_names.DataDirVariable, folder);
        // Set as a rival, to show that the program's own variable takes precedence over it.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _folder.File("xdg"));

        DataPaths paths = DataPaths.FromEnvironment(s_names);

        Assert.Equal(folder, paths.Folder);
        Assert.True(Directory.Exists(folder));
        Assert.Null(paths.FolderError);
        Assert.Equal(Path.Combine(folder, "profile.db"), paths.ProfilePath);
        Assert.Equal(Path.Combine(folder, "crowntricks.log"), paths.LogPath);
        Assert.Equal(Path.Combine(folder, "screenshots"), paths.ScreenshotsFolder);
    }

    [SkippableFact]
    public void Without_the_variable_the_folder_lives_in_the_local_application_data_even_on_a_fresh_home()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "XDG folders are a Linux convention");
        Environment.SetEnvironmentVariable(s_names.DataDirVariable, null);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
        // The new home holds no ".local" yet, so the whole chain of folders has to be created.
        string home = _folder.File("fresh-home");
        Directory.CreateDirectory(home);
        Environment.SetEnvironmentVariable("HOME", home);

        DataPaths paths = DataPaths.FromEnvironment(s_names);

        Assert.Equal(Path.Combine(home, ".local", "share", "CrownTricks"), paths.Folder);
        Assert.True(Directory.Exists(paths.Folder));

        // With HOME still set, XDG_DATA_HOME now decides, and the application folder goes directly
        // below it.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _folder.File("xdg"));
        Assert.Equal(Path.Combine(_folder.File("xdg"), "CrownTricks"), DataPaths.FromEnvironment(s_names).Folder);
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_reported_not_thrown()
    {
        // A plain file stands where a parent folder is needed, so creating "data" below it must
        // fail, whoever the user is.
        File.WriteAllText(_folder.File("plain-file"), "");

        var paths = new DataPaths(Path.Combine(_folder.File("plain-file"), "data"), s_names.LogFileName);

        Assert.NotNull(paths.FolderError);
    }

    [Fact]
    public void Screenshots_taken_within_one_second_get_their_own_names()
    {
        var paths = new DataPaths(_folder.Path, s_names.LogFileName);
        var moment = new DateTime(2026, 12, 22, 23, 4, 5, DateTimeKind.Utc);

        string first = paths.NewScreenshotPath(moment);
        // The first file has to exist, since the second call gets "-2" for the same moment. This
        // write also needs the screenshots folder to be there already.
        File.WriteAllBytes(first, [1]);
        string second = paths.NewScreenshotPath(moment);

        Assert.Equal(Path.Combine(paths.ScreenshotsFolder, "screenshot-20261222-230405.png"), first);
        Assert.Equal(Path.Combine(paths.ScreenshotsFolder, "screenshot-20261222-230405-2.png"), second);
    }
}
