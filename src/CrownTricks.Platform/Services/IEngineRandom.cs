namespace CrownTricks.Platform.Services;

/// <summary>The engine's random draws: an integer range and one process-wide generator.</summary>
public interface IEngineRandom
{
    /// <summary>An integer r with lower ≤ r &lt; upper (lower when the range is empty).</summary>
    int Range(int lower, int upper);

    /// <summary>The process-wide pseudo-random generator.</summary>
    Random Shared { get; }
}
