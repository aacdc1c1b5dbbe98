using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Platform.Tests.Robustness;

/// <summary>
/// A profile file of ours that can be read but not written keeps its values: the store reads them before it sets
/// the file aside (or, when even that is impossible, keeps them in memory). Marked immutable (chattr +i) the file
/// or its folder holds back root too, which is who runs these tests on CI; by file mode they hold back other users.
/// </summary>
public sealed class ReadOnlyProfileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ImmutableFiles _immutable = new();

    private string ProfilePath => _folder.File("profile.db");

    public void Dispose()
    {
        _immutable.Dispose();

        _folder.Dispose();
    }

    [SkippableTheory]
    [InlineData("an immutable file")]
    [InlineData("a good file in an immutable folder")]
    [InlineData("a file only readable by its mode")]
    public void The_values_of_a_file_that_cannot_be_written_are_carried_over(string situation)
    {
        using (SqliteKeyValueStore good = SqliteKeyValueStore.Open(ProfilePath, new MemoryLog()))
        {
            good.SetInt("coins", 777);
            good.SetString("userName", "Kept");
        }

        byte[] original = File.ReadAllBytes(ProfilePath);
        bool memoryOnly = situation != "a file only readable by its mode";
        switch (situation)
        {
            case "an immutable file":
                _immutable.Mark(ProfilePath);
                break;
            case "a good file in an immutable folder":
                _immutable.Mark(_folder.Path);
                break;
            default:
                File.SetUnixFileMode(ProfilePath, UnixFileMode.UserRead);
                Skip.If(ImmutableFiles.Writable(ProfilePath), "this user (root) is not held back by file modes; the immutable cases stand in");
                break;
        }

        var log = new MemoryLog();
        using (SqliteKeyValueStore store = SqliteKeyValueStore.Open(ProfilePath, log))
        {
            Assert.Equal(memoryOnly, store.IsMemoryOnly);
            Assert.Equal((777, "Kept"), (store.GetInt("coins"), store.GetString("userName")));
            Assert.Contains(log.Lines, l => l.Contains("its values are carried over", StringComparison.Ordinal) ||
                l.Contains("cannot be moved aside", StringComparison.Ordinal));
            Assert.Contains(log.Lines, l => l.Contains("were read and carried over", StringComparison.Ordinal));
            store.SetInt("coins", 800);
            store.Flush();
            Assert.Equal(800, store.GetInt("coins"));
        }

        if (memoryOnly)
        {
            // Nothing could be written: the file is as it was.
            Assert.Equal(original, File.ReadAllBytes(ProfilePath));
        }
        else
        {
            // The old file was kept aside; the new one holds the carried values and what came after.
            Assert.Single(Directory.GetFiles(_folder.Path, "profile.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
            using SqliteKeyValueStore reopened = SqliteKeyValueStore.Open(ProfilePath, new MemoryLog());
            Assert.Equal((800, "Kept"), (reopened.GetInt("coins"), reopened.GetString("userName")));
        }
    }
}
