using CrownTricks.Art;
using static CrownTricks.Art.PictureCopies;

namespace CrownTricks.Desktop.Art;

/// <summary>
/// The picture cache's write-behind: painted pictures are queued as they are made and written to the cache's files
/// on one worker at a time, never on the frame loop.
/// </summary>
internal sealed class CacheWriteBehind
{
    private readonly ArtCache _cache;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(ArtSpec Spec, Painted Painted)> _queue = new();
    private readonly Lock _gate = new();
    private Task _writing = Task.CompletedTask;

    public CacheWriteBehind(ArtCache cache)
    {
        _cache = cache;
    }

    /// <summary>Queues a picture to be written under its spec's name.</summary>
    public void Queue(ArtSpec spec, Painted painted) => _queue.Enqueue((spec, painted));

    /// <summary>Writes the queued pictures on one worker at a time; returns the work that will have written them.</summary>
    public Task WriteQueuedAsync()
    {
        lock (_gate)
        {
            _writing = _writing.ContinueWith(
                _ =>
                {
                    while (_queue.TryDequeue(out (ArtSpec Spec, Painted Painted) item))
                    {
                        _cache.Save(item.Spec.Name, item.Painted.Width, item.Painted.Height, item.Painted.Mipmaps, item.Painted.Data);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
            return _writing;
        }
    }

    /// <summary>Pictures still being written.</summary>
    public Task Pending
    {
        get
        {
            lock (_gate)
            {
                return _writing;
            }
        }
    }
}
