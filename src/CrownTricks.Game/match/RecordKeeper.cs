using CrownTricks.Core;
using CrownTricks.Core.Record;
using CrownTricks.Platform.Services;
using CrownTricks.Platform.Storage;

namespace CrownTricks.Game.Match;

/// <summary>
/// Keeps the match in play on record in the profile. The record starts when the first trick is led (the deal, the
/// trump and who leads are known then) and takes each card as the table places it; every card is written under
/// <see cref="StoreKey"/> and flushed at once, in one transaction with the keys the same play changed ("turn"). The
/// end of the match removes it in the flush that stores the result and the statistics row, so a kill leaves either
/// a match to resume or a finished one, never both. Leaving the table for the menu, or a new deal, gives it up.
/// </summary>
public sealed class RecordKeeper
{
    /// <summary>The profile key of the match in play: the record's text form.</summary>
    public const string StoreKey = "matchInPlay";

    /// <summary>The match in play, null before its first card is led (or when it could not be kept).</summary>
    public DealRecord? Record { get; private set; }

    /// <summary>Starts the record of the table's deal at its first lead.</summary>
    public void Begin(GameScript s, IKeyValueStore store, ILog log)
    {
        Span<CardCode> deal = stackalloc CardCode[Deck.Size];
        for (int i = 0; i < Deck.Size; i++)
        {
            deal[i] = CardCode.FromName(s.cards_shuff[i]);
        }

        PlayLevel level = SeatLevels.FromStored(s.difficulty);
        try
        {
            var setup = new DealSetup(
                s.dealNumber,
                deal,
                CardNames.CheckType(s.trumpSuit),
                s.trumpByUser ? TrumpNaming.UserChose : (TrumpNaming)(int)s.trumpRule,
                s.firstLeader,
                [0, level, level, level]);
            Record = new DealRecord(setup);
        }
        catch (ArgumentException ex)
        {
            Record = null;
            log.Write("The match is not kept on record: " + ex.Message);
            return;
        }

        Save(store);
    }

    /// <summary>Continues the record of a resumed match.</summary>
    public void Continue(DealRecord record) => Record = record;

    /// <summary>A seat placed a card: it goes on record and into the profile with the keys it changed.</summary>
    public void Played(int seat, string cardName, IKeyValueStore store, ILog log)
    {
        if (Record == null)
        {
            return;
        }

        PlayRefusal refusal = Record.Play(seat, CardCode.FromName(cardName));
        if (refusal != PlayRefusal.None)
        {
            // The table and the rules disagree: the record cannot be trusted to resume from, so it is given up.
            log.Write("The match is no longer kept on record: seat " + seat + " played " + cardName + " (" + refusal + ").");
            Record = null;
            Forget(store);
            store.Flush();
            return;
        }

        Save(store);
    }

    /// <summary>Takes cards back (undo): the record and the profile go back to the first <paramref name="cardsPlayed"/> cards.</summary>
    public void TakeBack(int cardsPlayed, IKeyValueStore store)
    {
        if (Record == null)
        {
            return;
        }

        Record.TakeBack(cardsPlayed);
        Save(store);
    }

    /// <summary>The match is over or given up: the next start offers nothing.</summary>
    public static void Forget(IKeyValueStore store) => store.DeleteKey(StoreKey);

    /// <summary>
    /// The match in play that the profile holds, if it is a sound record of a match not yet over; a damaged one is
    /// logged and removed.
    /// </summary>
    public static DealRecord? Saved(IKeyValueStore store, ILog log)
    {
        if (!store.HasKey(StoreKey))
        {
            return null;
        }

        DealRecord? record = DealRecord.TryReadText(store.GetString(StoreKey), out string? error);
        if (record == null || record.State.IsOver)
        {
            log.Write(record == null
                ? "The match kept on record cannot be resumed (" + error + "); it is given up."
                : "The match kept on record is already over; it is given up.");
            Forget(store);
            store.Flush();
            return null;
        }

        return record;
    }

    private void Save(IKeyValueStore store)
    {
        store.SetString(StoreKey, Record!.ToText());
        store.Flush();
    }
}
