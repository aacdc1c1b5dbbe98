using CrownTricks.Core;
using CrownTricks.Core.Record;
using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Table;

/// <summary>
/// Why a card cannot be played: pressing a dimmed card of the hand on the user's turn shows a short line above the
/// hand ("Follow suit: you hold hearts") for <see cref="ShownSeconds"/> seconds, and nothing is played. The reason
/// is the rules' own (the match on record), so the line and the dimming never disagree.
/// </summary>
public sealed class ReasonLine : Component
{
    /// <summary>How long the line stays, in real seconds.</summary>
    public const double ShownSeconds = 2.5;

    public GameController controller = null!;

    /// <summary>The line (its parent is the pill it stands on).</summary>
    public Label Line = null!;

    private bool _wasDown;
    private double _hideAt = double.NaN;

    /// <summary>The line for a refused card; "" when the card may be played.</summary>
    public static string Why(PlayRefusal refusal, CardType led) => refusal switch
    {
        PlayRefusal.MustFollowSuit => "Follow suit: you hold " + CardNames.SuitWord(led).ToLowerInvariant(),
        PlayRefusal.NotYourTurn => "Wait for your turn",
        PlayRefusal.NotInHand => "That card is not in your hand",
        PlayRefusal.DealOver => "The match is over",
        _ => "",
    };

    protected override void Update()
    {
        Input input = Engine.Input;
        bool down = input.PointerDown;
        bool pressed = down && !_wasDown;
        _wasDown = down;
        // A dimmed card takes no presses, so the pointer's target is looked up here, on the frame of the press only.
        if (pressed && HitTest.At(Engine, input.PointerPosition).Pressable is Button { interactable: false } b && b.GetComponent<CardListing>() is { } card &&
            controller.UserCards.Contains(b.gameObject) && controller.GetComponent<TableCues>() is { UsersTurn: true })
        {
            Show(card.cardName);
        }

        if (!double.IsNaN(_hideAt) && Engine.RealTime >= _hideAt)
        {
            _hideAt = double.NaN;
            Pill.SetActive(false);
        }
    }

    /// <summary>Shows why <paramref name="cardName"/> cannot be played now (nothing when it can).</summary>
    public void Show(string cardName)
    {
        DealRecord? record = controller.game_script.keeper.Record;
        if (record == null)
        {
            return;
        }

        DealState state = record.State;
        string why = Why(state.Check(1, CardCode.FromName(cardName)), state.LedSuit);
        if (why.Length == 0)
        {
            return;
        }

        Line.text = why;
        Pill.SetActive(true);
        _hideAt = Engine.RealTime + ShownSeconds;
    }

    private GameObject Pill => Line.gameObject.Parent ?? Line.gameObject;
}
