using System.Numerics;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Desktop.Hosting;

/// <summary>
/// A short line at the bottom of the window, above everything, that goes by itself after a few seconds of real
/// time ("Saved screenshot-….png" after F12). It takes no clicks and survives reloads of the screens.
/// </summary>
internal sealed class Toast : Component
{
    public const double Seconds = 2.5;

    private Label _text = null!;
    private double _until;

    /// <summary>The toast of an engine, made on first use.</summary>
    public static Toast For(Engine engine)
    {
        if (engine.Find("Toast", includeHidden: true)?.GetComponent<Toast>() is { IsDestroyed: false } existing)
        {
            return existing;
        }

        GameObject root = engine.CreateObject("Toast");
        root.SortOrder = 5000;
        root.LocalPosition = new Vector3(0, -470, 0);
        root.Size = new Vector2(900, 70);
        engine.DontDestroyOnLoad(root);
        root.AddComponent<Image>(i =>
        {
            i.sprite = new Sprite("ui/panel", 900, 70);
            i.color = new Color(255, 255, 255, 240);
            i.raycastTarget = false;
        });
        GameObject label = engine.CreateObject("Text", root);
        label.Size = new Vector2(860, 54);
        Label text = label.AddComponent<Label>(l =>
        {
            l.fontSize = 32;
            l.color = new Color(255, 246, 224);
            l.bold = true;
            l.ellipsis = true;
        });
        Toast toast = root.AddComponent<Toast>(t => t._text = text);
        root.SetActive(false);
        return toast;
    }

    /// <summary>The line shown now, or null when the toast is hidden.</summary>
    public string? Shown => gameObject.activeSelf ? _text.text : null;

    public void Show(string line)
    {
        _text.text = line;
        _until = Engine.RealTime + Seconds;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        if (Engine.RealTime >= _until)
        {
            gameObject.SetActive(false);
        }
    }
}
