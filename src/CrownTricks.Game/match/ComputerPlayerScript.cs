/*
 * Runs the computer seats' turns and closes finished tricks through a chain of timed callbacks. A
 * turn enters at throwCard, which looks at the number of cards on the table: four ends the trick,
 * zero to three lets the seat place a card. turnShift then waits, moves the stored turn on and
 * schedules the next seat or hands play to the user. clearTable stores the winner as the new turn,
 * and waitXSeconds restarts play from that seat, so it has to run after clearTable. Hands, table
 * and scores live in the GameScript object.
 */
using System.Collections;
using CrownTricks.Core;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Time;

namespace CrownTricks.Game.Match;

/// <summary>
/// Plays for the computer seats 2, 3 and 4. It holds no per-seat state: the seat that plays is the one named by
/// the stored "turn", and the hand is passed in. It also holds the rules that end a trick.
/// </summary>
public sealed class ComputerPlayerScript : Component
{
    private GameScript? gS;
    /// <summary>
    /// Scratch lists: throwCard clears and refills them from the hand it is given, so one seat's
    /// cards do not carry over to the next.
    /// </summary>
    private List<string> mySpades = new();
    private List<string> myClubs = new();
    private List<string> myHearts = new();
    private List<string> myDiamonds = new();
    private GameObject? comp1;
    private GameObject? comp2;
    private GameObject? comp3;

    public GameObject? extraCard;
    public GameObject? contain;
    public GameController controller_script = null!;

    /// <summary>
    /// Finds the collaborators by tag. The turn methods check gS for null before playing, but
    /// controller_script is used unchecked, so the scene needs an object tagged "GameController"
    /// that carries that component.
    /// </summary>
    protected override void Start()
    {
        gS = Engine.FindWithTag("Controller")?.GetComponent<GameScript>();
        mySpades = new List<string>();
        myClubs = new List<string>();
        myHearts = new List<string>();
        myDiamonds = new List<string>();
        comp1 = Engine.FindWithTag("comp1");
        comp2 = Engine.FindWithTag("comp2");
        comp3 = Engine.FindWithTag("comp3");
        controller_script = Engine.FindWithTag("GameController")?.GetComponent<GameController>()!;
    }

    /// <summary>
    /// Seat 1 is the user and 2 to 4 are computers; 0, the default, names no seat. The store is
    /// read on each access, so a value kept across a wait can differ from the stored one.
    /// </summary>
    private int Turn
    {
        get => Engine.Store.GetInt("turn", 0);
        set => Engine.Store.SetInt("turn", value);
    }

    /// <summary>Plays a turn from the given hand at once (the first lead of a match).</summary>
    public void playerCards(List<string> pCards)
    {
        if (gS == null)
        {
            Engine.Log.Notice("*Unexpected Error*");
            return;
        }

        throwCard(pCards);
    }

    /// <summary>The user has played: the seat named by "turn" plays one second later.</summary>
    public void RcvCall()
    {
        // If the user's card was the fourth, the scheduled call finds a full table and ends the
        // trick instead of playing.
        switch (Turn)
        {
            case 2:
                Invoke(nameof(justToInvokep2), 1.0);
                break;
            case 3:
                Invoke(nameof(justToInvokep3), 1.0);
                break;
            case 4:
                Invoke(nameof(justToInvokep4), 1.0);
                break;
        }
    }

    /// <summary>
    /// These three methods are also invoked by a name built from "justToInvokep" plus the seat
    /// number, so renaming one breaks those calls without a compile error.
    /// </summary>
    public void justToInvokep2() => throwCard(gS!.player2);

    public void justToInvokep3() => throwCard(gS!.player3);

    public void justToInvokep4() => throwCard(gS!.player4);

    /// <summary>One computer turn: end a complete trick, or choose and place a card and hand the turn on.</summary>
    public void throwCard(List<string> availCards)
    {
        if (gS == null)
        {
            Engine.Log.Notice("*Unexpected Error*");
            return;
        }

        listsCounterUpdate();
        int c = gS.cardsOnTableCounter;
        // clearTable does not reset the counter, so its callers do. Without the zero, the winner's
        // next call would see four again and end an empty trick instead of leading.
        if (c == 4)
        {
            clearTable();
            StartCoroutine(waitXSeconds(1));
            gS.cardsOnTableCounter = 0;
            StartCoroutine(waitXSeconds(2));
            return;
        }

        if (c > 4)
        {
            return;
        }

        if (c < 0)
        {
            turnShift();
            return;
        }

        // This test comes after the full-table check, so online and local tables end tricks by the
        // same path.
        if (OnlineTable.Of(Engine) is { } online)
        {
            PlayServersCard(online, availCards, c);
            return;
        }

        mySpades.Clear();
        myHearts.Clear();
        myClubs.Clear();
        myDiamonds.Clear();
        foreach (string card in availCards)
        {
            if (card.StartsWith("Spades", StringComparison.Ordinal))
            {
                mySpades.Insert(0, card);
            }
            else if (card.StartsWith("Hearts", StringComparison.Ordinal))
            {
                myHearts.Insert(0, card);
            }
            else if (card.StartsWith("Clubs", StringComparison.Ordinal))
            {
                myClubs.Insert(0, card);
            }
            else if (card.StartsWith("Diamonds", StringComparison.Ordinal))
            {
                myDiamonds.Insert(0, card);
            }
        }

        int[] spades = SortedNumbers(mySpades);
        int[] hearts = SortedNumbers(myHearts);
        int[] clubs = SortedNumbers(myClubs);
        int[] diamonds = SortedNumbers(myDiamonds);
        int user = Turn;

        // The choice gets plain numbers per suit, sorted ascending. A null result places nothing,
        // yet the turn still moves on below.
        string? chosen = CardChoice.Choose(spades, hearts, clubs, diamonds, c, gS.onTable, gS.colorOnTable, gS.trumpSuit, gS.round);
        if (chosen != null && SeatLevels.Of(Engine) is { } levels)
        {
            chosen = levels.Choose(user, availCards, chosen);
        }

        if (chosen != null)
        {
            // The first card of a trick fixes the suit that TrickRules.Holder later judges the
            // trick by.
            if (c == 0)
            {
                gS.colorOnTable = CardNames.SuitWord(CardNames.GetNameToCard(chosen).type);
            }

            showAndPlaceCard(user, chosen);
        }

        turnShift();
    }

    // At an online table the seat plays the card the server says it played, once that has come (the seat thinks
    // until then). The card is first swapped into this seat's hand from the other hidden hands.
    private void PlayServersCard(OnlineTable online, List<string> availCards, int c)
    {
        int user = Turn;
        // The count of cards played so far is the index of the next play: with 8 cards recorded,
        // the server is asked for play 8.
        string? served = online.PlayAt(gS!.cardsPlayed.Count, user);
        if (served is null)
        {
            // Polls again in a quarter of a second. Nothing has been placed and the turn is
            // unchanged, so the retry starts from the same state.
            Invoke("justToInvokep" + user.ToString(System.Globalization.CultureInfo.InvariantCulture), 0.25);
            return;
        }

        // For a watcher the bottom hand holds unknown cards too, so the card may be there.
        List<string>[] others = [.. new[] { gS.player2, gS.player3, gS.player4 }.Where(h => h != availCards)];
        if (online.Watching)
        {
            others = [gS.player1, .. others];
        }

        // removeFromList later removes cards by name from whichever hand holds them. Without the
        // swap, a card lying in another hand would shrink that hand and leave this one a card too
        // long.
        OnlineTable.BringInto(availCards, served, gS.onTable, others);
        if (c == 0)
        {
            gS.colorOnTable = CardNames.SuitWord(CardNames.GetNameToCard(served).type);
        }

        showAndPlaceCard(user, served);
        turnShift();
    }

    private static int[] SortedNumbers(List<string> suit)
    {
        var numbers = new int[suit.Count];
        for (int i = 0; i < numbers.Length; i++)
        {
            numbers[i] = returnInt(suit[i]);
        }

        Array.Sort(numbers);
        return numbers;
    }

    /// <summary>Puts the card on the table for seat <paramref name="user"/>; it stays in the hand until its trick ends.</summary>
    public void showAndPlaceCard(int user, string cardName)
    {
        if (gS == null || user < 1 || user > 4)
        {
            Engine.Log.Notice("*Unexpected Error*");
            return;
        }

        // The same card is recorded by seat here and by order in onTable, newest first. clearTable
        // needs both to work out who led.
        gS.arrayCardsonTable[user - 1] = cardName;
        gS.onTable.Insert(0, cardName);
        gS.cardsOnTableCounter += 1;
        gS.cardsPlayed.Add(cardName);
        gS.keeper.Played(user, cardName, Engine.Store, Engine.Log);
        controller_script.ShowOTableCrd(user, cardName);
        SeatLevels.Of(Engine)?.Prepare();
    }

    /// <summary>
    /// The coroutine is started by its name as a string, so the two must be renamed together.
    /// </summary>
    public void turnShift() => StartCoroutine("TurnShiterWait");

    private IEnumerator TurnShiterWait()
    {
        yield return new WaitForSeconds(1.0);
        int t = Turn;
        // True when seat 4 placed the last card, as when the user led. If seat 3 led, seat 2
        // places the fourth card and the branch for t == 2 schedules seat 3, whose throwCard ends
        // the trick. That works even in the last trick, because seat 3's hand still holds its
        // played card.
        if (t == 4 && gS!.cardsOnTableCounter == 4)
        {
            clearTable();
            hold(1);
            gS.cardsOnTableCounter = 0;
            hold(2);
        }
        else if (t == 4)
        {
            Turn = 1;
            gS!.throwNow = true;
            Engine.Log.Write("User turn Computer " + "1");
            Engine.Log.Write(gS.currentTurn + "  User Turn.....");
            controller_script.UserTurn();
        }
        else if (t <= 3)
        {
            Turn = t + 1;
            if (t == 1 && gS!.player2.Count > 0)
            {
                Invoke(nameof(justToInvokep2), 1.0);
            }
            else if (t == 2 && gS!.player3.Count > 0)
            {
                Invoke(nameof(justToInvokep3), 1.0);
            }
            else if (t == 3 && gS!.player4.Count > 0)
            {
                Invoke(nameof(justToInvokep4), 1.0);
            }
        }
    }

    public void hold(int x) => StartCoroutine(waitXSeconds(x));

    /// <summary>
    /// The argument selects a job and is not a duration: 1 sweeps the table after two seconds, 2
    /// restarts play after three. Started together, they clear the old cards before the winner
    /// leads.
    /// </summary>
    private IEnumerator waitXSeconds(int m)
    {
        if (m == 1)
        {
            yield return new WaitForSeconds(2.0);
            controller_script.ClearTableCards();
            _ = Engine.Store.GetString("myCardSelected", "");
            foreach (GameObject? seat in new[] { comp1, comp2, comp3 })
            {
                if (seat is { IsDestroyed: false, ChildCount: > 0 })
                {
                    Engine.Destroy(seat.GetChild(seat.ChildCount - 1));
                }
            }
        }
        else if (m == 2)
        {
            // The winner's seat is taken before the wait and written back after it, so a change to
            // the stored turn in between is overwritten.
            int w = Turn;
            yield return new WaitForSeconds(3.0);
            if (w == 1)
            {
                Turn = 1;
                gS!.throwNow = true;
                Engine.Log.Write(tag + "  User turn Computer 00000 " + w);
                Engine.Log.Write(gS.currentTurn + "  User Turn.....");
                controller_script.UserTurn();
            }
            else if (w is >= 2 and <= 4)
            {
                Turn = w;
                Invoke("justToInvokep" + w, 1.0);
            }
        }
    }

    public void listsCounterUpdate()
    {
        gS!.p2CardsCounter = gS.player2.Count;
        gS.p3CardsCounter = gS.player3.Count;
        gS.p4CardsCounter = gS.player4.Count;
    }

    /// <summary>A card's number: the part after the suit word's "s".</summary>
    public static int returnInt(string card) => CardNames.returnInt(card);

    /// <summary>The table position (seat − 1) of the card that holds the trick as it lies.</summary>
    public int GetSenorityCrown() => TrickRules.Holder(gS!.arrayCardsonTable, gS.colorOnTable, gS.trumpSuit);

    /// <summary>Ends a complete trick: the winner leads next, the cards go to the pile, and seniority decides a claim.</summary>
    public void clearTable()
    {
        GameScript s = gS!;
        int holder = TrickRules.Holder(s.arrayCardsonTable, s.colorOnTable, s.trumpSuit);
        Turn = holder + 1;
        int w = Turn;
        string[] played = (string[])s.arrayCardsonTable.Clone();
        // onTable is newest first, so its last entry is the lead. If that card sits at index 2 of
        // played, seat 3 led; an empty table gives 0.
        int leader = s.onTable.Count > 0 ? Array.IndexOf(played, s.onTable[^1]) + 1 : 0;

        foreach (string card in s.onTable)
        {
            s.cardUsed.Insert(0, card);
        }

        // Must run before onTable is cleared, since it reads the trick's cards from there.
        removeFromList();
        s.colorOnTable = "";
        s.onTable.Clear();

        int r = s.round;
        // The pile already includes this trick and is emptied only on a claim: starting empty, a
        // third trick after two unclaimed ones passes 12. The round is still the number of the
        // trick just ended.
        SeniorityOutcome outcome = TrickRules.SeniorityStep(r, w, s.senior1st, s.cardUsed.Count);
        if (outcome.StartGetTricks)
        {
            StartCoroutine("getTricks");
        }

        if (outcome.ClaimTeam == Team.User)
        {
            s.myTeamTricks += outcome.ClaimedTricks;
            controller_script.UserTrickScore(s.myTeamTricks);
            s.cardUsed.Clear();
        }
        else if (outcome.ClaimTeam == Team.Opponent)
        {
            s.oppTeamTricks += outcome.ClaimedTricks;
            controller_script.OppTrickScore(s.oppTeamTricks);
            s.cardUsed.Clear();
        }

        s.senior1st = outcome.SeniorAfter;
        s.myCardonTable = false;
        s.round += 1;
        controller_script.ShowRoundNum(s.round);
        s.arrayCardsonTable = new string[4];
        // Reported last, with the old round number and a copy of the seats' cards, because the
        // table state has already been reset for the next trick.
        s.OnTrickFinished(new FinishedTrick(r, played, leader, w, outcome.ClaimTeam, outcome.ClaimedTricks));
        SeatLevels.Of(Engine)?.Prepare();
    }

    /// <summary>Takes the trick's cards out of the hands; when all are empty the match is over.</summary>
    public void removeFromList()
    {
        GameScript s = gS!;
        foreach (string card in s.onTable)
        {
            s.player1.Remove(card);
            s.player2.Remove(card);
            s.player3.Remove(card);
            s.player4.Remove(card);
        }

        if (s.player1.Count == 0 && s.player2.Count == 0 && s.player3.Count == 0 && s.player4.Count == 0)
        {
            controller_script.GameOver();
        }
    }

    private IEnumerator getTricks()
    {
        // The short wait lets clearTable finish its scoring and reset before TrickHappen runs.
        yield return new WaitForSeconds(0.1);
        controller_script.TrickHappen();
    }
}
