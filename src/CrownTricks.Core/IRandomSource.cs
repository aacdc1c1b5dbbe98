namespace CrownTricks.Core;

/// <summary>A uniform draw in [0, <paramref name="maxExclusive"/>): the shuffle's generator.</summary>
public interface IRandomSource
{
    int Next(int maxExclusive);
}

/// <summary>An integer range draw, lower ≤ r &lt; upper: the draws of the trump choice.</summary>
public interface IRandomRange
{
    int Range(int lower, int upper);
}
