/*
 * Runs WindowEvents.ElfSymbols over the native raylib file found beside the tests, and over bytes
 * that are no library, which must give an empty result instead of an exception.
 */
using CrownTricks.Desktop.Hosting;

namespace CrownTricks.Desktop.Tests.Hosting;

public class WindowEventsTests
{
    /// <summary>The raylib file the game ships with, next to the tests.</summary>
    private static string ShippedRaylib() =>
        Directory.EnumerateFiles(AppContext.BaseDirectory, "libraylib.so*", SearchOption.AllDirectories).First();

    [Fact]
    public void The_window_library_setters_are_found_in_the_shipped_raylib_and_nothing_is_found_in_a_file_that_is_no_library()
    {
        string[] names = ["glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback", "InitWindow", "CloseWindow"];
        Dictionary<string, ulong> found = WindowEvents.ElfSymbols(File.ReadAllBytes(ShippedRaylib()), names);

        Assert.Equal(names.Order(StringComparer.Ordinal), found.Keys.Order(StringComparer.Ordinal));
        // Different functions must have different values; a lookup that mixed up table entries
        // could repeat one.
        Assert.Equal(4, found.Values.Distinct().Count());
        Assert.Empty(WindowEvents.ElfSymbols("not an ELF file at all, just text long enough to have a header's size............"u8.ToArray(), names));
        Assert.Empty(WindowEvents.ElfSymbols([], names));
    }
}
