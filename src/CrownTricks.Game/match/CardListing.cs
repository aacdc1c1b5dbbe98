using CrownTricks.Core;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Match;

public delegate void OnClickCard(Card cards, string nameCard);

/// <summary>The component on each card view of the user's hand: which card it shows, and the shared click event.</summary>
public sealed class CardListing : Component
{
    public Card card = new();

    public string cardName = "";

    /// <summary>
    /// One event shared by all card views. It is kept per frame loop (per process in the game), so two headless
    /// tables running side by side in tests never hear each other's clicks.
    /// </summary>
    public static event OnClickCard? onclickcard
    {
        add => Hub.Handlers += value;
        remove => Hub.Handlers -= value;
    }

    private static ClickHub Hub
    {
        get
        {
            Engine engine = Engine.Current ?? throw new InvalidOperationException("No frame loop is running on this thread.");
            return engine.Singleton(static _ => new ClickHub());
        }
    }

    protected override void Start()
    {
        gameObject.GetComponent<Button>()?.AddListener(OnClick);
    }

    public void OnClick() => Hub.Handlers?.Invoke(card, cardName);

    private sealed class ClickHub
    {
        public OnClickCard? Handlers;
    }
}
