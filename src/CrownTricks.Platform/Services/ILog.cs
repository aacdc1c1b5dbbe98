namespace CrownTricks.Platform.Services;

/// <summary>A plain-text diagnostic log: one line per call, no levels.</summary>
public interface ILog
{
    void Write(string line);

    /// <summary>
    /// A line the person running the game should read as well (a warning, an error, where things were saved): it
    /// goes into the log as <see cref="Write"/> puts it, and a terminal that shows only these shows it too.
    /// </summary>
    void Notice(string line) => Write(line);
}
