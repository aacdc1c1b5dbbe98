using System.Runtime.CompilerServices;

namespace CrownTricks.Game.Tests;

/// <summary>
/// The test process runs many hosts side by side, and some tests hold pool threads on purpose for seconds (a
/// search that waits for its deadline). The shared pool adds threads only slowly when it runs short, so work other
/// hosts hand to it (the daily reward's request, a computer seat's search) could wait seconds behind them; enough
/// threads from the start keep every host's work moving.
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
