using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop.Hosting;

/// <summary>
/// Two things the window system tells that raylib does not pass on. Every press and release of the left mouse
/// button, in order: raylib only keeps the button's state at each poll, so a press released before the next poll (a
/// quick click during a slow frame) would be lost; the window library's button callback is chained, ours writing the
/// change down, then handing it to raylib's as before. And that the window's picture was lost (uncovered, restored)
/// and must be drawn again, which matters to a host that draws only when something changed. The library's setters
/// are not exported, so they are found by name in the symbol table of raylib's own file (their place checked against
/// two exported functions); where that fails (a stripped build, another system) <see cref="Installed"/> stays false,
/// the host reads raylib's button state as before and redraws now and then.
/// </summary>
internal static unsafe class WindowEvents
{
    private const int LeftButton = 0;
    private const int Press = 1;

    // Only the frame loop's thread touches these: the callbacks run inside its poll of the window's events.
    private static readonly Queue<ButtonChange> s_changes = new(16);
    private static delegate* unmanaged<nint, int, int, int, void> s_previous;
    private static delegate* unmanaged<nint, double, double, void> s_previousCursor;
    private static Vector2 s_cursor = new(float.NaN, float.NaN);
    private static bool s_damaged;

    /// <summary>Whether the presses and releases, and the damage, come from here (true) or not at all.</summary>
    public static bool Installed { get; private set; }

    /// <summary>The addresses of the window library's button, refresh and cursor callback setters, or zeros.</summary>
    internal readonly record struct Setters(nint Button, nint Refresh, nint Cursor = 0);

    /// <summary>
    /// A press (true) or release of the left button, and where the pointer was when it happened, in window pixels
    /// (NaN when no pointer motion has been seen yet: the pointer is where it is now).
    /// </summary>
    public readonly record struct ButtonChange(bool Pressed, Vector2 At);

    /// <summary>
    /// Finds the window library's callback setters in raylib's file; safe on any thread, before the window opens.
    /// </summary>
    public static Setters FindSetters()
    {
        try
        {
            string? path = LoadedRaylibPath();
            if (path == null)
            {
                return default;
            }

            Dictionary<string, ulong> symbols = ElfSymbols(File.ReadAllBytes(path), ["glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback", "InitWindow", "CloseWindow", "glfwSetCursorPosCallback"]);
            if (!symbols.ContainsKey("glfwSetMouseButtonCallback") || !symbols.ContainsKey("glfwSetWindowRefreshCallback") ||
                !symbols.ContainsKey("InitWindow") || !symbols.ContainsKey("CloseWindow"))
            {
                return default;
            }

            nint lib = NativeLibrary.Load(path);
            nint init = NativeLibrary.GetExport(lib, "InitWindow");
            nint close = NativeLibrary.GetExport(lib, "CloseWindow");
            nint baseAddress = init - (nint)symbols["InitWindow"];
            // Both exported functions must sit where the table says, or the table is not this file's.
            return close - (nint)symbols["CloseWindow"] == baseAddress
                ? new Setters(baseAddress + (nint)symbols["glfwSetMouseButtonCallback"], baseAddress + (nint)symbols["glfwSetWindowRefreshCallback"],
                    symbols.TryGetValue("glfwSetCursorPosCallback", out ulong cursor) ? baseAddress + (nint)cursor : 0)
                : default;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            return default;
        }
    }

    /// <summary>Chains ours before raylib's callbacks on the open window (the frame loop's thread, after the window opened).</summary>
    public static bool Install(Setters setters)
    {
        if (setters.Button == 0 || setters.Refresh == 0 || Installed)
        {
            return Installed;
        }

        nint window = (nint)GetWindowHandle();
        if (window == 0)
        {
            return false;
        }

        var setButton = (delegate* unmanaged<nint, nint, nint>)setters.Button;
        nint previous = setButton(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
        if (previous == 0)
        {
            // Raylib had no callback there: not the window we think it is. Put things back as they were.
            setButton(window, 0);
            return false;
        }

        s_previous = (delegate* unmanaged<nint, int, int, int, void>)previous;
        // Raylib sets no refresh callback of its own.
        var setRefresh = (delegate* unmanaged<nint, nint, nint>)setters.Refresh;
        _ = setRefresh(window, (nint)(delegate* unmanaged<nint, void>)&OnRefresh);
        if (setters.Cursor != 0)
        {
            // The pointer's motion, so that each press and release knows where it happened.
            var setCursor = (delegate* unmanaged<nint, nint, nint>)setters.Cursor;
            nint previousCursor = setCursor(window, (nint)(delegate* unmanaged<nint, double, double, void>)&OnCursor);
            s_previousCursor = (delegate* unmanaged<nint, double, double, void>)previousCursor;
        }

        Installed = true;
        return true;
    }

    /// <summary>The next change of the left button since the last call, with where it happened.</summary>
    public static bool TryTake(out ButtonChange change) => s_changes.TryDequeue(out change);

    /// <summary>Whether the window's picture was lost since the last call (it must be drawn again).</summary>
    public static bool TakeDamage()
    {
        bool damaged = s_damaged;
        s_damaged = false;
        return damaged;
    }

    [UnmanagedCallersOnly]
    private static void OnRefresh(nint window) => s_damaged = true;

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && s_changes.Count < 64)
        {
            s_changes.Enqueue(new ButtonChange(action == Press, s_cursor));
        }

        s_previous(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnCursor(nint window, double x, double y)
    {
        s_cursor = new Vector2((float)x, (float)y);
        if (s_previousCursor != null)
        {
            s_previousCursor(window, x, y);
        }
    }

    /// <summary>The file raylib was loaded from, as the process's memory map names it (Linux).</summary>
    private static string? LoadedRaylibPath()
    {
        // Loading it by name makes sure it is mapped (the binding loads the same file).
        _ = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        if (!File.Exists("/proc/self/maps"))
        {
            return null;
        }

        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash > 0 && Path.GetFileName(line).StartsWith("libraylib.so", StringComparison.Ordinal))
            {
                return line[slash..];
            }
        }

        return null;
    }

    /// <summary>The values (offsets from the load address) of the named functions in a 64-bit ELF file's symbol table.</summary>
    internal static Dictionary<string, ulong> ElfSymbols(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        // 64-bit, little-endian ELF only.
        if (elf.Length < 64 || elf[0] != 0x7F || !elf[1..4].SequenceEqual("ELF"u8) || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }

        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        for (int i = 0; i < shnum; i++)
        {
            ReadOnlySpan<byte> sh = elf.Slice(checked((int)(shoff + (i * shentsize))), 64);
            const uint SymbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable)
            {
                continue;
            }

            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            ReadOnlySpan<byte> strSection = elf.Slice(checked((int)(shoff + (link * shentsize))), 64);
            long strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strSection[0x18..]);
            for (long s = offset; s + 24 <= offset + size; s += 24)
            {
                ReadOnlySpan<byte> sym = elf.Slice((int)s, 24);
                const int Function = 2;
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if ((sym[4] & 0xF) != Function || value == 0)
                {
                    continue;
                }

                ReadOnlySpan<byte> name = elf[(int)(strOffset + BinaryPrimitives.ReadUInt32LittleEndian(sym))..];
                name = name[..name.IndexOf((byte)0)];
                foreach (string wanted in names)
                {
                    if (name.Length == wanted.Length && Encoding.ASCII.GetString(name) == wanted)
                    {
                        found[wanted] = value;
                    }
                }
            }
        }

        return found;
    }
}
