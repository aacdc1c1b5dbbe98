using System.Globalization;
using CrownTricks.Core;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Match;

/// <summary>
/// Every deal comes from a number: the shuffle draws from a generator seeded with it, so the same number deals the
/// same 52 cards to the same seats on every machine. A new match draws its number from the process-wide generator;
/// "Play this deal again" and a number typed in the settings ask for one number for the next table.
/// </summary>
public sealed class DealNumbers
{
    public const int Smallest = 1;
    public const int Largest = 999_999;

    private int? _next;

    /// <summary>The process-wide plan (it outlives the reload of the screens, like the restart flag).</summary>
    public static DealNumbers Instance =>
        (Engine.Current ?? throw new InvalidOperationException("No frame loop is running on this thread.")).Singleton(static () => new DealNumbers());

    /// <summary>The number the next table deals, if one was asked for.</summary>
    public int? Next => _next;

    public static bool IsValid(int number) => number is >= Smallest and <= Largest;

    /// <summary>Asks for this deal on the next table; false (and nothing changes) for a number out of range.</summary>
    public bool PlayNext(int number)
    {
        if (!IsValid(number))
        {
            return false;
        }

        _next = number;
        return true;
    }

    /// <summary>The number for a table that deals now: the one asked for (used up), or a fresh draw.</summary>
    public int TakeForDeal(Random processWide)
    {
        if (_next is int n)
        {
            _next = null;
            return n;
        }

        return processWide.Next(Smallest, Largest + 1);
    }

    /// <summary>The shuffle's generator for a deal number.</summary>
    public static Pcg32 Generator(int number) => new((ulong)number);

    /// <summary>How the number is shown: "Deal 123456".</summary>
    public static string Text(int number) => "Deal " + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a typed deal number (digits, spaces allowed, an optional leading "Deal"); null when it is none.</summary>
    public static int? Parse(string typed)
    {
        string t = typed.Trim();
        if (t.StartsWith("deal", StringComparison.OrdinalIgnoreCase))
        {
            t = t[4..];
        }

        t = t.Replace(" ", "", StringComparison.Ordinal).Replace("#", "", StringComparison.Ordinal);
        return t.Length is > 0 and <= 7 && int.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && IsValid(n) ? n : null;
    }
}
