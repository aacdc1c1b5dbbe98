namespace CrownTricks.Core.Tests;

/// <summary>Small helpers that turn the card lists of a test row into the game's data.</summary>
internal static class TestCards
{
    /// <summary>A space-separated list of card names, in the order written.</summary>
    public static List<string> Names(string names)
        => [.. names.Split(' ', StringSplitOptions.RemoveEmptyEntries)];

    /// <summary>The cards of a trick listed in playing order, as the table keeps them: most recent first.</summary>
    public static List<string> OnTable(string playedInOrder)
    {
        List<string> onTable = Names(playedInOrder);
        onTable.Reverse();
        return onTable;
    }

    public static CardCode[] Codes(string names)
        => [.. Names(names).Select(CardCode.FromName)];

    /// <summary>The suit word of the first card played, or "" for an empty table.</summary>
    public static string LedSuit(string playedInOrder)
    {
        List<string> played = Names(playedInOrder);
        return played.Count == 0 ? "" : CardNames.SuitWord(CardCode.FromName(played[0]).Suit);
    }

    /// <summary>The computer choice for a hand, given the trick so far in playing order.</summary>
    public static string? Choose(string hand, string playedInOrder, string trumpSuit, int round)
    {
        List<string> onTable = OnTable(playedInOrder);
        return CardChoice.Choose(Names(hand), onTable.Count, onTable, LedSuit(playedInOrder), trumpSuit, round);
    }
}

/// <summary>A generator that answers from a script (or always 0) and records every bound it was asked for.</summary>
internal sealed class ScriptedRandom : IRandomSource, IRandomRange
{
    private readonly Queue<int> _answers;

    public ScriptedRandom(params int[] answers)
    {
        _answers = new Queue<int>(answers);
    }

    public List<int> Bounds { get; } = [];

    public List<(int Lower, int Upper)> Ranges { get; } = [];

    public int Next(int maxExclusive)
    {
        Bounds.Add(maxExclusive);
        return Answer(0, maxExclusive);
    }

    public int Range(int lower, int upper)
    {
        Ranges.Add((lower, upper));
        return Answer(lower, upper);
    }

    private int Answer(int lower, int upper)
    {
        int value = _answers.Count > 0 ? _answers.Dequeue() : lower;
        Assert.InRange(value, lower, upper - 1);
        return value;
    }
}
