/*
 * Checks how a seat's rejoin key is stored on disk, in one test that takes a single file through
 * its whole life. The steps build on each other: nothing kept, kept twice, read for another
 * server, damaged, kept again and forgotten. Each test instance works in its own temporary folder,
 * which Dispose removes.
 */
using CrownTricks.Online.Client;
using CrownTricks.Online.Contracts;

namespace CrownTricks.Server.Tests;

public sealed class RejoinKeyFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "crowntricks-keys-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_key_is_kept_for_its_server_only_readable_by_the_user_replaced_whole_and_forgotten()
    {
        // Neither the folder nor its "online" subfolder exists yet, so the first Keep has to
        // create both.
        string path = Path.Combine(_folder, "online", "seat.json");
        var keys = new RejoinKeyFile(path, "http://127.0.0.1:5230/table");
        Assert.Null(keys.Recall());

        keys.Keep(new KeptSeat("K7M2QX", "first-key"));
        keys.Keep(new KeptSeat("K7M2QX", "second-key"));
        Assert.Equal(new KeptSeat("K7M2QX", "second-key"), keys.Recall());
        // No ".new" file may remain beside the key file after a Keep.
        Assert.False(File.Exists(path + ".new"));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(path)!));
        }

        // Another server's game does not offer this seat; a damaged file offers nothing.
        Assert.Null(new RejoinKeyFile(path, "http://10.0.0.5:5230/table").Recall());
        File.WriteAllText(path, "{ not json");
        Assert.Null(keys.Recall());

        // Keeping over the damaged file must work before Forget is tried.
        keys.Keep(new KeptSeat("K7M2QX", "third-key"));
        keys.Forget();
        Assert.False(File.Exists(path));
        Assert.Null(keys.Recall());
    }
}
