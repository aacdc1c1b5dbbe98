namespace CrownTricks.Platform.Services;

/// <summary>One GET whose body is read as text. Never throws: a failure yields the empty text.</summary>
public interface IHttpTextClient
{
    Task<string> GetTextAsync(string url, CancellationToken cancellationToken = default);
}
