using System.Globalization;
using System.Numerics;
using CrownTricks.Core;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Time;

namespace CrownTricks.Game.Match;

/// <summary>
/// The one holder of a match's state: deck, hands, table, suit led, trump, trick number, seniority, pile and team
/// counts. The table controller and the computer seats read and write it directly. When the table starts it sets
/// the match up, creates the three computer seats, and shuffles and deals all 52 cards at once.
/// </summary>
public sealed partial class GameScript : Component
{
    public int[] cards = new int[52];
    public string[] cards_shuff = new string[52];
    public List<string> player1 = new();
    public List<string> player2 = new();
    public List<string> player3 = new();
    public List<string> player4 = new();
    public string[] arrayCardsonTable = new string[4];
    public List<string> onTable = new();
    public List<string> cardUsed = new();
    public string colorOnTable = "";
    public string trumpSuit = "";
    public int cardsOnTableCounter;
    public bool myCardonTable;
    public bool throwNow;
    public int turn;
    public int round = 1;
    public int senior1st;
    public int myTeamTricks;
    public int oppTeamTricks;
    public int p2CardsCounter;
    public int p3CardsCounter;
    public int p4CardsCounter;
    public int currentTurn;
    public bool isdebug;
    public GameObject comp1 = null!;
    public GameObject comp2 = null!;
    public GameObject comp3 = null!;
    public ComputerPlayerScript compPlayer1 = null!;
    public ComputerPlayerScript compPlayer2 = null!;
    public ComputerPlayerScript compPlayer3 = null!;
    public GameController controller_script = null!;

    /// <summary>The number this match was dealt from (the same number deals the same cards).</summary>
    public int dealNumber;

    /// <summary>The difficulty the match was dealt at (1 Easy, 2 Normal, 3 Expert), for its statistics.</summary>
    public int difficulty = Profile.PlayerSettings.NormalDifficulty;

    /// <summary>Who named trump: true the user, false the opponents (set when trump is known).</summary>
    public bool trumpByUser;

    /// <summary>Piles claimed by each team so far.</summary>
    public int myTeamClaims;
    public int oppTeamClaims;

    /// <summary>Raised when a trick has been ended: its four cards, who led it, who took it, and what it claimed.</summary>
    public event Action<FinishedTrick>? TrickFinished;

    private bool _resultRecorded;

    /// <summary>Every card played this match, in playing order (what every seat has seen of the tricks).</summary>
    public List<string> cardsPlayed = new();

    /// <summary>How the trump suit was named this match, as every seat saw it.</summary>
    public CrownTricks.Core.Expert.TrumpRule trumpRule;

    /// <summary>The seat that led the first trick.</summary>
    public int firstLeader;

    /// <summary>The match on record in the profile, card by card, so that it can be resumed after a quit or a crash.</summary>
    public RecordKeeper keeper = new();

    /// <summary>The shuffle's random source: the process-wide generator (seeded by the headless host).</summary>
    public static Random r => (Engine.Current ?? throw new InvalidOperationException("No frame loop.")).Random.Shared;

    /// <summary>One world unit of the table's seat positions, in design pixels.</summary>
    public const float WorldUnit = 108f;

    protected override void Start()
    {
        cards = new int[52];
        player1 = new List<string>();
        player2 = new List<string>();
        player3 = new List<string>();
        player4 = new List<string>();
        onTable = new List<string>();
        onTable.Clear();
        cardUsed = new List<string>();
        cards_shuff = new string[52];
        arrayCardsonTable = new string[4];

        round = 1;
        turn = 0;
        currentTurn = 0;
        cardsOnTableCounter = 0;
        senior1st = 0;
        myTeamTricks = 0;
        oppTeamTricks = 0;
        myCardonTable = false;
        throwNow = false;
        trumpSuit = "";

        Engine.Store.SetInt("turn", 0);
        Engine.Store.SetString("myCardSelected", "");

        GameObject parent = gameObject.Parent ?? gameObject;
        CreateSeat(comp1, new Vector3(-6.7f, 3f, 0) * WorldUnit, 90, "comp1", parent);
        CreateSeat(comp2, new Vector3(1f, 3.6f, 0) * WorldUnit, 0, "comp2", parent);
        CreateSeat(comp3, new Vector3(6.7f, 3f, 0) * WorldUnit, 90, "comp3", parent);
        compPlayer1 = Engine.FindWithTag("comp1")!.GetComponent<ComputerPlayerScript>()!;
        compPlayer2 = Engine.FindWithTag("comp2")!.GetComponent<ComputerPlayerScript>()!;
        compPlayer3 = Engine.FindWithTag("comp3")!.GetComponent<ComputerPlayerScript>()!;

        controller_script = Engine.FindWithTag("GameController")!.GetComponent<GameController>()!;

        ShuffleCards();
    }

    private void CreateSeat(GameObject template, Vector3 position, float rotation, string seatTag, GameObject parent)
    {
        GameObject seat = Engine.Instantiate(template, position, rotation, parent);
        seat.Tag = seatTag;
    }

    /// <summary>Once per frame: when all four hands are empty, the result of the match is recorded for the next one.</summary>
    protected override void Update()
    {
        // An online match is the table's, not this profile's: it stores no result and no statistics row.
        if (OnlineTable.Of(Engine) is not null)
        {
            return;
        }

        if (player1.Count == 0 && player2.Count == 0 && player3.Count == 0 && player4.Count == 0)
        {
            if (myTeamTricks > oppTeamTricks)
            {
                Engine.Store.SetInt("chooseColor", 1);
            }
            else if (myTeamTricks < oppTeamTricks)
            {
                Engine.Store.SetInt("chooseColor", 2);
            }

            RecordResult();
        }
    }

    /// <summary>The first time the result is stored, the match's statistics row goes with it, in the same flush.</summary>
    private void RecordResult()
    {
        if (_resultRecorded || myTeamTricks == oppTeamTricks)
        {
            return;
        }

        _resultRecorded = true;

        // The finished match leaves the record of the match in play in the same flush as its result.
        RecordKeeper.Forget(Engine.Store);
        var match = new Profile.MatchRecord(
            DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            difficulty,
            dealNumber,
            trumpSuit,
            trumpByUser,
            myTeamTricks,
            oppTeamTricks,
            myTeamClaims,
            oppTeamClaims);
        Profile.MatchStatistics.RecordResult(Engine.Store, match, keeper.Record?.Assisted == true, Engine.Log);
    }

    /// <summary>Called by the trick's end (<see cref="ComputerPlayerScript.clearTable"/>).</summary>
    public void OnTrickFinished(FinishedTrick trick)
    {
        if (trick.ClaimTeam == Core.Team.User)
        {
            myTeamClaims++;
        }
        else if (trick.ClaimTeam == Core.Team.Opponent)
        {
            oppTeamClaims++;
        }

        TrickFinished?.Invoke(trick);
    }

    /// <summary>Fisher–Yates from the top, with the process-wide generator.</summary>
    public static void Shuffle(int[] deck) => Deck.Shuffle(deck, new SharedRandom(r));

    /// <summary>Shuffles the deck and deals all four hands: positions 0–12, 13–25, 26–38, 39–51.</summary>
    /// <remarks>
    /// The shuffle draws from a generator seeded with the deal's number, which is drawn from the process-wide
    /// generator, or is the one asked for ("Play this deal again", a number typed in the settings).
    /// </remarks>
    public void ShuffleCards()
    {
        if (OnlineTable.Of(Engine) is { } online)
        {
            // The server dealt: this seat knows its own cards, the rest stay unknown until played.
            dealNumber = 0;
            difficulty = online.Difficulty;
            online.Deal(player1, player2, player3, player4);
            return;
        }

        if (DealResumed())
        {
            return;
        }

        dealNumber = DealNumbers.Instance.TakeForDeal(r);
        difficulty = Profile.PlayerSettings.Instance.Difficulty;
        Pcg32 generator = DealNumbers.Generator(dealNumber);
        Deck.ShuffleCards(cards, cards_shuff, player1, player2, player3, player4, generator);
    }

    public void SortUserCards() => HandOrder.SortUserCards(player1);

    public List<string> SortNumBase(List<string> Gen) => HandOrder.SortNumBase(Gen);

    /// <summary>The deal animation has finished: the user's hand is sorted and shown, and the first turn starts.</summary>
    public void DistrbRemaingCard()
    {
        if (OnlineTable.Of(Engine) is { } online && !online.CompleteHand(player1, player2, player3, player4))
        {
            // The rest of the hand comes from the server with the trump suit: the deal waits for it.
            Invoke(nameof(DistrbRemaingCard), 0.2);
            return;
        }

        RemoveResumedTricks();
        SortUserCards();
        controller_script.ShowUserCards();
        if (IsResuming)
        {
            ContinueResumed();
            return;
        }

        GameBegin(turn);
    }

    /// <summary>Hands the first turn to seat <paramref name="startPlayer"/>.</summary>
    public void GameBegin(int startPlayer)
    {
        firstLeader = startPlayer;
        Engine.Store.SetInt("turn", startPlayer);

        // An online match is the server's record, not the profile's: nothing is kept to resume, undo or review here.
        if (OnlineTable.Of(Engine) is null)
        {
            keeper.Begin(this, Engine.Store, Engine.Log);
        }
        switch (startPlayer)
        {
            case 1:
                controller_script.UserTurn();
                break;
            case 2:
                compPlayer1.playerCards(player2);
                break;
            case 3:
                compPlayer2.playerCards(player3);
                break;
            case 4:
                compPlayer3.playerCards(player4);
                break;
        }
    }

    /// <summary>Decides who names trump and who leads, from the result of the last finished match.</summary>
    public void DistributeCardFF()
    {
        if (OnlineTable.Of(Engine) is { } online)
        {
            StartCoroutine(OnlineTrump(online));
            return;
        }

        if (isdebug)
        {
            Engine.Log.Write("Distribute Card00");
        }

        if (NameResumedTrump())
        {
            return;
        }

        int chooseColor = Engine.Store.GetInt("chooseColor", 0);
        if (chooseColor is < 0 or > 4)
        {
            // The game only ever stores 1 or 2 here. Any other value comes from a damaged profile, and with it no one
            // would name trump: the table would wait for ever, and since only a finished match stores a new value,
            // every later match too. It is read as "no finished match yet" instead.
            Engine.Log.Notice("The stored result of the last match (" + chooseColor.ToString(CultureInfo.InvariantCulture) +
                ") is not one the game writes; trump is chosen as before the first finished match.");
            chooseColor = 0;
        }

        TrumpDecision decision = TrumpChoice.DistributeCardFF(chooseColor, player2, player4, new EngineRange(Engine));
        switch (decision.Chooser)
        {
            case TrumpChooser.User:
                turn = 1;
                trumpByUser = true;
                if (isdebug)
                {
                    Engine.Log.Write(chooseColor == 0 ? "Distribute Card1111" : "Distribute Card2222");
                }

                controller_script.UserSelectTrmup();
                break;
            case TrumpChooser.Opponents:
                trumpByUser = false;
                trumpRule = chooseColor == 0 ? CrownTricks.Core.Expert.TrumpRule.AceRule : CrownTricks.Core.Expert.TrumpRule.Random;
                turn = decision.Turn;
                trumpSuit = decision.TrumpSuit!;
                controller_script.OppSelectTrmup(trumpSuit);
                break;
        }
    }

    // At an online table the server decides who names trump: this player (the trump panel opens and the choice goes
    // to the server), or another seat, whose suit is announced as the opponents' is once the server has it.
    private System.Collections.IEnumerator OnlineTrump(OnlineTable online)
    {
        Online.Contracts.TableView view = online.View;
        if (view.Phase == Online.Contracts.TablePhase.Trump && online.LocalSeat(view.TrumpNamedBy) == 1 && !online.Watching)
        {
            turn = 1;
            trumpByUser = true;
            trumpRule = CrownTricks.Core.Expert.TrumpRule.UserChose;
            Engine.Log.Write("Online table: this seat names trump");
            controller_script.UserSelectTrmup();
            yield break;
        }

        while (online.View.Trump is null)
        {
            yield return new WaitForSeconds(0.2);
        }

        view = online.View;
        trumpByUser = false;
        trumpRule = online.LocalSeat(view.TrumpNamedBy) is 2 or 4 ? CrownTricks.Core.Expert.TrumpRule.AceRule : CrownTricks.Core.Expert.TrumpRule.UserChose;
        turn = online.LocalSeat(view.FirstLeader);
        trumpSuit = view.Trump!;
        Engine.Log.Write("Online table: trump " + trumpSuit + ", named by seat " + view.TrumpNamedBy.ToString(CultureInfo.InvariantCulture));
        if (online.Watching || online.LocalSeat(view.TrumpNamedBy) == 1)
        {
            // A watcher has nothing to acknowledge, nor a seat taken back that named trump itself: the trump suit is
            // shown a moment later and the deal goes on.
            controller_script.Invoke(nameof(GameController.OnOPPSelTrump), 1.0);
            yield break;
        }

        controller_script.OppSelectTrmup(trumpSuit);
    }

    private readonly struct SharedRandom : CrownTricks.Core.IRandomSource
    {
        private readonly Random _random;

        public SharedRandom(Random random) => _random = random;

        public int Next(int maxExclusive) => _random.Next(maxExclusive);
    }

    private sealed class EngineRange : IRandomRange
    {
        private readonly Engine _engine;

        public EngineRange(Engine engine) => _engine = engine;

        public int Range(int lower, int upper) => _engine.Random.Range(lower, upper);
    }
}
