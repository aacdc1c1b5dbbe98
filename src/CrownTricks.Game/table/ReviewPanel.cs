using System.Globalization;
using CrownTricks.Core;
using CrownTricks.Core.Record;
using CrownTricks.Core.Review;
using CrownTricks.Game.Common;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Table;

/// <summary>
/// The review after a result: the deal with all four hands, trick by trick (back, forward, or straight to a trick),
/// the user's costly cards marked by the engine, the three costliest with one sentence each, and "Replay from trick
/// N", which deals the same cards again and puts the table where that trick began. The analysis starts on worker
/// threads when the review is first opened (a match nobody reviews costs nothing) and the panel only looks whether it
/// is done, so the frame loop never waits for it.
/// </summary>
public sealed class ReviewPanel : AfterFrame
{
    public GameController controller = null!;

    /// <summary>The panel (hidden until opened from the result).</summary>
    public GameObject Panel = null!;

    public Label Title = null!;
    public Label Summary = null!;
    public Label Status = null!;

    /// <summary>The costliest cards' lines, up to three; each is a button that goes to its trick.</summary>
    public Label[] CostLines = [];

    /// <summary>Each seat's hand: 13 card places by seat index.</summary>
    public Image[][] Hands = [];

    /// <summary>The middle of each seat's row, by seat index.</summary>
    public float[] RowCentres = new float[4];

    /// <summary>The trick in the middle, by seat index, with the "led"/"took it" marks.</summary>
    public Image[] TrickCards = [];
    public Label[] TrickMarks = [];

    /// <summary>The mark on the user's card in the middle when it was costly, and its words.</summary>
    public GameObject CostMark = null!;
    public Label CostMarkText = null!;

    /// <summary>The trick buttons 1 to 13 (their pictures), to show which one is open.</summary>
    public Image[] TrickButtons = [];

    /// <summary>The look of a trick button, and of the one whose trick is shown.</summary>
    public Sprite? PlainButton;
    public Sprite? LitButton;

    public Label ReplayCaption = null!;

    /// <summary>The result dialog's Review button: shown once there is a finished match on record to review.</summary>
    public GameObject? OpenButton;

    private Task<DealReview>? _analysis;
    private DealRecord? _record;
    private bool _analysed;
    private int _step;
    private int _shownStep = -1;
    private Func<bool>? _backCloses;

    /// <summary>The step shown: 0 the deal as dealt, 1 to 13 that trick.</summary>
    public int Step => _step;

    /// <summary>The analysis, once it is done.</summary>
    public DealReview? Review => _analysis is { IsCompletedSuccessfully: true } t ? t.Result : null;

    /// <summary>Opens the review on the first trick.</summary>
    public void Open()
    {
        if (_record == null)
        {
            return;
        }

        if (_analysis == null)
        {
            DealRecord copy = _record;
            _analysis = Task.Run(() => DealReview.Analyse(copy, ReviewBudget.Standard));
        }

        Panel.SetActive(true);
        _step = 1;
        _shownStep = -1;
        _backCloses ??= () =>
        {
            if (!Panel.activeInHierarchy)
            {
                return false;
            }

            Close();
            return true;
        };
        Engine.Input.AddBackInterceptor(_backCloses);
    }

    public void Close()
    {
        Panel.SetActive(false);
        if (_backCloses != null)
        {
            Engine.Input.RemoveBackInterceptor(_backCloses);
        }
    }

    public void Back() => GoTo(_step - 1);

    public void Forward() => GoTo(_step + 1);

    public void GoTo(int step) => _step = Math.Clamp(step, 0, Deck.HandSize);

    /// <summary>"Replay from trick N": a new table with the same deal, standing where trick N began.</summary>
    public void ReplayFromHere()
    {
        if (_record == null)
        {
            return;
        }

        DealRecord replay = _record.CopyTo(_record.Plays.Length);
        replay.TakeBack((Math.Max(1, _step) - 1) * 4);
        Close();
        MatchResume.Instance.Pending = replay;
        controller.Restart();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_backCloses != null)
        {
            Engine.Input.RemoveBackInterceptor(_backCloses);
        }
    }

    public override void Refresh()
    {
        GameScript? s = controller.game_script;
        if (s == null || controller.IsDestroyed)
        {
            return;
        }

        if (_record == null && s.keeper.Record is { State.IsOver: true } done)
        {
            // The match is over: what the review shows is kept apart from the table's record.
            _record = done.CopyTo(done.Plays.Length);
        }

        if (OpenButton != null && OpenButton.activeSelf != (_record != null))
        {
            OpenButton.SetActive(_record != null);
        }

        if (!Panel.activeSelf || _record == null)
        {
            return;
        }

        bool ready = _analysis is { IsCompleted: true };
        if (_shownStep != _step || ready != _analysed)
        {
            _shownStep = _step;
            _analysed = ready;
            Show(_record, Review);
        }
    }

    private void Show(DealRecord record, DealReview? review)
    {
        Title.text = "Review · " + DealNumbers.Text(record.Setup.DealNumber) + " · trump " + CardNames.SuitWord(record.Setup.Trump);
        ReplayCaption.text = "Replay from trick " + N(Math.Max(1, _step));
        DealState at = record.StateAt(Math.Min(_step * 4, record.Plays.Length));
        for (int seat = 1; seat <= 4; seat++)
        {
            Image[] places = Hands[seat - 1];
            int i = 0;
            foreach (CardCode card in record.Setup.Hand(seat).ToArray().OrderBy(c => ((int)c.Suit * 16) + c.Num))
            {
                if (at.Hand(seat).Contains(card))
                {
                    places[i].sprite = controller.GetImgCard(CardNames.GetNameToCard(card.Name));
                    places[i].gameObject.SetActive(true);
                    i++;
                }
            }

            for (int k = i; k < places.Length; k++)
            {
                places[k].gameObject.SetActive(false);
            }

            // The cards left stand centred on the seat's place.
            float step = places.Length > 1 ? places[1].gameObject.LocalPosition.X - places[0].gameObject.LocalPosition.X : 0;
            float first = RowCentres[seat - 1] - ((i - 1) * step / 2);
            for (int k = 0; k < i; k++)
            {
                GameObject o = places[k].gameObject;
                o.LocalPosition = o.LocalPosition with { X = first + (k * step) };
            }
        }

        CostMark.SetActive(false);
        for (int k = 0; k < 4; k++)
        {
            TrickCards[k].gameObject.SetActive(false);
            TrickMarks[k].text = "";
        }

        for (int t = 0; t < TrickButtons.Length; t++)
        {
            TrickButtons[t].sprite = t + 1 == _step ? LitButton : PlainButton;
        }

        if (_step == 0)
        {
            Summary.text = "The deal as dealt; " + SeatCue(record.Setup.FirstLeader) + " led the first trick.";
        }
        else
        {
            TrickEnd end = record.Tricks[_step - 1];
            ReadOnlySpan<CardCode> cards = record.TrickPlays(_step);
            for (int k = 0; k < cards.Length; k++)
            {
                int index = ((_step - 1) * 4) + k;
                int seat = record.SeatOfPlay(index);
                TrickCards[seat - 1].sprite = controller.GetImgCard(CardNames.GetNameToCard(cards[k].Name));
                TrickCards[seat - 1].gameObject.SetActive(true);
                bool led = seat == end.Leader, took = seat == end.Winner;
                TrickMarks[seat - 1].text = led && took ? "led · took it" : led ? "led" : took ? "took it" : "";
                if (seat == 1 && review?.CostAt(index) is { IsCostly: true } cost)
                {
                    CostMark.SetActive(true);
                    CostMarkText.text = CostWords(cost);
                }
            }

            string where = end.ClaimTeam != Team.None
                ? "it claimed the pile for " + (end.ClaimTeam == Team.User ? "your team" : "the opponents") + " (" + Tricks(end.ClaimedTricks) + ")"
                : record.ClaimOf(end.Trick) is { } later
                    ? "it went to the pile " + (later.ClaimTeam == Team.User ? "your team" : "the opponents") + " claimed with trick " + N(later.Trick)
                    : "it went to the pile";
            Summary.text = "Trick " + N(_step) + ": " + SeatCue(end.Leader) + " led, " + SeatCue(end.Winner) + " took it, " + where + ".";
        }

        if (review == null)
        {
            Status.text = _analysis is { IsFaulted: true } ? "The cards could not be looked at." : "Looking at your cards…";
            foreach (Label line in CostLines)
            {
                line.gameObject.Parent!.SetActive(false);
            }

            return;
        }

        Status.text = review.Costliest.Count == 0
            ? "No card of yours cost a trick: well played."
            : "Your costliest cards (from your seat · with all hands open):";
        for (int i = 0; i < CostLines.Length; i++)
        {
            bool shown = i < review.Costliest.Count;
            CostLines[i].gameObject.Parent!.SetActive(shown);
            if (shown)
            {
                CostLines[i].text = review.Why(review.Costliest[i]);
            }
        }
    }

    /// <summary>Goes to the trick of the <paramref name="i"/>th costliest card.</summary>
    public void GoToCostly(int i)
    {
        if (Review is { } r && i < r.Costliest.Count)
        {
            GoTo(r.Costliest[i].Trick);
        }
    }

    /// <summary>The words on a costly card: the tricks it cost from the user's seat, and with all hands open when solved.</summary>
    public static string CostWords(CardCost cost) =>
        "cost " + cost.SeatTricks.ToString("0.#", CultureInfo.InvariantCulture) + (cost.OpenSolved ? " · open " + N(cost.OpenTricks) : "");

    private static string SeatCue(int seat) => seat == 1 ? "you" : SeniorCue.Where(seat);

    private static string Tricks(int n) => N(n) + (n == 1 ? " trick" : " tricks");

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
