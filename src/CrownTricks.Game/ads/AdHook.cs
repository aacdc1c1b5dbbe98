namespace CrownTricks.Game.Ads;

/// <summary>
/// A parameterless event whose listeners are set up with the screen. It may be raised from any thread (the ad
/// network raises its events on its own threads); every listener runs even when an earlier one throws, and the
/// failures are thrown together afterwards.
/// </summary>
public sealed class AdHook
{
    private readonly Lock _gate = new();
    private Action[] _listeners = [];

    public int ListenerCount => Volatile.Read(ref _listeners).Length;

    public void AddListener(Action listener)
    {
        lock (_gate)
        {
            _listeners = [.. _listeners, listener];
        }
    }

    public void RemoveListener(Action listener)
    {
        lock (_gate)
        {
            int i = Array.IndexOf(_listeners, listener);
            if (i >= 0)
            {
                _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
            }
        }
    }

    public void RemoveAllListeners()
    {
        lock (_gate)
        {
            _listeners = [];
        }
    }

    public void Invoke()
    {
        List<Exception>? failures = null;
        foreach (Action listener in Volatile.Read(ref _listeners))
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                (failures ??= new List<Exception>()).Add(e);
            }
        }

        if (failures != null)
        {
            throw new AggregateException(failures);
        }
    }
}
