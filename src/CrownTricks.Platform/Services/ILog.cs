namespace CrownTricks.Platform.Services;

/// <summary>A plain-text diagnostic log: one line per call, no levels.</summary>
public interface ILog
{
    void Write(string line);
}
