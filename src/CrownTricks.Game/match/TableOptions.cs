using System.Globalization;
using CrownTricks.Core;
using CrownTricks.Game.Common;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Match;

/// <summary>The views the table's settings and the last-trick look-back use, filled by the layout.</summary>
public sealed class TableOptionViews
{
    /// <summary>A clear cover over the table, shown while a finished trick waits for a click.</summary>
    public GameObject TrickHoldCover = null!;

    /// <summary>The words shown while a finished trick waits.</summary>
    public GameObject TrickHoldHint = null!;

    /// <summary>The look-back at the last finished trick.</summary>
    public GameObject LastTrick = null!;

    /// <summary>Its four cards, by seat index (seat − 1).</summary>
    public Image[] LastTrickCards = [];

    /// <summary>The small "led" and "took it" marks beside each seat's card.</summary>
    public Label[] LastTrickMarks = [];

    /// <summary>The line below the cards: who led, who took it, pile or claim.</summary>
    public Label LastTrickSummary = null!;

    /// <summary>The look-back's title: "Last trick", or the number of an earlier trick.</summary>
    public Label? LastTrickTitle;

    /// <summary>The small line on how to reach the earlier tricks.</summary>
    public Label? LastTrickHint;

    /// <summary>Where the pile lies: pointing there shows the last trick.</summary>
    public GameObject PileArea = null!;

    /// <summary>The deal number on the pause dialog and on the result dialog.</summary>
    public Label PauseDeal = null!;
    public Label ResultDeal = null!;

    /// <summary>The settings panel reached from the pause dialog.</summary>
    public GameObject Settings = null!;
}

/// <summary>
/// The player's settings at the table: the speed (one factor on game time while the table is up), a finished trick
/// that waits for a click, the four-colour faces, the forced card played by itself, the last finished trick, and the
/// deal number with its replay. At the default settings it changes nothing. What the player sees of the waiting
/// trick and of the last trick are views of the table (<c>TrickHoldView</c>, <c>LastTrickView</c>).
/// </summary>
public sealed class TableOptions : Component
{
    /// <summary>How long after the user's turn starts a forced card is played by itself, in game seconds.</summary>
    public const double AutoPlayDelay = 0.6;

    public const string LastTrickKey = "L";

    public TableOptionViews views = new();
    public GameController controller = null!;

    private GameScript? _state;
    private PlayerSettings _settings = null!;
    private Action? _heldClear;
    private FinishedTrick? _lastTrick;
    private bool _fourColourShown;
    private bool _autoPlayScheduled;
    private int _dealShown = -1;

    /// <summary>The last finished trick of this match, if any.</summary>
    public FinishedTrick? LastTrick => _lastTrick;

    /// <summary>True while a finished trick waits for the player.</summary>
    public bool IsHoldingTrick => _heldClear != null;

    /// <summary>A finished trick starts or stops waiting for the player.</summary>
    public event Action? HoldChanged;

    /// <summary>The faces changed between the usual and the four-colour deck.</summary>
    public event Action? FacesChanged;

    /// <summary>The speed applies from the frame the table shows, before anything of the match is timed.</summary>
    protected override void OnEnable()
    {
        _settings ??= PlayerSettings.Instance;
        Engine.Clock.Speed = _settings.SpeedFactor;
    }

    protected override void OnDisable()
    {
        Engine.Clock.Speed = 1;
        Engine.Clock.HeldForPlayer = false;
    }

    protected override void Start()
    {
        _settings ??= PlayerSettings.Instance;
        _settings.Changed += Apply;
        _state = controller.game_script;
        if (_state != null)
        {
            _state.TrickFinished += OnTrickFinished;
        }

        Apply();
    }

    protected override void OnDestroy()
    {
        if (_settings != null)
        {
            _settings.Changed -= Apply;
        }

        if (_state != null)
        {
            _state.TrickFinished -= OnTrickFinished;
        }

        // The speed and the wait belong to this table; the menu and the next table start from real time.
        Engine.Clock.Speed = 1;
        Engine.Clock.HeldForPlayer = false;
    }

    /// <summary>The settings changed (or the table starts): speed and faces follow at once.</summary>
    private void Apply()
    {
        Engine.Clock.Speed = _settings.SpeedFactor;
        if (_settings.TrickStay == TrickStay.Normal && IsHoldingTrick)
        {
            ReleaseTrick();
        }

        if (_settings.FourColourDeck != _fourColourShown)
        {
            ShowFaces(_settings.FourColourDeck);
        }
    }

    // ------------------------------------------------------------------ four colours

    private void ShowFaces(bool fourColour)
    {
        _fourColourShown = fourColour;
        CardsSprites faces = controller.cardui;
        faces.Spades = Art.Faces(CardType.Spades, fourColour);
        faces.Club = Art.Faces(CardType.Clubs, fourColour);
        faces.Heart = Art.Faces(CardType.Hearts, fourColour);
        faces.Diamond = Art.Faces(CardType.Diamonds, fourColour);
        TrumpSelection trump = controller.trumpsel;
        for (int i = 0; i < trump.TrumpImgs.Count; i++)
        {
            Sprite old = trump.TrumpImgs[i];
            Sprite now = Art.Suit((CardType)i, fourColour);
            trump.TrumpImgs[i] = now;
            ReplaceSprite(controller.gameObject.Parent ?? controller.gameObject, old, now);
        }

        // What is already on the table takes the new faces too.
        foreach (GameObject view in controller.UserCards)
        {
            if (view.GetComponent<CardListing>() is { } listing && view.GetComponent<Image>() is { } img)
            {
                img.sprite = controller.GetImgCard(listing.card);
            }
        }

        if (_state != null)
        {
            for (int seat = 0; seat < 4 && seat < controller.tablecards.CardsThrow.Length; seat++)
            {
                if (_state.arrayCardsonTable[seat] is { Length: > 0 } name)
                {
                    controller.tablecards.CardsThrow[seat].sprite = controller.GetImgCard(CardNames.GetNameToCard(name));
                }
            }
        }

        FacesChanged?.Invoke();
    }

    private static void ReplaceSprite(GameObject root, Sprite old, Sprite now)
    {
        if (root.GetComponent<Image>() is { } img && ReferenceEquals(img.sprite, old))
        {
            img.sprite = now;
        }

        foreach (GameObject child in root.Children)
        {
            ReplaceSprite(child, old, now);
        }
    }

    // ------------------------------------------------------------------ the finished trick that waits

    /// <summary>
    /// Called where the table's cards would fly off. With "until I click" the clearing waits: game time stands
    /// still (so everything after it keeps its place in the timeline) until the player clicks or presses a key.
    /// </summary>
    public bool HoldBeforeClearing(Action clear)
    {
        if (_settings == null || _settings.TrickStay != TrickStay.UntilClick || IsHoldingTrick)
        {
            return false;
        }

        _heldClear = clear;
        Engine.Clock.HeldForPlayer = true;
        HoldChanged?.Invoke();
        return true;
    }

    /// <summary>The player is done looking: the cards fly off and the table goes on.</summary>
    public void ReleaseTrick()
    {
        Action? clear = _heldClear;
        if (clear == null)
        {
            return;
        }

        _heldClear = null;
        Engine.Clock.HeldForPlayer = false;
        HoldChanged?.Invoke();
        clear();
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        GameScript? s = _state;
        if (s == null)
        {
            return;
        }

        bool paused = controller.gamedialog.Pause.activeSelf;
        if (s.dealNumber != _dealShown && s.dealNumber != 0)
        {
            _dealShown = s.dealNumber;
            views.PauseDeal.text = DealNumbers.Text(_dealShown);
            views.ResultDeal.text = DealNumbers.Text(_dealShown);
        }

        bool userTurn = IsUserTurn(s);
        if (_settings.AutoPlayForced && userTurn && !paused)
        {
            if (!_autoPlayScheduled && OnlyPlayable() != null)
            {
                _autoPlayScheduled = true;
                Invoke(nameof(PlayForcedCard), AutoPlayDelay);
            }
        }
        else if (!userTurn)
        {
            _autoPlayScheduled = false;
        }
    }

    /// <summary>True on the user's turn at this table, to lead or to follow.</summary>
    public bool IsUserTurn() => _state != null && IsUserTurn(_state);

    private bool IsUserTurn(GameScript s) =>
        Engine.Store.GetInt("turn", 0) == 1 && s.throwNow && !s.myCardonTable && s.cardsOnTableCounter <= 3 && s.player1.Count > 0;

    /// <summary>The one card the user may play, when there is exactly one.</summary>
    private Button? OnlyPlayable()
    {
        Button? only = null;
        List<GameObject> hand = controller.UserCards;
        for (int i = 0; i < hand.Count; i++)
        {
            if (hand[i].GetComponent<Button>() is { interactable: true } b)
            {
                if (only != null)
                {
                    return null;
                }

                only = b;
            }
        }

        return only;
    }

    /// <summary>The delayed call of the forced card (by name): played if it is still the only one.</summary>
    public void PlayForcedCard()
    {
        if (_state != null && IsUserTurn(_state) && !controller.gamedialog.Pause.activeSelf && OnlyPlayable() is { } b)
        {
            b.Click();
        }
    }

    // ------------------------------------------------------------------ the last trick (its view is the table's)

    private void OnTrickFinished(FinishedTrick trick) => _lastTrick = trick;

    /// <summary>The name on a seat's panel ("you" for the user's own seat).</summary>
    public string SeatName(int seat)
    {
        if (seat == 1)
        {
            return "you";
        }

        PlayersElements p = controller.playersObjs;
        return seat is >= 2 and <= 4 && seat - 2 < p.OtherPl.Count && p.OtherPl[seat - 2].Name.text is { Length: > 0 } n ? n : "seat " + seat.ToString(CultureInfo.InvariantCulture);
    }

    // ------------------------------------------------------------------ the deal again

    /// <summary>"Play this deal again": the next table deals this match's cards to the same seats.</summary>
    public void PlayDealAgain()
    {
        if (_state != null && DealNumbers.Instance.PlayNext(_state.dealNumber))
        {
            controller.Restart();
        }
    }

    /// <summary>A deal number typed in the settings at the table: a new table deals it.</summary>
    public void PlayDeal(int number)
    {
        if (DealNumbers.Instance.PlayNext(number))
        {
            controller.Restart();
        }
    }
}
