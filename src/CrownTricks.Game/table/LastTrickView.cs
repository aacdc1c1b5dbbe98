using System.Globalization;
using System.Numerics;
using CrownTricks.Core;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Game.Table;

/// <summary>
/// The look-back at the last finished trick: its four cards with the "led" and "took it" marks and a line on where
/// it went, shown while L is held or the pointer rests on the pile, on the user's turn or while paused.
/// </summary>
public sealed class LastTrickView : Component
{
    public TableOptions options = null!;

    private GameScript? _state;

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
        bool look = options.LastTrick != null && (options.IsUserTurn() || paused) &&
            (Engine.Input.IsKeyHeld(TableOptions.LastTrickKey) || PointsAtPile());
        if (views.LastTrick.activeSelf != look)
        {
            views.LastTrick.SetActive(look);
        }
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
        TableOptionViews views = options.views;
        ShowCards(trick);
        for (int seat = 0; seat < 4 && seat < views.LastTrickMarks.Length; seat++)
        {
            bool led = trick.Leader == seat + 1;
            bool took = trick.Winner == seat + 1;
            views.LastTrickMarks[seat].text = led && took ? "led · took it" : led ? "led" : took ? "took it" : "";
        }

        string where = trick.Claimed
            ? $"claimed the pile for {(trick.ClaimTeam == Team.User ? "your team" : "the opponents")} ({trick.ClaimedTricks.ToString(CultureInfo.InvariantCulture)} {(trick.ClaimedTricks == 1 ? "trick" : "tricks")})"
            : "went to the pile";
        views.LastTrickSummary.text =
            $"Trick {trick.Number.ToString(CultureInfo.InvariantCulture)}: {options.SeatName(trick.Leader)} led, {options.SeatName(trick.Winner)} took it, it {where}.";
    }

    /// <summary>The faces changed (four colours on or off): the cards shown take them too.</summary>
    private void OnFacesChanged()
    {
        if (options.LastTrick is { } trick)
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
