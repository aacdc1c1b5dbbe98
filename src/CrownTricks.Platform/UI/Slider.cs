using System.Numerics;
using CrownTricks.Platform.Scene;

namespace CrownTricks.Platform.UI;

/// <summary>
/// A horizontal slider on a clickable image (it needs a <see cref="Button"/> on the same object): pressing the track
/// and dragging along it sets <see cref="value"/> from 0 at its left edge to 1 at its right edge. The fill and the
/// knob, when given, follow the value.
/// </summary>
public sealed class Slider : Component
{
    /// <summary>0 to 1.</summary>
    public float value;

    /// <summary>Steps the value snaps to (20 gives 0, 0.05 ... 1); 0 for none.</summary>
    public int steps = 20;

    /// <summary>The part of the track left of the value (its width follows the value).</summary>
    public GameObject? fill;

    /// <summary>The knob (it stands at the value).</summary>
    public GameObject? knob;

    /// <summary>Runs when the player moved the value.</summary>
    public Action<float>? onChanged;

    private Button? _button;

    protected override void Start()
    {
        _button = GetComponent<Button>();
        _button?.AddListener(FollowPointer);
        Show();
    }

    protected override void Update()
    {
        if (_button is { IsPressed: true })
        {
            FollowPointer();
        }
    }

    /// <summary>Sets the value without telling the listener (the settings read back), and shows it.</summary>
    public void SetValueQuietly(float v)
    {
        value = Math.Clamp(v, 0, 1);
        Show();
    }

    private void FollowPointer()
    {
        Vector2 p = Engine.Input.PointerPosition;
        float width = gameObject.Size.X * gameObject.WorldScale.X;
        if (float.IsNaN(p.X) || width <= 0)
        {
            return;
        }

        float left = gameObject.Position.X - (width / 2);
        float v = Math.Clamp((p.X - left) / width, 0, 1);
        if (steps > 0)
        {
            v = MathF.Round(v * steps) / steps;
        }

        if (v == value)
        {
            return;
        }

        value = v;
        Show();
        onChanged?.Invoke(v);
    }

    private void Show()
    {
        float w = gameObject.Size.X;
        if (fill != null)
        {
            fill.Size = new Vector2(w * value, fill.Size.Y);
            fill.LocalPosition = new Vector3((-w / 2) + (w * value / 2), fill.LocalPosition.Y, 0);
        }

        if (knob != null)
        {
            knob.LocalPosition = new Vector3((-w / 2) + (w * value), knob.LocalPosition.Y, 0);
        }
    }
}
