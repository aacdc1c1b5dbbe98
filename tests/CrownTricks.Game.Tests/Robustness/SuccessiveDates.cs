using System.Globalization;
using CrownTricks.Platform.Services;

namespace CrownTricks.Game.Tests.Robustness;

/// <summary>A date server stand-in that answers every request with the day after the last one ("2024-01-01", "2024-01-02", ...).</summary>
internal sealed class SuccessiveDates : IHttpTextClient
{
    private readonly DateOnly _first;
    private int _asked;

    public SuccessiveDates(DateOnly first)
    {
        _first = first;
    }

    /// <summary>How many dates have been handed out.</summary>
    public int Asked => Volatile.Read(ref _asked);

    public string? LastUrl { get; private set; }

    public Task<string> GetTextAsync(string url, CancellationToken cancellationToken = default)
    {
        LastUrl = url;
        int n = Interlocked.Increment(ref _asked) - 1;
        return Task.FromResult(_first.AddDays(n).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
    }
}
