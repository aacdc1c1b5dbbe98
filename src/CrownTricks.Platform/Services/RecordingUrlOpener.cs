namespace CrownTricks.Platform.Services;

/// <summary>
/// A stand-in for the URL opener in tests and the headless host: it applies the same checks as
/// <see cref="SystemUrlOpener"/> (with the same log line for a refused address) and records the
/// addresses it would have opened, in their normalised form, instead of opening them.
/// </summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly Lock _gate = new();
    private readonly List<string> _opened = [];
    private readonly List<string> _refused = [];
    private readonly ILog? _log;

    public RecordingUrlOpener(ILog? log = null)
    {
        _log = log;
    }

    /// <summary>The addresses that would have been opened, oldest first.</summary>
    public IReadOnlyList<string> Opened
    {
        get
        {
            lock (_gate)
            {
                return _opened.ToArray();
            }
        }
    }

    /// <summary>The texts that were refused, as given.</summary>
    public IReadOnlyList<string> Refused
    {
        get
        {
            lock (_gate)
            {
                return _refused.ToArray();
            }
        }
    }

    public bool Open(string url)
    {
        if (!WebAddress.TryParseOpenable(url, out Uri? uri))
        {
            lock (_gate)
            {
                _refused.Add(url);
            }

            _log?.Write($"Refused to open address: {WebAddress.ForLog(url)}");
            return false;
        }

        lock (_gate)
        {
            _opened.Add(uri.AbsoluteUri);
        }

        return true;
    }
}
