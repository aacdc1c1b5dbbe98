using System.Runtime.InteropServices;

namespace CrownTricks.Desktop.Hosting;

/// <summary>
/// The C heap the software renderer, raylib and SQLite allocate from (glibc's on Linux). Start-up's parallel work
/// (fonts, pictures, the profile) gives every busy thread a heap arena of its own, and what those threads free stays
/// mapped; two arenas are plenty for a game whose frame loop is one thread, and once start-up's scratch is freed
/// the pages it leaves can be given back. Elsewhere (or with another C library) both calls do nothing.
/// </summary>
internal static partial class NativeHeap
{
    private const int ArenaMax = -8;

    /// <summary>At most two arenas (call first thing, before threads allocate).</summary>
    public static void LimitArenas()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _ = MallOpt(ArenaMax, 2);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
    }

    /// <summary>Gives the free pages of every arena back to the system.</summary>
    public static void Trim()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                _ = MallocTrim(0);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
