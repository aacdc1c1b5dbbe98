namespace CrownTricks.Platform.Services;

/// <summary>
/// Writes each line to standard output (or to the writer given); with <see cref="NoticesOnly"/> only the notices,
/// the lines a person running the game should read. Safe to call from any thread.
/// </summary>
public sealed class ConsoleLog : ILog
{
    private readonly TextWriter _writer;

    public ConsoleLog()
        : this(Console.Out)
    {
    }

    public ConsoleLog(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        _writer = writer == Console.Out ? writer : TextWriter.Synchronized(writer);
    }

    /// <summary>Whether plain lines are left out (the terminal of the game, whose log file keeps every line).</summary>
    public bool NoticesOnly { get; init; }

    public void Write(string line)
    {
        if (!NoticesOnly)
        {
            Put(line);
        }
    }

    public void Notice(string line) => Put(line);

    private void Put(string line)
    {
        try
        {
            _writer.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // Standard output is gone (a closed pipe): there is nowhere left to say it.
        }
    }
}
