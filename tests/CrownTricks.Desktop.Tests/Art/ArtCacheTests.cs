/*
 * Runs ArtCache against a real temporary folder: pictures saved and read back, names refused, old
 * builds removed and the size cap kept. Files live in a folder per build under the root, so two
 * caches with the same root and build see the same pictures. TryLoad answers null for whatever it
 * cannot give back, and write failures show only in the log, which is why the tests read the log
 * as well.
 */
using CrownTricks.Desktop.Art;
using CrownTricks.Platform.Services;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Desktop.Tests.Art;

public sealed class ArtCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no theory row sees files or log lines
    /// left by another.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly MemoryLog _log = new();

    private string Root => _folder.Path;

    public void Dispose() => _folder.Dispose();

    /// <summary>A 4×2 picture with its three mipmap levels (4×2, 2×1, 1×1), every byte distinct-ish.</summary>
    private static byte[] Pixels()
    {
        byte[] data = new byte[(int)ArtCache.DataLength(4, 2, 3)];
        for (int i = 0; i < data.Length; i++)
        {
            // The cast wraps at 256: i = 7 gives 270, stored as 14. As 37 is odd, values repeat
            // only after 256 bytes, so moved bytes would be noticed.
            data[i] = (byte)((i * 37) + 11);
        }

        return data;
    }

    /// <summary>
    /// Each action receives the path of a valid saved file. The pixel change flips one bit and
    /// keeps the length, so only a check of the content can catch it.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "cut short", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..^5]) },
        { "one pixel changed", path => { byte[] b = File.ReadAllBytes(path); b[^3] ^= 0x40; File.WriteAllBytes(path, b); } },
        { "emptied", path => File.WriteAllBytes(path, []) },
        { "another kind of file", path => File.WriteAllText(path, "just some text that happens to be here") },
        { "a folder in its place", path => { File.Delete(path); Directory.CreateDirectory(path); } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_saved_picture_comes_back_byte_for_byte_and_a_damaged_one_not_at_all(string damage, Action<string> spoil)
    {
        var cache = new ArtCache(Root, "build1", _log);
        byte[] data = Pixels();
        cache.Save("card/Hearts12", 4, 2, 3, data);

        Assert.Equal(data, cache.TryLoad("card/Hearts12", 4, 2, 3));
        // Both shapes add up to 8 + 2 + 1 pixels, so the length alone could not tell them apart.
        Assert.Null(cache.TryLoad("card/Hearts12", 2, 4, 3));   // asked for another size: not this file
        Assert.Null(cache.TryLoad("card/Hearts11", 4, 2, 3));   // never saved

        spoil(cache.FileFor("card/Hearts12")!);
        // Assert.True is used for its message, which names the kind of damage that got through.
        Assert.True(cache.TryLoad("card/Hearts12", 4, 2, 3) == null, damage);
    }

    [Theory]
    [InlineData("ui/button-gold", "ui.button-gold.rgba")]
    [InlineData("../profile", null)]
    [InlineData("ui/../../x", null)]
    [InlineData("bg/1 ", null)]
    [InlineData("", null)]
    [InlineData("C:\\x", null)]
    public void Only_plain_art_names_become_file_names_inside_the_cache_folder(string name, string? file)
    {
        var cache = new ArtCache(Root, "build1", _log);
        string? path = cache.FileFor(name);

        Assert.Equal(file == null ? null : Path.Combine(cache.Folder, file), path);
        cache.Save(name, 4, 2, 3, Pixels());
        // A refused name must write nothing and not throw. The folder may then not exist at all,
        // and GetFiles would throw on a missing one.
        Assert.Equal(file == null ? 0 : 1, Directory.Exists(cache.Folder) ? Directory.GetFiles(cache.Folder).Length : 0);
    }

    [Fact]
    public void The_first_frames_list_comes_back_without_names_that_cannot_be_files()
    {
        var cache = new ArtCache(Root, "build1", _log);
        Assert.Empty(cache.FirstFrameNames());

        cache.SaveFirstFrameNames(["ui/coin", "bg/1", "../../etc/passwd", "ui/coin"]);
        // Sorted before comparing, so the order in which names are saved is left open; the
        // repeated name must come back once.
        Assert.Equal(["bg/1", "ui/coin"], cache.FirstFrameNames().Order(StringComparer.Ordinal));

        // A list written by someone else: only the plain names are taken.
        File.WriteAllLines(Path.Combine(cache.Folder, "first-frame.txt"), ["ui/play", "/tmp/x", "ui/../../y", "", "card/Spades2"]);
        // Not sorted here: reading keeps the order of the lines and skips the empty one.
        Assert.Equal(["ui/play", "card/Spades2"], cache.FirstFrameNames());
    }

    [Fact]
    public void A_new_build_clears_the_old_builds_folders_and_an_unwritable_cache_only_logs()
    {
        var old = new ArtCache(Root, "build1", _log);
        old.Save("ui/coin", 4, 2, 3, Pixels());
        var current = new ArtCache(Root, "build2", _log);
        current.Save("ui/coin", 4, 2, 3, Pixels());
        // Both caches share the root, so only the build name decides which folder stays.
        current.RemoveOtherBuilds();

        Assert.False(Directory.Exists(old.Folder));
        Assert.NotNull(current.TryLoad("ui/coin", 4, 2, 3));

        // A file where the cache's folder should be: nothing can be written, and nothing throws.
        string blocked = Path.Combine(Root, "blocked");
        File.WriteAllText(blocked, "");
        var unwritable = new ArtCache(blocked, "build2", _log);
        unwritable.Save("ui/coin", 4, 2, 3, Pixels());
        unwritable.RemoveOtherBuilds();

        Assert.Null(unwritable.TryLoad("ui/coin", 4, 2, 3));
        Assert.Contains(_log.Lines, l => l.StartsWith("Art cache: ui.coin.rgba could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void Past_its_cap_the_cache_removes_the_pictures_used_longest_ago_and_keeps_the_one_just_written()
    {
        byte[] data = Pixels();
        // The file size is measured, not computed from the pixels, so the cap below holds whatever
        // else the format stores. The probe stays behind as the first picture to be removed.
        long one = new FileInfo(Save(new ArtCache(Root, "b1", _log), "ui/probe", data)).Length;

        // Room for three pictures.
        var cache = new ArtCache(Root, "b1", _log, capBytes: (3 * one) + 1);
        // Times are set by hand, minutes apart and in the past, so the order does not hang on the
        // file system's clock resolution and anything the cache touches now is newer.
        var clock = DateTime.UtcNow.AddHours(-1);
        File.SetLastWriteTimeUtc(cache.FileFor("ui/probe")!, clock.AddMinutes(-10));
        foreach (string name in new[] { "ui/a", "ui/b", "ui/c" })
        {
            string path = Save(cache, name, data);
            // The assignment moves the clock on: a, b and c end up one, two and three minutes
            // after the start.
            File.SetLastWriteTimeUtc(path, clock = clock.AddMinutes(1));
        }

        // Writing "ui/c" took the cache past its cap: "ui/probe", used longest ago, went. Now "ui/a" is read, so
        // "ui/b" is the one used longest ago when "ui/d" comes.
        Assert.Null(cache.TryLoad("ui/probe", 4, 2, 3));
        // This read must count as a use. It makes "ui/a" the newest, leaving the order b, c, a
        // when "ui/d" arrives.
        Assert.NotNull(cache.TryLoad("ui/a", 4, 2, 3));
        Save(cache, "ui/d", data);

        Assert.Null(cache.TryLoad("ui/b", 4, 2, 3));
        Assert.NotNull(cache.TryLoad("ui/a", 4, 2, 3));
        Assert.NotNull(cache.TryLoad("ui/c", 4, 2, 3));
        Assert.NotNull(cache.TryLoad("ui/d", 4, 2, 3));
        Assert.True(Directory.EnumerateFiles(cache.Folder, "*.rgba").Sum(f => new FileInfo(f).Length) <= cache.CapBytes);
        Assert.Contains(_log.Lines, l => l.StartsWith("Art cache: 1 picture used longest ago removed", StringComparison.Ordinal));
    }

    private static string Save(ArtCache cache, string name, byte[] data)
    {
        cache.Save(name, 4, 2, 3, data);
        // Never null here, because the names passed in are all plain ones.
        return cache.FileFor(name)!;
    }
}
