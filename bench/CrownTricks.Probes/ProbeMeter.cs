using System.Diagnostics;
using System.Globalization;

namespace CrownTricks.Probes;

/// <summary>
/// The figures of a measured stretch of frames, on the frame loop's thread: CPU time of the whole process (so the
/// software rasteriser's threads count), wall time, managed bytes allocated on this thread, and the peak resident
/// memory of the process so far.
/// </summary>
internal sealed class ProbeMeter
{
    private readonly Stopwatch _wall = new();
    private TimeSpan _cpuStart;
    private long _allocStart;
    private long _rendererBytes;
    private TimeSpan _cpu;
    private long _alloc;
    private bool _stopped;

    /// <summary>Frames counted since <see cref="Start"/>.</summary>
    public long Frames { get; private set; }

    public bool Running => _wall.IsRunning;

    /// <summary>Starts counting at the end of a frame: the frames drawn from now on are measured.</summary>
    public void Start()
    {
        using Process self = Process.GetCurrentProcess();
        _cpuStart = self.TotalProcessorTime;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _wall.Start();
    }

    /// <summary>Counts a drawn frame (after <see cref="Start"/>), with what the renderer allocated in it.</summary>
    public void FrameDone(long rendererBytes)
    {
        if (_wall.IsRunning)
        {
            Frames++;
            _rendererBytes += rendererBytes;
        }
    }

    /// <summary>Stops counting; the figures are those of the frames so far.</summary>
    public void Stop()
    {
        if (_stopped)
        {
            return;
        }

        _wall.Stop();
        _alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        using Process self = Process.GetCurrentProcess();
        _cpu = self.TotalProcessorTime - _cpuStart;
        _stopped = true;
    }

    public double CpuMsPerFrame => _cpu.TotalMilliseconds / Math.Max(1, Frames);

    /// <summary>
    /// "cpu_ms_per_frame=… wall_ms_per_frame=… peak_rss_mb=… rss_mb=… alloc_bytes_per_frame=… renderer_bytes_per_frame=…"
    /// (stopping first if still running); the memory figures are read now.
    /// </summary>
    public string Figures()
    {
        Stop();
        double n = Math.Max(1, Frames);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"cpu_ms_per_frame={_cpu.TotalMilliseconds / n:F2} wall_ms_per_frame={_wall.Elapsed.TotalMilliseconds / n:F2} peak_rss_mb={PeakResidentMb():F1} rss_mb={ResidentMb("VmRSS:"):F1} alloc_bytes_per_frame={_alloc / n:F1} renderer_bytes_per_frame={_rendererBytes / n:F1}");
    }

    /// <summary>The process's peak resident memory so far (VmHWM), in MiB.</summary>
    public static double PeakResidentMb() => ResidentMb("VmHWM:");

    /// <summary>A memory figure of /proc/self/status (VmHWM: the peak, VmRSS: now), in MiB.</summary>
    private static double ResidentMb(string field)
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith(field, StringComparison.Ordinal))
                {
                    string kb = line[field.Length..].Trim().Split(' ')[0];
                    return long.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }

        // Without /proc: what the runtime knows.
        using Process self = Process.GetCurrentProcess();
        return (field == "VmHWM:" ? self.PeakWorkingSet64 : self.WorkingSet64) / (1024.0 * 1024.0);
    }
}
