using CrownTricks.Core;
using CrownTricks.Core.Record;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Match;

/// <summary>
/// The match a player chose to resume at the start, handed from the menu to the next table (it outlives the reload
/// of the screens, like the restart flag).
/// </summary>
public sealed class MatchResume
{
    /// <summary>The record the next table resumes, or null for a new deal.</summary>
    public DealRecord? Pending { get; set; }

    public static MatchResume Instance =>
        (Engine.Current ?? throw new InvalidOperationException("No frame loop is running on this thread.")).Singleton(static () => new MatchResume());
}

/// <summary>The table rebuilt from a match on record: the same deal, trump and leader, then every card played so far.</summary>
public sealed partial class GameScript
{
    private DealRecord? _resuming;

    /// <summary>How many times the table was put where its record stands (a resume, an undo): the cues start afresh.</summary>
    public int TableRebuilds { get; private set; }

    /// <summary>True while this table deals a resumed match (until its turn is handed on).</summary>
    public bool IsResuming => _resuming != null;

    /// <summary>Deals the resumed match's cards, if the player chose to resume one; false for a new deal.</summary>
    private bool DealResumed()
    {
        _resuming = MatchResume.Instance.Pending;
        MatchResume.Instance.Pending = null;
        if (_resuming == null)
        {
            return false;
        }

        DealSetup setup = _resuming.Setup;
        dealNumber = setup.DealNumber;
        difficulty = (int)(setup.LevelOf(2) ?? PlayLevel.Normal);
        List<string>[] hands = [player1, player2, player3, player4];
        foreach (List<string> hand in hands)
        {
            hand.Clear();
        }

        for (int i = 0; i < Deck.Size; i++)
        {
            string name = setup.Cards[i].Name;
            cards_shuff[i] = name;
            hands[i / Deck.HandSize].Add(name);
        }

        return true;
    }

    /// <summary>The trump of the resumed match is known: it is shown, and the rest of the deal follows.</summary>
    private bool NameResumedTrump()
    {
        if (_resuming == null)
        {
            return false;
        }

        DealSetup setup = _resuming.Setup;
        trumpSuit = CardNames.SuitWord(setup.Trump);
        trumpByUser = setup.Naming == TrumpNaming.UserChose;
        trumpRule = (CrownTricks.Core.Expert.TrumpRule)(int)setup.Naming;
        turn = setup.FirstLeader;

        // Shown a moment later, as a choice would be: the first deal's landings are still being counted now.
        controller_script.Invoke(nameof(GameController.OnOPPSelTrump), 1.0);
        return true;
    }

    /// <summary>The cards of the finished tricks leave the hands before the user's hand is shown.</summary>
    private void RemoveResumedTricks()
    {
        if (_resuming == null)
        {
            return;
        }

        DealState state = _resuming.State;
        ReadOnlySpan<CardCode> plays = _resuming.Plays;
        int finished = state.CardsPlayed - state.CardsOnTable;
        for (int i = 0; i < finished; i++)
        {
            string name = plays[i].Name;
            player1.Remove(name);
            player2.Remove(name);
            player3.Remove(name);
            player4.Remove(name);
        }
    }

    /// <summary>The resumed match, dealt and sorted, goes on from where its record stands.</summary>
    private void ContinueResumed()
    {
        DealRecord record = _resuming!;
        _resuming = null;
        keeper.Continue(record);
        PutTableAt(record);
        Engine.Log.Write("Resumed deal " + dealNumber + " at trick " + round + ", card " + (record.State.CardsOnTable + 1) + ".");
        HandTurnOn(record.State.Turn);
    }

    /// <summary>
    /// Undo: takes back the user's last card and the computer cards after it, on the user's turn, when the player
    /// allows it in the settings. The match is marked assisted (it does not count toward the win rate). False when
    /// there is nothing to take back now.
    /// </summary>
    public bool UndoLastCard()
    {
        DealRecord? record = keeper.Record;
        if (!Profile.PlayerSettings.Instance.Undo || record == null || !CanUndo)
        {
            return false;
        }

        keeper.TakeBack(record.LastPlayOf(1), Engine.Store);

        // The hands as dealt, less the finished tricks; the user's hand sorted and shown again.
        List<string>[] hands = [player1, player2, player3, player4];
        int finished = record.State.CardsPlayed - record.State.CardsOnTable;
        for (int seat = 1; seat <= 4; seat++)
        {
            List<string> hand = hands[seat - 1];
            hand.Clear();
            foreach (CardCode card in record.Setup.Hand(seat))
            {
                if (record.Plays[..finished].IndexOf(card) < 0)
                {
                    hand.Add(card.Name);
                }
            }
        }

        SortUserCards();
        controller_script.ShowUserCards();
        PutTableAt(record);
        Engine.Log.Write("Took back to trick " + round + ", card " + (record.State.CardsOnTable + 1) + ".");
        HandTurnOn(record.State.Turn);
        return true;
    }

    /// <summary>True on the user's turn once the user has played a card this match: undo has something to take back.</summary>
    public bool CanUndo =>
        keeper.Record is { } r && r.LastPlayOf(1) >= 0 && r.State.Turn == 1 && Engine.Store.GetInt("turn", 0) == 1 && throwNow && !myCardonTable;

    /// <summary>
    /// Puts the table where the record stands: trick number, pile, counts, senior seat and crown, and the cards of
    /// the trick in progress. The hands already hold what the record leaves in them.
    /// </summary>
    private void PutTableAt(DealRecord record)
    {
        DealState state = record.State;
        ReadOnlySpan<CardCode> plays = record.Plays;
        firstLeader = record.Setup.FirstLeader;

        int finished = state.CardsPlayed - state.CardsOnTable;
        cardsPlayed.Clear();
        foreach (CardCode card in plays)
        {
            cardsPlayed.Add(card.Name);
        }

        // The pile holds the open tricks, the newest first, each in playing order, as the trick's end leaves it.
        cardUsed.Clear();
        for (int i = finished - state.PileCards; i < finished; i += 4)
        {
            for (int k = 3; k >= 0; k--)
            {
                cardUsed.Insert(0, plays[i + k].Name);
            }
        }

        round = state.Trick;
        senior1st = state.Senior;
        myTeamTricks = state.MyTeamTricks;
        oppTeamTricks = state.OppTeamTricks;
        myTeamClaims = 0;
        oppTeamClaims = 0;
        foreach (TrickEnd end in record.Tricks)
        {
            myTeamClaims += end.ClaimTeam == Core.Team.User ? 1 : 0;
            oppTeamClaims += end.ClaimTeam == Core.Team.Opponent ? 1 : 0;
        }

        GameController gc = controller_script;
        gc.ShowRoundNum(round);
        GameObject counts = gc.gamepui.TeamsTricksinfo;
        gc.ShowScoreStatus(counts.GetChild(0).GetComponent<Platform.UI.Label>()!, counts.GetChild(1).GetComponent<Platform.UI.Label>()!);
        counts.GetChild(2).SetActive(myTeamTricks >= 1);
        counts.GetChild(3).SetActive(oppTeamTricks >= 1);

        // The trick in progress: its cards back on the table, from the seats that played them.
        arrayCardsonTable = new string[4];
        onTable.Clear();
        cardsOnTableCounter = 0;
        colorOnTable = "";
        myCardonTable = false;
        for (int k = 0; k < state.CardsOnTable; k++)
        {
            int seat = ((state.Leader - 1 + k) % 4) + 1;
            string name = plays[finished + k].Name;
            arrayCardsonTable[seat - 1] = name;
            onTable.Insert(0, name);
            cardsOnTableCounter++;
            if (k == 0)
            {
                colorOnTable = CardNames.SuitWord(plays[finished].Suit);
            }

            if (seat == 1)
            {
                myCardonTable = true;
                gc.RemoveCardView(name);
            }
        }

        gc.lastCrownPl = state.Crown - 1;
        gc.ShowRebuiltTable(cardUsed.Count > 0, state.Crown - 1, arrayCardsonTable);
        List<string>[] hands = [player2, player3, player4];
        for (int i = 0; i < 3; i++)
        {
            int seat = i + 2;
            gc.playersObjs.OtherPl[i].CardLeftPl(hands[i].Count - (string.IsNullOrEmpty(arrayCardsonTable[seat - 1]) ? 0 : 1));
        }

        TableRebuilds++;
    }

    /// <summary>Play goes on from <paramref name="next"/>: the user's turn, or the computer seat's after its pause.</summary>
    private void HandTurnOn(int next)
    {
        Engine.Store.SetInt("turn", next);
        if (next == 1)
        {
            throwNow = true;
            controller_script.UserTurn();
        }
        else
        {
            throwNow = false;
            compPlayer2.RcvCall();
        }

        SeatLevels.Of(Engine)?.Prepare();
    }
}
