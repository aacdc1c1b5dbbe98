using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace CrownTricks.Desktop;

/// <summary>
/// The start-up's steps, lane by lane (the window's thread, and the work done beside it on worker threads), each
/// marked with the time since the process started; the first frame's log line lists them. The desktop program
/// makes one and hands it to the host, which marks its own steps in it.
/// </summary>
public sealed class StartupTimeline
{
    private readonly List<(string Lane, string Step, double At)> _marks = new();

    /// <summary>Milliseconds since the process started.</summary>
    public static double SinceStart
    {
        get
        {
            using Process self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
    }

    /// <summary>Marks a step of the start-up on the window's thread.</summary>
    public void Mark(string step) => Mark("window thread", step);

    /// <summary>Marks a step of one lane of the start-up (the window's thread, or work done beside it).</summary>
    public void Mark(string lane, string step)
    {
        lock (_marks)
        {
            _marks.Add((lane, step, SinceStart));
        }
    }

    /// <summary>
    /// The start-up steps, lane by lane, each with the time it took after the one before it ("runtime" is the
    /// time until the host started; work beside the window's thread counts from there too).
    /// </summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        var culture = CultureInfo.InvariantCulture;
        lock (_marks)
        {
            double origin = _marks.Count > 0 ? _marks[0].At : 0;
            foreach (string lane in _marks.Select(m => m.Lane).Distinct())
            {
                sb.Append(sb.Length == 0 ? "" : "; ").Append(lane).Append(':');
                double last = lane == _marks[0].Lane ? 0 : origin;
                bool firstStep = true;
                foreach ((string l, string step, double at) in _marks)
                {
                    if (l == lane)
                    {
                        sb.Append(firstStep ? " " : ", ").Append(step).Append(' ').Append((at - last).ToString("F0", culture)).Append(" ms");
                        last = at;
                        firstStep = false;
                    }
                }
            }

            double windowLast = _marks.LastOrDefault(m => m.Lane == _marks[0].Lane).At;
            return sb.Append("; first frame ").Append((SinceStart - windowLast).ToString("F0", culture)).Append(" ms").ToString();
        }
    }
}
