using System.Globalization;
using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Table;

/// <summary>
/// What the table tells the player between the moves: whose turn it is (the user's seat glows, a "Your turn" pill
/// stands above the hand and the playable cards are framed — to lead as well as to follow), which computer seat is
/// about to play (three quiet dots), which card took the trick while the cards still lie on the table, how many
/// tricks wait in the unclaimed pile, and a short line when a pile is claimed, until it has flown to its team.
/// It only reads the match and shows or hides the layout's views; it plays no part in the match itself.
/// </summary>
public sealed class TableCues : AfterFrame
{
    public const string YourTurnText = "Your turn";

    /// <summary>The table controller whose hand, seat panels and views are read.</summary>
    public GameController controller = null!;

    /// <summary>The glow behind the user's seat panel.</summary>
    public GameObject UserGlow = null!;

    /// <summary>The "Your turn" pill near the hand.</summary>
    public GameObject TurnCue = null!;

    /// <summary>The "thinking" dots of the computer seats 2, 3 and 4 (by panel position).</summary>
    public Label[] Thinking = new Label[3];

    /// <summary>The mark on each seat's played card (a child of that card), by seat index.</summary>
    public GameObject[] WinnerMarks = new GameObject[4];

    /// <summary>The count beside the unclaimed pile.</summary>
    public Label PileCount = null!;

    /// <summary>The line shown while a claimed pile flies to its team.</summary>
    public Label ClaimLine = null!;

    /// <summary>Name of the child of a card view that frames it while it may be played.</summary>
    public const string CardGlowName = "Glow";

    private static readonly string[] s_dots = ["•", "• •", "• • •"];

    private int _round = -1;
    private int _myTricks;
    private int _oppTricks;
    private bool _claimPileSeen;
    private double _claimAt = double.NaN;
    private int _pileShown = -1;
    private int _rebuilds;

    private GameScript? Script => controller.game_script;

    private int Turn => Engine.Store.GetInt("turn", 0);

    /// <summary>True while the user may play a card (the playable cards are framed and the pill is shown).</summary>
    public bool UsersTurn { get; private set; }

    /// <summary>The computer seat (2 to 4) that is about to play, or 0.</summary>
    public int ThinkingSeat { get; private set; }

    /// <summary>The seat index whose card took the last trick while that trick still lies on the table, or −1.</summary>
    public int MarkedWinner { get; private set; } = -1;

    public override void Refresh()
    {
        GameScript? s = Script;
        if (s == null || controller.IsDestroyed)
        {
            return;
        }

        if (s.TableRebuilds != _rebuilds)
        {
            // The table was put where its record stands (a resumed match, an undo): that is no trick's end.
            _rebuilds = s.TableRebuilds;
            _round = -1;
            MarkedWinner = -1;
        }

        bool over = controller.gamedialog.GameOver.activeSelf;
        RefreshTurn(s, over);
        RefreshThinking(s, over);
        RefreshTrickEnd(s);
        RefreshPile(s);
    }

    private void RefreshTurn(GameScript s, bool over)
    {
        bool any = false;
        foreach (GameObject view in controller.UserCards)
        {
            any |= view.GetComponent<Button>() is { interactable: true };
        }

        UsersTurn = any && !over && Turn == 1;
        foreach (GameObject view in controller.UserCards)
        {
            bool playable = UsersTurn && view.GetComponent<Button>() is { interactable: true };
            view.FindChild(CardGlowName)?.SetActive(playable);
        }

        SetShown(UserGlow, UsersTurn);
        SetShown(TurnCue, UsersTurn);
        if (UsersTurn && UserGlow.GetComponent<Image>() is { } glow)
        {
            // A slow breath, on real time, so it keeps moving whatever the match does.
            double phase = 0.5 + (0.5 * Math.Sin(Engine.RealTime * Math.PI * 1.6));
            glow.color = glow.color with { A = (byte)(110 + (120 * phase)) };
        }
    }

    private void RefreshThinking(GameScript s, bool over)
    {
        int seat = 0;
        int turn = Turn;
        if (!over && turn is >= 2 and <= 4 && controller.gamepui.RoundInfo.activeSelf && s.cardsOnTableCounter < 4 &&
            string.IsNullOrEmpty(s.arrayCardsonTable[turn - 1]) && HandOf(s, turn) is { Count: > 0 } &&
            (s.cardsOnTableCounter > 0 || NoPlayedCardShown()))
        {
            seat = turn;
        }

        ThinkingSeat = seat;
        for (int i = 0; i < Thinking.Length; i++)
        {
            Label dots = Thinking[i];
            bool shown = seat == i + 2;
            SetShown(dots.gameObject.Parent ?? dots.gameObject, shown);
            if (shown)
            {
                dots.text = s_dots[(int)(Engine.RealTime / 0.35) % s_dots.Length];
            }
        }
    }

    private void RefreshTrickEnd(GameScript s)
    {
        if (_round < 0)
        {
            _round = s.round;
            _myTricks = s.myTeamTricks;
            _oppTricks = s.oppTeamTricks;
        }

        if (s.round != _round)
        {
            // A trick has just ended: its winner leads next, so "turn" names it.
            _round = s.round;
            int winner = Turn - 1;
            MarkedWinner = winner is >= 0 and <= 3 ? winner : -1;
            int claimed = (s.myTeamTricks - _myTricks) + (s.oppTeamTricks - _oppTricks);
            if (claimed > 0)
            {
                bool mine = s.myTeamTricks > _myTricks;
                ClaimLine.text = Match.OnlineTable.Of(Engine) is { Watching: true }
                    ? (mine ? "Seats 1 & 3 claim " : "Seats 2 & 4 claim ") + Tricks(claimed) // a watcher is on neither team
                    : (mine ? "Your team claims " : "Opponents claim ") + Tricks(claimed);
                _claimAt = Engine.Time;
                _claimPileSeen = false;
            }

            _myTricks = s.myTeamTricks;
            _oppTricks = s.oppTeamTricks;
        }

        // The mark stays while the trick's cards lie on the table; the next card played, or the clearing, ends it.
        if (MarkedWinner >= 0 && (s.cardsOnTableCounter > 0 || !controller.tablecards.CardsThrow[MarkedWinner].gameObject.activeSelf))
        {
            MarkedWinner = -1;
        }

        for (int i = 0; i < WinnerMarks.Length; i++)
        {
            SetShown(WinnerMarks[i], i == MarkedWinner);
        }
    }

    private void RefreshPile(GameScript s)
    {
        GameObject pack = controller.tablecards.PackCards;
        bool pileShown = pack.ChildCount > 0 && pack.GetChild(0).activeSelf;
        if (!double.IsNaN(_claimAt))
        {
            // The line goes once the claimed pile has left the table (or after a while, should no pile be drawn).
            _claimPileSeen |= pileShown;
            if ((_claimPileSeen && !pileShown) || Engine.Time - _claimAt > 6)
            {
                _claimAt = double.NaN;
            }
        }

        bool claiming = !double.IsNaN(_claimAt);
        SetShown(ClaimLine.gameObject.Parent ?? ClaimLine.gameObject, claiming);
        int inPile = s.cardUsed.Count / 4;
        bool count = !claiming && pileShown && inPile > 0;
        SetShown(PileCount.gameObject.Parent ?? PileCount.gameObject, count);
        if (count && inPile != _pileShown)
        {
            _pileShown = inPile;
            PileCount.text = Tricks(inPile);
        }
    }

    private bool NoPlayedCardShown()
    {
        foreach (Image card in controller.tablecards.CardsThrow)
        {
            if (card.gameObject.activeSelf)
            {
                return false;
            }
        }

        return true;
    }

    private static List<string>? HandOf(GameScript s, int seat) => seat switch
    {
        2 => s.player2,
        3 => s.player3,
        4 => s.player4,
        _ => null,
    };

    private static string Tricks(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " trick" : " tricks");

    private static void SetShown(GameObject o, bool shown)
    {
        if (o.activeSelf != shown)
        {
            o.SetActive(shown);
        }
    }
}
