/*
 * Builds, in code and without a window, the scene that CardSuffleAnim works on, with known
 * positions and durations to compare its motion against. The constructor first fills Ui and Cards,
 * then adds the animation with both assigned, connects the recorder and runs one frame; later
 * frames are up to the test, through Host. DealRecorder and ActivityProbe take their times from
 * the same engine clock as Now, so their entries can be compared with one another. Geometry adds
 * comparisons with a tolerance and the expected point of a straight flight.
 */
using System.Numerics;
using CrownTricks.Game.Match;
using CrownTricks.Game.Table;
using CrownTricks.Platform.Hosting;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Tests.Table;

/// <summary>
/// A bare table: the deck, four flying cards and seat anchors, four slots with their thrown cards (folded movers
/// that clear towards the right edge), four crown places, a hidden crown and a hidden folded pile of three cards.
/// The animation component hears the deal through a recorder. One frame has run, so every shown component started.
/// </summary>
internal sealed class TableFixture
{
    public static readonly Vector3 Deck = new(40, 20, 0);
    /// <summary>
    /// One index names one seat in Anchors, Slots and CrownPlaces alike: 0 is at the bottom, 1 on
    /// the left, 2 at the top and 3 on the right. Reordering one array alone would mix up the
    /// seats.
    /// </summary>
    public static readonly Vector3[] Anchors = [new(0, -420, 0), new(-820, 0, 0), new(0, 420, 0), new(820, 0, 0)];
    public static readonly Vector3[] Slots = [new(0, -150, 0), new(-250, 0, 0), new(0, 150, 0), new(250, 0, 0)];
    public static readonly Vector3[] CrownPlaces = [new(-120, -300, 0), new(-700, 140, 0), new(120, 300, 0), new(700, -140, 0)];
    public static readonly Vector3 CrownStart = new(300, -50, 0);
    public static readonly Vector3 ClearedTo = new(900, 0, 0);
    public static readonly Vector3 PileAt = new(0, 0, 0);
    public static readonly Vector3 PileLeavesTo = new(-900, -500, 0);
    /// <summary>
    /// Differs from PileSeconds, so a card moved with the other group's duration arrives at a
    /// measurably different time.
    /// </summary>
    public const float ClearSeconds = 0.4f;
    public const float PileSeconds = 0.5f;

    public TableFixture()
    {
        Engine engine = Host.Engine;
        GameObject table = engine.CreateObject("table");

        Ui.BaseCard = ImageAt("BaseCard", table, Deck);
        Ui.SuffleCardU = ImageAt("SuffleCardU", table, Deck, shown: false);
        Ui.SuffleCardPl2 = ImageAt("SuffleCardPl2", table, Deck, shown: false);
        Ui.SuffleCardPl3 = ImageAt("SuffleCardPl3", table, Deck, shown: false);
        Ui.SuffleCardPl4 = ImageAt("SuffleCardPl4", table, Deck, shown: false);

        GameObject clearedTo = At("clearedTo", table, ClearedTo);
        for (int i = 0; i < 4; i++)
        {
            Ui.PlCardPosi[i] = At($"anchor{i}", table, Anchors[i]);
            Cards.PlTCardPosi[i] = At($"slot{i}", table, Slots[i]);
            Cards.CrownPosi[i] = At($"crown{i}", table, CrownPlaces[i]);
            GameObject thrown = ImageAt($"thrown{i}", table, Slots[i], shown: false);
            thrown.AddComponent<FlipAnimation>(f =>
            {
                f.DestinationPosi = clearedTo;
                f.speedAnim = ClearSeconds;
                f.isFolded = true;
            });
            // Added after ImageAt has hidden the card, so that first hiding is not among the
            // recorded changes.
            thrown.AddComponent<ActivityProbe>();
            Cards.CardsThrow[i] = thrown.GetComponent<Image>()!;
        }

        Cards.CrownBase = ImageAt("crown", table, CrownStart, shown: false);
        Cards.PackCards = At("pile", table, PileAt);
        GameObject pileLeavesTo = At("pileLeavesTo", table, PileLeavesTo);
        for (int i = 0; i < 3; i++)
        {
            // The three cards lie at y 0, 4 and 8, so each has its own starting point. They are
            // children of PackCards, while their destination hangs on the table and therefore does
            // not turn up in Pile.
            GameObject card = ImageAt($"pile{i}", Cards.PackCards, PileAt + new Vector3(0, 4 * i, 0), shown: false);
            card.AddComponent<FlipAnimation>(f =>
            {
                f.DestinationPosi = pileLeavesTo;
                f.speedAnim = PileSeconds;
                f.isFolded = true;
            });
            card.AddComponent<ActivityProbe>();
        }

        Anim = table.AddComponent<CardSuffleAnim>(a =>
        {
            a.suffleUi = Ui;
            a.cardstable = Cards;
        });
        Deal = new DealRecorder(engine);
        // Must be connected before the frame below, or a call made in the animation's first frame
        // would miss the recorder.
        Anim.DealListener = Deal;
        Host.Frame();
    }

    public HeadlessEngine Host { get; } = new(7);

    public CardSuffleUi Ui { get; } = new();

    public TableCards Cards { get; } = new();

    public CardSuffleAnim Anim { get; }

    public DealRecorder Deal { get; }

    public double Now => Host.Time;

    public IReadOnlyList<GameObject> Pile => Cards.PackCards.Children;

    public static GameObject At(string name, GameObject parent, Vector3 position)
    {
        GameObject o = parent.Engine.CreateObject(name, parent);
        o.Position = position;
        return o;
    }

    /// <summary>
    /// Sets the visibility before the Image is added, so with shown false the object is already
    /// hidden when it receives this and later components.
    /// </summary>
    public static GameObject ImageAt(string name, GameObject parent, Vector3 position, bool shown = true)
    {
        GameObject o = At(name, parent, position);
        o.SetActive(shown);
        o.AddComponent<Image>();
        return o;
    }
}

/// <summary>Writes down, with the engine's time, every call the deal animation makes to the table controller.</summary>
internal sealed class DealRecorder : IDealListener
{
    private readonly Engine _engine;

    public DealRecorder(Engine engine)
    {
        _engine = engine;
    }

    /// <summary>
    /// Value is 0 for the calls that carry no argument. At holds the unrounded engine time; Of
    /// subtracts a start time and rounds, so a call at 3.25 with since 3 reads as 0.25.
    /// </summary>
    public List<(string Call, int Value, double At)> Calls { get; } = new();

    public void ShowTrumpSelCards(int val) => Calls.Add((nameof(ShowTrumpSelCards), val, _engine.Time));

    public void StartRoundRC() => Calls.Add((nameof(StartRoundRC), 0, _engine.Time));

    public void OnOtherPlCards(int val) => Calls.Add((nameof(OnOtherPlCards), val, _engine.Time));

    public void CardShuffleS() => Calls.Add((nameof(CardShuffleS), 0, _engine.Time));

    /// <summary>The values and times (from <paramref name="since"/>, to the microsecond) of one kind of call.</summary>
    public List<(int Value, double At)> Of(string call, double since) =>
        Calls.Where(c => c.Call == call).Select(c => (c.Value, Math.Round(c.At - since, 6))).ToList();
}

/// <summary>Writes down when its object is shown and hidden, on the engine's clock.</summary>
internal sealed class ActivityProbe : Component
{
    /// <summary>
    /// In order of arrival, so the time an object stayed visible is the gap between a true entry
    /// and the false entry after it.
    /// </summary>
    public List<(bool Shown, double At)> Changes { get; } = new();

    protected override void OnEnable() => Changes.Add((true, Engine.Time));

    protected override void OnDisable() => Changes.Add((false, Engine.Time));
}

internal static class Geometry
{
    /// <summary>
    /// Measures the straight distance over all axes together, not each axis alone. A NaN coordinate
    /// fails, since the comparison is then false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, was {actual}");

    /// <summary>
    /// The clamp holds the result at the ends, as Vector3.Lerp alone would run past them. For a
    /// card clearing from slot 0 to ClearedTo, 0.1 s of 0.4 s gives k 0.25 and the point (225,
    /// -112.5); any k above 1 gives ClearedTo itself.
    /// </summary>
    public static Vector3 Lerp(Vector3 from, Vector3 to, double k) => Vector3.Lerp(from, to, (float)Math.Clamp(k, 0, 1));
}
