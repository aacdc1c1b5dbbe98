using System.Runtime.CompilerServices;

namespace CrownTricks.Desktop.Tests;

/// <summary>
/// The window tests run side by side, and each call of a tool (xdotool, import, convert) holds a pool thread while
/// the tool's output is read. The shared pool adds threads only slowly when it runs short, so on a busy run a
/// screenshot could wait most of a second for a thread before it was even taken, and a brief sight (an ad's
/// cover) pass unseen; enough threads from the start keep every test's tools moving.
/// </summary>
internal static class SharedPool
{
#pragma warning disable CA2255 // Set once for the whole test process, before any test runs.
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), io);
    }
#pragma warning restore CA2255
}
