using CrownTricks.Game.Match;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tweening;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Table;

/// <summary>
/// Plays every card movement the table shows: the two deals from the deck to the four seats, a played card's throw
/// to its slot, the crown's bounce to the seat holding the trick, the clearing of a trick into the folded pile and
/// the pile's departure when it is claimed. It owns no game state; the table controller tells it what to play and
/// hears back when a deal flight lands. Arrays of four are by seat index: 0 the user, 1 left, 2 partner, 3 right.
/// </summary>
public sealed class CardSuffleAnim : Component
{
    private const double ThrowSeconds = 0.32;
    private const double CrownSeconds = 0.42;
    private const double FoldedPileDelay = 0.43;

    /// <summary>The deck, the four flying cards and the seat anchors.</summary>
    public CardSuffleUi suffleUi = new();

    /// <summary>The table controller, found by its tag when the table starts.</summary>
    public GameController? controller_script;

    /// <summary>The table's slots, thrown cards, crown and folded pile.</summary>
    public TableCards cardstable = new();

    private int countp1;
    private int countp2;
    private int countp3;
    private int countp4;
    private int endVal;
    private readonly float speedAnim = 0.5f;
    private bool isFFCards = true;

    /// <summary>Set by the table controller just before the second deal: the user's last landing starts the round.</summary>
    public bool reamaningcard;

    private Tween? _crownMove;

    /// <summary>Who hears the deal when set (tests); otherwise the table controller.</summary>
    internal IDealListener? DealListener { get; set; }

    private IDealListener? Listener => DealListener ?? controller_script;

    protected override void Start()
    {
        controller_script = Engine.FindWithTag("GameController")?.GetComponent<GameController>();
    }

    /// <summary>Puts the card back <paramref name="sp"/> on the deck, the flying cards, the thrown cards and the folded pile.</summary>
    public void CustomizeRoomDeck(Sprite sp)
    {
        SetSprite(suffleUi.BaseCard, sp);
        SetSprite(suffleUi.SuffleCardU, sp);
        SetSprite(suffleUi.SuffleCardPl2, sp);
        SetSprite(suffleUi.SuffleCardPl3, sp);
        SetSprite(suffleUi.SuffleCardPl4, sp);
        foreach (Image card in cardstable.CardsThrow)
        {
            card.sprite = sp;
        }

        foreach (GameObject card in cardstable.PackCards.Children)
        {
            SetSprite(card, sp);
        }
    }

    /// <summary>A deal of <paramref name="end"/> flights to every seat; the four seats' chains run side by side.</summary>
    public void CardSuffles(int end)
    {
        countp1 = 0;
        countp2 = 0;
        countp3 = 0;
        countp4 = 0;
        endVal = end;
        suffleUi.BaseCard.SetActive(true);
        ShuffleAnim();
        ShuffleAnimPl2();
        ShuffleAnimPl3();
        ShuffleAnimPl4();
    }

    /// <summary>Throws the card <paramref name="sp"/> played at seat index <paramref name="plval"/> from the seat to its slot.</summary>
    public void TableThrowCard(int plval, Sprite sp)
    {
        Image card = cardstable.CardsThrow[plval];
        card.GetComponent<FlipAnimation>()?.Reset();
        card.sprite = sp;
        card.gameObject.Position = suffleUi.PlCardPosi[plval].Position;
        card.gameObject.SetActive(true);
        ThrowCardAnim(card.gameObject, cardstable.PlTCardPosi[plval]);
    }

    public void ThrowCardAnim(GameObject targetobj, GameObject DesiPosi)
    {
        Engine.Tweens.Move(targetobj, DesiPosi.Position, ThrowSeconds).SetEase(Ease.Linear);
    }

    /// <summary>Shows the crown where it stands if hidden, then bounces it to the seat index <paramref name="val"/>.</summary>
    public void ShiftCrownAnim(int val)
    {
        GameObject crown = cardstable.CrownBase;
        if (!crown.activeSelf)
        {
            crown.SetActive(true);
        }

        // A new move replaces one still running and starts from wherever the crown is.
        _crownMove?.Kill();
        _crownMove = Engine.Tweens.Move(crown, cardstable.CrownPosi[val].Position, CrownSeconds).SetEase(Ease.OutBounce);
    }

    /// <summary>The played cards glide off; a hidden folded pile appears a moment later.</summary>
    public void TableCardMove()
    {
        foreach (Image card in cardstable.CardsThrow)
        {
            card.GetComponent<FlipAnimation>()?.MovePosi();
        }

        if (!cardstable.PackCards.GetChild(0).activeSelf)
        {
            Invoke(nameof(OnFoldedCard), FoldedPileDelay);
        }
    }

    public void OnFoldedCard()
    {
        foreach (GameObject card in cardstable.PackCards.Children.ToArray())
        {
            card.GetComponent<FlipAnimation>()?.ResetScale();
            card.SetActive(true);
        }
    }

    /// <summary>The claimed pile moves off the table.</summary>
    public void FoldedCardMove()
    {
        foreach (GameObject card in cardstable.PackCards.Children.ToArray())
        {
            card.GetComponent<FlipAnimation>()?.MovePosi();
        }
    }

    public void OffThrowAbleCards()
    {
        foreach (Image card in cardstable.CardsThrow)
        {
            card.gameObject.SetActive(false);
        }
    }

    public void ResetTableCard()
    {
        foreach (Image card in cardstable.CardsThrow)
        {
            card.GetComponent<FlipAnimation>()?.Reset();
        }
    }

    private void ShuffleAnim()
    {
        Fly(suffleUi.SuffleCardU, 0, UserCardSuffle);
        Listener?.CardShuffleS();
    }

    private void ShuffleAnimPl2() => Fly(suffleUi.SuffleCardPl2, 1, ComCardSuffle2);

    private void ShuffleAnimPl3() => Fly(suffleUi.SuffleCardPl3, 2, ComCardSuffle3);

    private void ShuffleAnimPl4() => Fly(suffleUi.SuffleCardPl4, 3, ComCardSuffle4);

    /// <summary>One flight from the deck to the seat's anchor, spinning on the way.</summary>
    private void Fly(GameObject card, int seatIndex, Action landed)
    {
        card.SetActive(true);
        card.Position = suffleUi.BaseCard.Position;
        Engine.Tweens.Move(card, suffleUi.PlCardPosi[seatIndex].Position, speedAnim).SetEase(Ease.Linear).OnComplete(landed);
        // The card turns once clockwise on its way. Taken literally, the shortest way from upright to −720° is no turn
        // at all, so the flight starts a full turn back and spins through it.
        card.LocalRotation = 0;
        Engine.Tweens.Rotate(card, -360, speedAnim, RotateMode.Full);
    }

    private void UserCardSuffle()
    {
        if (isFFCards && countp1 < endVal)
        {
            Listener?.ShowTrumpSelCards(countp1);
        }

        countp1++;
        if (countp1 < endVal)
        {
            ShuffleAnim();
        }
        else
        {
            suffleUi.BaseCard.SetActive(false);
            isFFCards = false;
            suffleUi.SuffleCardU.SetActive(false);
        }

        if (reamaningcard && countp1 >= endVal)
        {
            Listener?.StartRoundRC();
            suffleUi.BaseCard.SetActive(false);
            suffleUi.SuffleCardU.SetActive(false);
        }
    }

    private void ComCardSuffle2() => ComputerLanded(ref countp2, suffleUi.SuffleCardPl2, ShuffleAnimPl2, 0);

    private void ComCardSuffle3() => ComputerLanded(ref countp3, suffleUi.SuffleCardPl3, ShuffleAnimPl3, 1);

    private void ComCardSuffle4() => ComputerLanded(ref countp4, suffleUi.SuffleCardPl4, ShuffleAnimPl4, 2);

    /// <summary>A computer seat's flight landed: fly again, and tell the controller, unless that was the last one.</summary>
    private void ComputerLanded(ref int count, GameObject card, Action nextFlight, int panel)
    {
        count++;
        if (count >= endVal)
        {
            card.SetActive(false);
            return;
        }

        nextFlight();
        Listener?.OnOtherPlCards(panel);
    }

    private static void SetSprite(GameObject o, Sprite sp)
    {
        if (o.GetComponent<Image>() is { } image)
        {
            image.sprite = sp;
        }
    }
}
