using System.Numerics;
using CrownTricks.Art.Sound;
using CrownTricks.Platform.Audio;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Tweening;
using CrownTricks.Platform.UI;

namespace CrownTricks.Probes;

/// <summary>
/// The screen set "platform-test", which the windowed end-to-end tests drive in the real game's window (the
/// probes' <c>play --screen-set platform-test</c>): a card that logs "Card clicked" and slides 600 design pixels
/// when clicked, a text field, buttons that vibrate and play a sound, and a watcher that logs "Back key released",
/// "Scene paused" and "Scene resumed".
/// </summary>
internal static class PlatformTestScreen
{
    public const string PlatformTest = "platform-test";

    /// <summary>Where the test card starts, and how far a click moves it (design pixels).</summary>
    public static readonly Vector2 CardStart = new(-300, 0);
    public const float CardTravel = 600;
    public static readonly Vector2 CardSize = new(180, 252);

    private static readonly Color s_text = new(255, 224, 130);
    private static readonly Sprite s_table = new("table/0", 1920, 1080);

    public static void Register(Engine engine)
    {
        engine.RegisterScreenSet(PlatformTest, BuildPlatformTest);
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
        bool right = false;
        button.AddListener(() =>
        {
            e.Log.Write("Card clicked");
            right = !right;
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
        var coin = new AudioClip("sfx/coin", Synth.ClipLengths["sfx/coin"]);
        AddButton(e, root, "CoinButton", new Vector2(-420, -420), "Coin sound", "ui/button-gold", () => source.PlayOneShot(coin));
        AddButton(e, root, "VibrateButton", new Vector2(420, -420), "Vibrate", "ui/button", () => e.Services.Vibration?.Vibrate(400));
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
            if (Engine.Input.BackReleasedThisFrame)
            {
                Engine.Log.Write("Back key released");
            }
        }

        protected override void OnApplicationPause(bool paused) =>
            Engine.Log.Write(paused ? "Scene paused" : "Scene resumed");
    }
}
