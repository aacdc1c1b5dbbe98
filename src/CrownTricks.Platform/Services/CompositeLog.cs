namespace CrownTricks.Platform.Services;

/// <summary>Writes each line to every log it was given, in order. A log that throws does not stop the others.</summary>
public sealed class CompositeLog : ILog
{
    private readonly ILog[] _logs;

    public CompositeLog(params IEnumerable<ILog> logs)
    {
        ArgumentNullException.ThrowIfNull(logs);
        _logs = logs.ToArray();
    }

    public void Write(string line) => Pass(line, notice: false);

    /// <summary>Passes a notice on as a notice, so each log decides where it shows.</summary>
    public void Notice(string line) => Pass(line, notice: true);

    private void Pass(string line, bool notice)
    {
        foreach (ILog log in _logs)
        {
            try
            {
                if (notice)
                {
                    log.Notice(line);
                }
                else
                {
                    log.Write(line);
                }
            }
            catch (Exception)
            {
                // A log is the last place an error can go; one failing target must not silence the rest.
            }
        }
    }
}
