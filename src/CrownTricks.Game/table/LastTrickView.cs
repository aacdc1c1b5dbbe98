using System.Globalization;
using System.Numerics;
using CrownTricks.Core;
using CrownTricks.Core.Record;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Table;

/// <summary>
/// The look-back at the last finished trick: its four cards with the "led" and "took it" marks and a line on where
/// it went, shown while L is held or the pointer rests on the pile, on the user's turn or while paused. While it
/// shows, Up (or the wheel turned away over the pile) steps back to the tricks before, down to the first, and Down
/// (or the wheel turned back) forward again: every finished trick of the match, from its record, with the pile it
/// went to. It opens on the last trick each time.
/// </summary>
public sealed class LastTrickView : Component
{
    public const string LastTitle = "Last trick";
    public const string EarlierKey = "Up";
    public const string LaterKey = "Down";

    public TableOptions options = null!;

    private GameScript? _state;

    // How many tricks before the last one the view shows (0: the last), and what it shows now.
    private int _back;
    private int _shownBack = -1;
    private int _shownCount = -1;

    /// <summary>The trick the view shows (1 to 13), or 0 when it shows none.</summary>
    public int ShownTrick { get; private set; }

    protected override void Start()
    {
        _state = options.controller.game_script;
        if (_state != null)
        {
            _state.TrickFinished += OnTrickFinished;
        }

        options.FacesChanged += OnFacesChanged;
    }

    protected override void OnDestroy()
    {
        if (_state != null)
        {
            _state.TrickFinished -= OnTrickFinished;
        }

        if (options != null)
        {
            options.FacesChanged -= OnFacesChanged;
        }
    }

    protected override void Update()
    {
        if (_state == null)
        {
            return;
        }

        TableOptionViews views = options.views;
        bool paused = options.controller.gamedialog.Pause.activeSelf;
        int finished = Finished.Length;
        bool pointing = PointsAtPile();
        bool look = (options.LastTrick != null || finished > 0) && (options.IsUserTurn() || paused) &&
            (Engine.Input.IsKeyHeld(TableOptions.LastTrickKey) || pointing);
        if (!look)
        {
            _back = 0;
        }
        else
        {
            Input input = Engine.Input;
            float wheel = pointing ? input.WheelThisFrame : 0;
            int step = (input.KeysPressedThisFrame.Contains(EarlierKey) || wheel > 0 ? 1 : 0) -
                (input.KeysPressedThisFrame.Contains(LaterKey) || wheel < 0 ? 1 : 0);
            _back = Math.Clamp(_back + step, 0, Math.Max(0, finished - 1));
            if (_back != _shownBack || finished != _shownCount)
            {
                ShowFromRecord();
            }
        }

        if (views.LastTrick.activeSelf != look)
        {
            views.LastTrick.SetActive(look);
        }
    }

    private ReadOnlySpan<TrickEnd> Finished => _state?.keeper.Record is { } r ? r.Tricks : default;

    /// <summary>Shows trick (last − back) from the match's record; the last trick as the trick's end told it when it can.</summary>
    private void ShowFromRecord()
    {
        _shownBack = _back;
        _shownCount = Finished.Length;
        TableOptionViews views = options.views;
        DealRecord? record = _state?.keeper.Record;
        if (views.LastTrickHint is { } hint)
        {
            hint.text = _shownCount > 1 ? "Up or the wheel: the tricks before · Down: back again" : "";
        }

        if (record == null || _shownCount == 0 || (_back == 0 && options.LastTrick is { } last && last.Number == _shownCount))
        {
            if (options.LastTrick is { } lastTrick)
            {
                Show(lastTrick, LastTitle, "");
            }

            return;
        }

        TrickEnd end = record.Tricks[_shownCount - 1 - _back];
        var cards = new string[4];
        ReadOnlySpan<CardCode> plays = record.TrickPlays(end.Trick);
        for (int k = 0; k < plays.Length; k++)
        {
            cards[record.SeatOfPlay(((end.Trick - 1) * 4) + k) - 1] = plays[k].Name;
        }

        var trick = new FinishedTrick(end.Trick, cards, end.Leader, end.Winner, end.ClaimTeam, end.ClaimedTricks);
        string later = "";
        if (!trick.Claimed && record.ClaimOf(end.Trick) is { } claim)
        {
            later = $"went to the pile {(claim.ClaimTeam == Team.User ? "your team" : "the opponents")} claimed with trick {claim.Trick.ToString(CultureInfo.InvariantCulture)}";
        }

        Show(trick, _back == 0 ? LastTitle : "Trick " + end.Trick.ToString(CultureInfo.InvariantCulture), later);
    }

    private bool PointsAtPile()
    {
        Vector2 p = Engine.Input.PointerPosition;
        if (float.IsNaN(p.X))
        {
            return false;
        }

        GameObject area = options.views.PileArea;
        Vector3 c = area.Position;
        Vector2 half = area.Size / 2;
        return Math.Abs(p.X - c.X) <= half.X && Math.Abs(p.Y - c.Y) <= half.Y;
    }

    private void OnTrickFinished(FinishedTrick trick)
    {
        _back = 0;
        _shownBack = -1;
        Show(trick, LastTitle, "");
    }

    private void Show(FinishedTrick trick, string title, string laterPile)
    {
        TableOptionViews views = options.views;
        ShownTrick = trick.Number;
        if (views.LastTrickTitle is { } t)
        {
            t.text = title;
        }

        ShowCards(trick);
        for (int seat = 0; seat < 4 && seat < views.LastTrickMarks.Length; seat++)
        {
            bool led = trick.Leader == seat + 1;
            bool took = trick.Winner == seat + 1;
            views.LastTrickMarks[seat].text = led && took ? "led · took it" : led ? "led" : took ? "took it" : "";
        }

        string where = trick.Claimed
            ? $"claimed the pile for {(trick.ClaimTeam == Team.User ? "your team" : "the opponents")} ({trick.ClaimedTricks.ToString(CultureInfo.InvariantCulture)} {(trick.ClaimedTricks == 1 ? "trick" : "tricks")})"
            : laterPile.Length > 0 ? laterPile : "went to the pile";
        views.LastTrickSummary.text =
            $"Trick {trick.Number.ToString(CultureInfo.InvariantCulture)}: {options.SeatName(trick.Leader)} led, {options.SeatName(trick.Winner)} took it, it {where}.";
    }

    /// <summary>The faces changed (four colours on or off): the cards shown take them too.</summary>
    private void OnFacesChanged()
    {
        _shownBack = -1;
        if (options.LastTrick is { } trick && !options.views.LastTrick.activeSelf)
        {
            ShowCards(trick);
        }
    }

    private void ShowCards(FinishedTrick trick)
    {
        TableOptionViews views = options.views;
        GameController controller = options.controller;
        for (int seat = 0; seat < 4 && seat < views.LastTrickCards.Length; seat++)
        {
            string name = trick.Cards[seat];
            views.LastTrickCards[seat].sprite = string.IsNullOrEmpty(name) ? null : controller.GetImgCard(CardNames.GetNameToCard(name));
        }
    }
}
