using System.Numerics;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Common;

/// <summary>Small helpers the layout uses to describe the screens: panels, pictures, labels and buttons.</summary>
public static class Ui
{
    public static readonly Color Gold = new(255, 214, 92);
    public static readonly Color Cream = new(255, 246, 224);
    public static readonly Color Ink = new(30, 26, 22);
    public static readonly Color Dim = new(0, 0, 0, 150);
    public static readonly Color PanelTint = new(255, 255, 255, 235);

    public static GameObject Node(Engine e, string name, GameObject? parent, float x, float y, float w = 0, float h = 0)
    {
        GameObject o = e.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        o.Size = new Vector2(w, h);
        return o;
    }

    public static Image Picture(Engine e, string name, GameObject? parent, Sprite? sprite, float x, float y, float w, float h,
        Color? tint = null, bool catchesPointer = false)
    {
        GameObject o = Node(e, name, parent, x, y, w, h);
        return o.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = tint ?? Color.White;
            i.raycastTarget = catchesPointer;
        });
    }

    public static Label Text(Engine e, string name, GameObject? parent, string text, float x, float y, float w, float h,
        float size = 36, Color? color = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        GameObject o = Node(e, name, parent, x, y, w, h);
        return o.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = size;
            l.color = color ?? Color.White;
            l.align = align;
            l.bold = bold;
        });
    }

    /// <summary>A button: a picture that catches the pointer, with a caption, running <paramref name="onClick"/>.</summary>
    public static Button Action(Engine e, string name, GameObject? parent, string caption, float x, float y, float w, float h,
        Action onClick, string look = "button-green", float textSize = 40)
    {
        Image img = Picture(e, name, parent, Art.Ui(look, w, h), x, y, w, h, catchesPointer: true);
        Button b = img.gameObject.AddComponent<Button>();
        b.AddListener(onClick);
        if (caption.Length > 0)
        {
            Text(e, "Caption", img.gameObject, caption, 0, 2, w - 24, h - 16, textSize, Cream, bold: true);
        }

        return b;
    }

    /// <summary>The keyboard on a dialog: Enter or Space presses <paramref name="buttons"/>[0] (the default), Left/Right move.</summary>
    public static DialogKeys Keys(GameObject dialog, params Button[] buttons) => Keys(dialog, 0, buttons);

    /// <summary>The keyboard on a dialog whose default is <paramref name="buttons"/>[<paramref name="defaultIndex"/>].</summary>
    public static DialogKeys Keys(GameObject dialog, int defaultIndex, params Button[] buttons) =>
        dialog.AddComponent<DialogKeys>(k =>
        {
            k.Buttons = [.. buttons];
            k.DefaultIndex = defaultIndex;
        });

    /// <summary>A full-screen dimming layer that also keeps clicks from reaching what lies beneath a dialog.</summary>
    public static Image Blocker(Engine e, GameObject parent) =>
        Picture(e, "Blocker", parent, Art.Ui("white", 16, 16), 0, 0, 1920, 1080, Dim, catchesPointer: true);

    /// <summary>A rounded panel.</summary>
    public static Image Panel(Engine e, string name, GameObject parent, float x, float y, float w, float h, string look = "panel") =>
        Picture(e, name, parent, Art.Ui(look, w, h), x, y, w, h, PanelTint, catchesPointer: true);
}
