namespace CrownTricks.Platform.Services;

/// <summary>Draws from <see cref="Random"/>: seeded from the clock, or from a given seed.</summary>
public sealed class SystemRandomSource : IEngineRandom
{
    private readonly Random _range;

    /// <summary>Seeded from the clock, or from <paramref name="seed"/> when given (the headless host).</summary>
    public SystemRandomSource(int? seed = null)
    {
        _range = seed is int s ? new Random(s) : new Random();
        Shared = seed is int t ? new Random(unchecked((t * 7919) + 17)) : new Random();
    }

    public Random Shared { get; }

    public int Range(int lower, int upper) => upper <= lower ? lower : _range.Next(lower, upper);
}
