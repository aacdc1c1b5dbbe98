namespace CrownTricks.Platform.Services;

/// <summary>Writes each line to standard output (or to the writer given). Safe to call from any thread.</summary>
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

    public void Write(string line)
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
