using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Raylib_cs.Raylib;

namespace CrownTricks.Desktop.Hosting;

/// <summary>
/// Every press and release of the left mouse button, in order, as the window system reports them. Raylib only
/// keeps the button's state at each poll, so a press released before the next poll (a quick click during a slow
/// frame) would be lost; here the window library's button callback is chained: ours writes the change down, then
/// hands it to raylib's as before. The library's setter is not exported, so it is found by name in the symbol table
/// of raylib's own file (and its place checked against two exported functions); where that fails (a stripped
/// build, another system) <see cref="Installed"/> stays false and the host reads raylib's state as before.
/// </summary>
internal static unsafe class ButtonEvents
{
    private const int LeftButton = 0;
    private const int Press = 1;

    // Only the frame loop's thread touches these: the callback runs inside its poll of the window's events.
    private static readonly Queue<bool> s_changes = new(16);
    private static delegate* unmanaged<nint, int, int, int, void> s_previous;

    /// <summary>Whether the presses and releases come from here (true) or only from raylib's polled state.</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Finds the window library's button-callback setter in raylib's file; safe on any thread, before the window
    /// opens. Returns its address, or 0.
    /// </summary>
    public static nint FindSetter()
    {
        try
        {
            string? path = LoadedRaylibPath();
            if (path == null)
            {
                return 0;
            }

            Dictionary<string, ulong> symbols = ElfSymbols(File.ReadAllBytes(path), ["glfwSetMouseButtonCallback", "InitWindow", "CloseWindow"]);
            if (symbols.Count != 3)
            {
                return 0;
            }

            nint lib = NativeLibrary.Load(path);
            nint init = NativeLibrary.GetExport(lib, "InitWindow");
            nint close = NativeLibrary.GetExport(lib, "CloseWindow");
            nint baseAddress = init - (nint)symbols["InitWindow"];
            // Both exported functions must sit where the table says, or the table is not this file's.
            return close - (nint)symbols["CloseWindow"] == baseAddress ? baseAddress + (nint)symbols["glfwSetMouseButtonCallback"] : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException or IndexOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>Chains ours before raylib's callback on the open window (the frame loop's thread, after the window opened).</summary>
    public static bool Install(nint setter)
    {
        if (setter == 0 || Installed)
        {
            return Installed;
        }

        nint window = (nint)GetWindowHandle();
        if (window == 0)
        {
            return false;
        }

        var set = (delegate* unmanaged<nint, nint, nint>)setter;
        nint previous = set(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnButton);
        if (previous == 0)
        {
            // Raylib had no callback there: not the window we think it is. Put things back as they were.
            set(window, 0);
            return false;
        }

        s_previous = (delegate* unmanaged<nint, int, int, int, void>)previous;
        Installed = true;
        return true;
    }

    /// <summary>The next change of the left button since the last call: true a press, false a release.</summary>
    public static bool TryTake(out bool pressed) => s_changes.TryDequeue(out pressed);

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton && s_changes.Count < 64)
        {
            s_changes.Enqueue(action == Press);
        }

        s_previous(window, button, action, mods);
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
