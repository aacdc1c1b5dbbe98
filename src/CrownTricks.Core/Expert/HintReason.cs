using System.Globalization;

namespace CrownTricks.Core.Expert;

/// <summary>
/// The one short line the hint shows beside the card it lights: what the card does for the pile and the senior
/// seat, in the table's words ("Ruff: stops the 4-trick claim", "Lead the top trump: claims 5").
/// </summary>
public static class HintReason
{
    /// <summary>Why <paramref name="card"/>, a legal card of <paramref name="view"/>'s seat, is played now.</summary>
    public static string Explain(SeatView view, CardCode card)
    {
        ArgumentNullException.ThrowIfNull(view);
        int trump = (int)view.Trump;
        int seat = view.Seat;
        int stake = view.PileTricks + 1;
        bool claimsFromNow = view.Round is >= 5 and <= 12;
        // Master: no card of its suit above it is still out in another hand.
        ulong elsewhere = 0x7FFC7FFC7FFC7FFCUL & ~view.Played & ~view.Hand;
        bool master = (elsewhere & SeatView.SuitMask((int)card.Suit) & ~((2UL << card.Index) - 1)) == 0;
        bool isTrump = (int)card.Suit == trump;
        if (view.OnTableCount == 0)
        {
            if (isTrump && master)
            {
                return claimsFromNow && view.Senior == seat ? "Lead the top trump: claims " + Count(stake) : "Lead the top trump: no card can take it";
            }

            if (master)
            {
                return claimsFromNow && view.Senior == seat ? "Lead the master card: claims " + Count(stake) + " unless it is ruffed" : "Lead the master card of its suit";
            }

            if (isTrump)
            {
                return "Lead a trump: draws the others' trumps";
            }

            return LowestOfSuit(view, card) ? "Lead low: keeps the high cards for later" : "Lead it: the best start the search found";
        }

        CardCode[] table = view.OnTableRecentFirst();
        int winIndex = table.Length - 1;
        for (int i = table.Length - 2; i >= 0; i--)
        {
            if (SeatView.Beats(table[i], table[winIndex], trump))
            {
                winIndex = i;
            }
        }

        // The seat that holds the trick now: the cards are most recent first, the seat before this one played table[0].
        int winSeat = ((seat - 1 - (winIndex + 1) + 8) % 4) + 1;
        bool partnerHolds = TrickRules.TeamOf(winSeat) == TrickRules.TeamOf(seat);
        bool takes = SeatView.Beats(card, table[winIndex], trump);
        bool last = view.OnTableCount == 3;
        bool ruff = isTrump && (int)view.LedSuit != trump;
        string how = ruff ? "Ruff" : "Take the trick";
        if (takes)
        {
            if (claimsFromNow && !partnerHolds && view.Senior == winSeat)
            {
                return how + ": stops the " + Count(stake) + "-trick claim";
            }

            if (claimsFromNow && view.Senior == seat)
            {
                return how + ": claims " + Count(stake) + (last ? "" : " if it holds");
            }

            if (view.Round >= 4 && view.Round <= 12)
            {
                return how + ": takes seniority";
            }

            return how + (last ? "" : ": the cheapest card that can hold it");
        }

        if (partnerHolds)
        {
            return claimsFromNow && view.Senior == winSeat ? "Partner claims " + Count(stake) + ": play low" : "Partner holds the trick: play low";
        }

        if (card.Suit == view.LedSuit)
        {
            return LowestOfSuit(view, card) ? "Follow low: this trick is lost" : "Follow: this trick is lost";
        }

        return isTrump ? "Trump low: the trick is lost anyway" : "Discard: nothing here is worth a trump";
    }

    private static bool LowestOfSuit(SeatView view, CardCode card) =>
        (view.Hand & SeatView.SuitMask((int)card.Suit) & ((1UL << card.Index) - 1)) == 0;

    private static string Count(int n) => n.ToString(CultureInfo.InvariantCulture);
}
