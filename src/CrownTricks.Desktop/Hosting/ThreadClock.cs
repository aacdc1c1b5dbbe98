using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CrownTricks.Desktop.Hosting;

/// <summary>
/// The processor time the calling thread has used, in milliseconds: what a piece of the frame loop's own work
/// costs, whatever else the machine's cores are busy with (on a shared machine the wall clock also counts the time
/// the thread waited for a core). Where the system cannot tell (not Linux), the wall clock stands in.
/// </summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    private static readonly bool s_available = OperatingSystem.IsLinux() && Probe();

    public static double Ms()
    {
        if (s_available && ClockGetTime(ThreadCpuTime, out TimeSpec t) == 0)
        {
            return (t.Seconds * 1000.0) + (t.Nanoseconds / 1e6);
        }

        return Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
    }

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ThreadCpuTime, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
