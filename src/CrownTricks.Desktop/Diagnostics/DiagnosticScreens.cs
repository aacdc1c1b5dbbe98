/*
 * Builds two screens for the desktop host out of plain engine objects, with no game rules behind
 * them. Register hands both builders to the engine under their names; a builder makes a 1920 by
 * 1080 root and hangs the rest of its screen beneath it, using AddLabel and AddButton for text and
 * buttons. What happens afterwards runs in click handlers, whose state lives in captured locals of
 * the builder, so each build starts afresh, and in PlatformWatcher, which sits on the test
 * screen's root and writes to the log.
 */
using System.Numerics;
using CrownTricks.Platform.Audio;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tweening;
using CrownTricks.Platform.UI;

namespace CrownTricks.Desktop.Diagnostics;

/// <summary>
/// Screen sets of the desktop host itself. "platform-test" is what the windowed end-to-end tests drive: a card
/// that logs "Card clicked" and slides 600 design pixels when clicked, a text field, buttons that vibrate and
/// play a sound, and a watcher that logs "Back key released", "Scene paused" and "Scene resumed". "table-preview" is a small table to look at
/// until the game's own screens are plugged in: four seats and a hand of cards that can be played.
/// </summary>
internal static class DiagnosticScreens
{
    public const string PlatformTest = "platform-test";
    public const string TablePreview = "table-preview";

    /// <summary>Where the test card starts, and how far a click moves it (design pixels).</summary>
    public static readonly Vector2 CardStart = new(-300, 0);
    /// <summary>
    /// Added to CardStart.X, so the card's two resting places are x = -300 and x = 300.
    /// </summary>
    public const float CardTravel = 600;
    public static readonly Vector2 CardSize = new(180, 252);

    private static readonly Color s_text = new(255, 224, 130);
    /// <summary>
    /// Shared by both screens; its size matches the size given to their roots.
    /// </summary>
    private static readonly Sprite s_table = new("table/0", 1920, 1080);

    /// <summary>
    /// Passes the builders as delegates, so it is the engine that decides when a screen's objects
    /// are made.
    /// </summary>
    public static void Register(Engine engine)
    {
        engine.RegisterScreenSet(PlatformTest, BuildPlatformTest);
        engine.RegisterScreenSet(TablePreview, BuildTablePreview);
    }

    private static void BuildPlatformTest(Engine e)
    {
        GameObject root = e.CreateObject("PlatformTest");
        root.Size = new Vector2(1920, 1080);
        root.AddComponent<Image>(i => { i.sprite = s_table; i.raycastTarget = false; });
        root.AddComponent<PlatformWatcher>();

        AddLabel(e, root, "Title", new Vector2(0, 450), new Vector2(1600, 80), "Crown Tricks — platform test", 56, bold: true);
        AddLabel(e, root, "Hint", new Vector2(0, 370), new Vector2(1700, 60), "Click the card: it slides across. Escape is the Back key.  ♠ ♥ ♦ ♣  € … × • ✓", 34);

        GameObject card = e.CreateObject("Card", root);
        card.LocalPosition = new Vector3(CardStart, 0);
        card.Size = CardSize;
        card.AddComponent<Image>(i => i.sprite = new Sprite("card/Hearts14", 150, 210));
        Button button = card.AddComponent<Button>(b => b.hoverScale = 1.03f);
        // Captured by the click handler and flipped at each click, not when the slide ends: it
        // tells where the card is heading, not where it is.
        bool right = false;
        button.AddListener(() =>
        {
            e.Log.Write("Card clicked");
            right = !right;
            // Worked out from CardStart rather than from the card's present place, so a click in
            // mid-slide can't add up offsets: odd clicks aim at x = -300 + 600 = 300, even ones
            // back at -300.
            float x = CardStart.X + (right ? CardTravel : 0);
            e.Tweens.MoveLocal(card, new Vector3(x, CardStart.Y, 0), 0.5).SetEase(Ease.InOutQuad);
        });

        GameObject field = e.CreateObject("NameField", root);
        field.LocalPosition = new Vector3(0, -300, 0);
        field.Size = new Vector2(640, 84);
        field.AddComponent<InputField>(f =>
        {
            f.placeholder = "Type a name…";
            f.fontSize = 42;
            f.characterLimit = 24;
        });

        GameObject sound = e.CreateObject("Sound", root);
        AudioSource source = sound.AddComponent<AudioSource>();
        // The clip's name is also the key for its length, so the two strings must change together.
        var coin = new AudioClip("sfx/coin", Audio.Synth.ClipLengths["sfx/coin"]);
        AddButton(e, root, "CoinButton", new Vector2(-420, -420), "Coin sound", "ui/button-gold", () => source.PlayOneShot(coin));
        // Where the host offers no vibration service, the click does nothing.
        AddButton(e, root, "VibrateButton", new Vector2(420, -420), "Vibrate", "ui/button", () => e.Services.Vibration?.Vibrate(400));
    }

    private static void BuildTablePreview(Engine e)
    {
        GameObject root = e.CreateObject("TablePreview");
        root.Size = new Vector2(1920, 1080);
        root.AddComponent<Image>(i => { i.sprite = s_table; i.raycastTarget = false; });
        AddLabel(e, root, "Note", new Vector2(0, 500), new Vector2(1400, 50), "Table preview: the match itself arrives with the game's screens", 30);

        (string Avatar, string Name, Vector2 At)[] seats =
        [
            ("avatar/f0", "You", new Vector2(-760, -400)),
            ("avatar/m2", "Left", new Vector2(-800, 120)),
            ("avatar/f3", "Partner", new Vector2(0, 390)),
            ("avatar/m4", "Right", new Vector2(800, 120)),
        ];
        // The name serves twice, in the object's name ("Seat Left") and as the text shown to the
        // player.
        foreach ((string avatar, string name, Vector2 at) in seats)
        {
            GameObject seat = e.CreateObject("Seat " + name, root);
            seat.LocalPosition = new Vector3(at, 0);
            seat.Size = new Vector2(150, 150);
            seat.AddComponent<Image>(i => i.sprite = new Sprite(avatar, 160, 160));
            // A child of the seat, so the offset counts from the seat: for Left at (-800, 120) the
            // name lands at (-800, 15).
            AddLabel(e, seat, "Name", new Vector2(0, -105), new Vector2(260, 44), name, 34, bold: true);
        }

        GameObject crown = e.CreateObject("Crown", root);
        crown.LocalPosition = new Vector3(-600, -260, 0);
        crown.Size = new Vector2(110, 90);
        crown.AddComponent<Image>(i => { i.sprite = new Sprite("ui/crown", 256, 208); i.preserveAspect = true; });

        GameObject sound = e.CreateObject("Sound", root);
        AudioSource source = sound.AddComponent<AudioSource>();
        var throwClip = new AudioClip("sfx/throw", Audio.Synth.ClipLengths["sfx/throw"]);

        string[] hand = ["Spades14", "Spades10", "Hearts13", "Hearts7", "Clubs12", "Clubs3", "Diamonds11", "Diamonds9"];
        // One counter for the whole hand, declared outside the loop so that all the cards'
        // handlers share it.
        int played = 0;
        for (int i = 0; i < hand.Length; i++)
        {
            GameObject card = e.CreateObject("Card " + hand[i], root);
            // Distance from the middle of the hand, in cards: with eight cards t runs from -3.5 to
            // 3.5 in steps of 1. It sets the place and tilt below, so the outermost cards sit at x
            // = ±332.5, y = -451 and turn by 10.5 degrees either way, while the two middle ones
            // sit at y = -433.
            float t = i - ((hand.Length - 1) / 2f);
            card.LocalPosition = new Vector3(t * 95, -430 + (MathF.Abs(t) * -6), 0);
            card.LocalRotation = -t * 3;
            card.Size = new Vector2(150, 210);
            // Reads the loop's own i, which all passes share, so this must run before the loop
            // moves on; run after the loop it would index past the end of the hand.
            card.AddComponent<Image>(im => im.sprite = new Sprite("card/" + hand[i], 150, 210));
            Button b = card.AddComponent<Button>(x => x.hoverLift = 30);
            b.AddListener(() =>
            {
                // Comes first so that a card already played can't be played again and take a
                // second slot.
                b.interactable = false;
                card.SetParent(root);
                // Four places that repeat: slots -1.5, -0.5, 0.5 and 1.5 give x = -195, -65, 65
                // and 195, and the fifth card goes to the first place again.
                float slot = (played % 4) - 1.5f;
                played++;
                e.Tweens.MoveLocal(card, new Vector3(slot * 130, -40, 0), 0.32).SetEase(Ease.OutQuad);
                // The added 2 keeps the tilts from being symmetrical: -8.5, -1.5, 5.5 and 12.5 for
                // the four slots. It lasts as long as the move, so both end together.
                e.Tweens.Rotate(card, (slot * 7) + 2, 0.32, RotateMode.ShortestPath);
                source.PlayOneShot(throwClip);
            });
        }

        // Card backs of the other seats.
        for (int i = 0; i < 5; i++)
        {
            GameObject back = e.CreateObject("Back", root);
            // Five backs 20 apart, from x = -40 to 40, turned from -12 to 12 around the upright
            // middle one.
            back.LocalPosition = new Vector3(-40 + (i * 20), 240, 0);
            back.LocalRotation = (i - 2) * 6;
            back.Size = new Vector2(96, 134);
            back.AddComponent<Image>(im => { im.sprite = new Sprite("back/0", 150, 210); im.raycastTarget = false; });
        }
    }

    private static void AddLabel(Engine e, GameObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize, bool bold = false)
    {
        GameObject o = e.CreateObject(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        o.Size = size;
        o.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = fontSize;
            l.bold = bold;
            l.color = s_text;
        });
    }

    /// <summary>
    /// The caption is a child object smaller than the button (300 by 60 within 340 by 100), so it
    /// moves with the button and leaves a margin around the text.
    /// </summary>
    private static void AddButton(Engine e, GameObject parent, string name, Vector2 at, string text, string art, Action onClick)
    {
        GameObject o = e.CreateObject(name, parent);
        o.LocalPosition = new Vector3(at, 0);
        o.Size = new Vector2(340, 100);
        o.AddComponent<Image>(i => i.sprite = new Sprite(art, 200, 80));
        o.AddComponent<Button>().AddListener(onClick);
        GameObject label = e.CreateObject("Text", o);
        label.Size = new Vector2(300, 60);
        label.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = 38;
            l.bold = true;
            l.color = Color.White;
        });
    }

    /// <summary>
    /// Logs the Back key and the application's pause and resume as a component receives them, so a test can see
    /// that Escape arrived as the Back key (and did not close the window) and that focus changes reach the scene.
    /// </summary>
    private sealed class PlatformWatcher : Component
    {
        protected override void Update()
        {
            // Tests the release, not the press, so a key held down logs nothing until it is let
            // go.
            if (Engine.Input.BackReleasedThisFrame)
            {
                Engine.Log.Write("Back key released");
            }
        }

        protected override void OnApplicationPause(bool paused) =>
            Engine.Log.Write(paused ? "Scene paused" : "Scene resumed");
    }
}
