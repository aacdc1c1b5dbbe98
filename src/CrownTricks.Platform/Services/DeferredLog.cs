namespace CrownTricks.Platform.Services;

/// <summary>
/// A log for work that starts before the real log is open: lines are kept, in order, until <see cref="Attach"/>
/// passes them on, and every later line goes straight through. Safe to write from any thread.
/// </summary>
public sealed class DeferredLog : ILog
{
    /// <summary>Lines kept at most before the log is attached; later ones are counted and reported instead.</summary>
    public const int MaxKept = 1000;

    private readonly object _gate = new();
    private readonly List<(string Line, bool Notice)> _kept = new();
    private ILog? _target;
    private int _dropped;

    public void Write(string line) => Pass(line, notice: false);

    public void Notice(string line) => Pass(line, notice: true);

    private void Pass(string line, bool notice)
    {
        ILog? target;
        lock (_gate)
        {
            target = _target;
            if (target == null)
            {
                if (_kept.Count < MaxKept)
                {
                    _kept.Add((line, notice));
                }
                else
                {
                    _dropped++;
                }

                return;
            }
        }

        if (notice)
        {
            target.Notice(line);
        }
        else
        {
            target.Write(line);
        }
    }

    /// <summary>Passes the kept lines to <paramref name="target"/> and sends every later line there.</summary>
    public void Attach(ILog target)
    {
        ArgumentNullException.ThrowIfNull(target);
        lock (_gate)
        {
            if (_target != null)
            {
                throw new InvalidOperationException("The log is already attached.");
            }

            // Written under the lock, so that a line written meanwhile cannot overtake the kept ones.
            foreach ((string line, bool notice) in _kept)
            {
                if (notice)
                {
                    target.Notice(line);
                }
                else
                {
                    target.Write(line);
                }
            }

            if (_dropped > 0)
            {
                target.Notice($"{_dropped} more lines were written before the log was open; they are lost.");
            }

            _kept.Clear();
            _target = target;
        }
    }
}
