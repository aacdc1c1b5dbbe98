using CrownTricks.Core;
using CrownTricks.Core.Expert;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Match;

/// <summary>
/// Hints, at every level: on the user's turn, H or the hint button lights the card the expert engine would play
/// (the search runs on a worker thread; the card lights when it is done); on the trump panel it marks the suit the
/// engine would name. A lit card goes back to its colour when it leaves the hand or the turn ends; a marked suit
/// when the panel closes. Also shows the table's level.
/// </summary>
public sealed class HintControl : Component
{
    public const string HintTint = "#FFD84A";

    public GameController controller = null!;
    public Label? levelLabel;

    /// <summary>The short line beside the lit card that says why it is the card to play.</summary>
    public Label? reasonLabel;

    private static readonly Color s_hint = Color.FromHtml(HintTint);

    private const int Idle = 0;
    private const int Running = 1;
    private const int Done = 2;

    private int _status;
    private int _plays;
    private CardCode _result;
    private SeatView? _view;
    private Image? _litImage;
    private Color _litColor;
    private GameObject? _litCard;
    private Image? _markedSuit;
    private Color _markedColor;

    /// <summary>The card lit now, or null.</summary>
    public GameObject? LitCard => _litCard;

    /// <summary>The suit button marked on the trump panel now, or null.</summary>
    public GameObject? MarkedSuit => _markedSuit?.gameObject;

    protected override void Start()
    {
        if (levelLabel != null)
        {
            levelLabel.text = SeatLevels.LevelName(SeatLevels.FromStored(Profile.Preferences.Instance.Difficulty));
        }
    }

    protected override void Update()
    {
        if (OnlineTable.Of(Engine) is { Watching: true })
        {
            // A watcher holds no hand to hint at.
            gameObject.SetActive(false);
            return;
        }

        IReadOnlyList<string> typed = Engine.Input.TextThisFrame;
        for (int i = 0; i < typed.Count; i++)
        {
            if (typed[i] is "h" or "H")
            {
                ShowHint();
            }
        }

        if (Volatile.Read(ref _status) == Done)
        {
            Volatile.Write(ref _status, Idle);
            if (_plays == controller.game_script.cardsPlayed.Count)
            {
                Light(_result);
            }
        }

        if (_litCard != null && (_litCard.IsDestroyed || _litCard.GetComponent<Button>() is not { interactable: true }))
        {
            ClearCard();
        }

        if (_markedSuit != null && !controller.trumpsel.SelectSuitsU.activeSelf)
        {
            _markedSuit.color = _markedColor;
            _markedSuit = null;
        }
    }

    /// <summary>Works out and shows the hint for what the user is asked now (the trump suit, or a card); nothing otherwise.</summary>
    public void ShowHint()
    {
        GameScript s = controller.game_script;
        if (controller.trumpsel.SelectSuitsU.activeSelf)
        {
            MarkSuit(s);
            return;
        }

        if (Volatile.Read(ref _status) == Running || !controller.UserCards.Exists(v => v.GetComponent<Button>() is { interactable: true }))
        {
            return;
        }

        // At Normal the three computer seats play by the rules, and their cards tell the hint what they hold.
        int rulesSeats = SeatLevels.Of(Engine)?.Level == PlayLevel.Normal ? 0b1110 : 0;
        SeatView? view = SeatLevels.ViewOf(s, 1, rulesSeats);
        if (view == null)
        {
            return;
        }

        _plays = view.Plays.Length;
        _view = view;
        Volatile.Write(ref _status, Running);
        Task.Run(() =>
        {
            _result = SeatLevels.ExpertCard(view, CancellationToken.None);
            Volatile.Write(ref _status, Done);
        });
    }

    private void MarkSuit(GameScript s)
    {
        var shown = new CardCode[Math.Min(5, s.player1.Count)];
        for (int i = 0; i < shown.Length; i++)
        {
            shown[i] = CardCode.FromName(s.player1[i]);
        }

        CardType suit = TrumpAdvisor.Suggest(shown, 150, SeatLevels.SeedOfCards(shown));
        GameObject? button = controller.trumpsel.SelectSuitsU.FindChild(CardNames.SuitWord(suit));
        if (button?.GetComponent<Image>() is { } image && image != _markedSuit)
        {
            if (_markedSuit != null)
            {
                _markedSuit.color = _markedColor;
            }

            _markedSuit = image;
            _markedColor = image.color;
            image.color = s_hint;
            Engine.Log.Write("Hint: trump " + CardNames.SuitWord(suit));
        }
    }

    private void Light(CardCode card)
    {
        ClearCard();
        GameObject? view = controller.UserCards.Find(v => v.GetComponent<CardListing>()?.cardName == card.Name);
        if (view?.GetComponent<Image>() is { } image && view.GetComponent<Button>() is { interactable: true })
        {
            _litCard = view;
            _litImage = image;
            _litColor = image.color;
            image.color = s_hint;
            Engine.Log.Write("Hint: " + card.Name);
            ShowReason(view, card);
        }
    }

    // The line sits above the lit card (clear of the turn banner), kept inside the table's width.
    private void ShowReason(GameObject cardView, CardCode card)
    {
        if (reasonLabel == null || _view == null)
        {
            return;
        }

        string reason = HintReason.Explain(_view, card);
        reasonLabel.text = reason;
        GameObject line = reasonLabel.gameObject;
        GameObject? parent = line.Parent;
        System.Numerics.Vector3 at = parent != null ? parent.InverseTransformPoint(cardView.Position) : cardView.Position;
        float half = line.Size.X / 2;
        line.LocalPosition = new System.Numerics.Vector3(Math.Clamp(at.X, -960 + half, 960 - half), at.Y + (cardView.Size.Y / 2) + 95, 0);
        line.SetActive(true);
        Engine.Log.Write("Hint why: " + reason);
    }

    private void ClearCard()
    {
        if (_litImage != null && _litCard is { IsDestroyed: false })
        {
            _litImage.color = _litColor;
        }

        _litCard = null;
        _litImage = null;
        reasonLabel?.gameObject.SetActive(false);
    }
}
