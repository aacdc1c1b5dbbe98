namespace CrownTricks.Platform.Services;

/// <summary>One GET whose body is read as text. Never throws: a failure yields the empty text.</summary>
public interface IHttpTextClient
{
    Task<string> GetTextAsync(string url, CancellationToken cancellationToken = default);

    /// <summary>
    /// True for a client that never blocks its caller and waits on nothing outside the process (a scripted stand-in):
    /// it may be asked on the frame loop itself, and what it has to answer is there in the next frame. A client of the
    /// network says false, and is asked from a worker.
    /// </summary>
    bool NeverBlocks => false;
}
