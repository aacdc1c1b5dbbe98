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

    public void Write(string line)
    {
        foreach (ILog log in _logs)
        {
            try
            {
                log.Write(line);
            }
            catch (Exception)
            {
                // A log is the last place an error can go; one failing target must not silence the rest.
            }
        }
    }
}
