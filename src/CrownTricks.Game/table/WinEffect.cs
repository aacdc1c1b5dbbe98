using System.Numerics;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Table;

/// <summary>
/// The win effect of the result dialog: for a few seconds confetti falls in the two strips beside the dialog's
/// frame and the stars beside the title pulse. Nothing of it ever lies over a name, a count or a button: the
/// confetti keeps outside the frame and the stars stand clear of the title's words. Counts game time, so a pause
/// over the result holds it too.
/// </summary>
public sealed class WinEffect : Component
{
    public const double Seconds = 4.5;
    private const double SpawnUntil = 3.0;
    private const int Pieces = 56;

    /// <summary>The picture of one piece of confetti (a plain square, tinted).</summary>
    public Sprite? Piece;

    /// <summary>The pulsing stars.</summary>
    public List<GameObject> Stars = new();

    /// <summary>The frame's half width: confetti falls only beyond it, up to the canvas's edge.</summary>
    public float FrameHalfWidth = 600;

    private static readonly Color[] s_colours =
    [
        new(255, 214, 92), new(233, 72, 64), new(72, 190, 96), new(80, 150, 240), new(255, 246, 224), new(190, 110, 230),
    ];

    private readonly List<Bit> _bits = new();
    private readonly Random _random = new(20260);
    private double _start = double.NaN;

    /// <summary>True while the effect moves.</summary>
    public bool Moving => !double.IsNaN(_start) && Engine.Time - _start < Seconds;

    protected override void OnEnable()
    {
        _start = Engine.Time;
        if (_bits.Count == 0)
        {
            for (int i = 0; i < Pieces; i++)
            {
                GameObject o = Engine.CreateObject("Confetti", gameObject);
                o.Size = new Vector2(14, 22);
                Image img = o.AddComponent<Image>(x =>
                {
                    x.sprite = Piece;
                    x.raycastTarget = false;
                });
                _bits.Add(new Bit(o, img));
            }
        }

        foreach (Bit b in _bits)
        {
            Launch(b, top: false);
        }
    }

    protected override void Update()
    {
        if (double.IsNaN(_start))
        {
            return;
        }

        double t = Engine.Time - _start;
        float dt = (float)Engine.Clock.DeltaTime;
        bool running = t < Seconds;
        foreach (Bit b in _bits)
        {
            if (!running)
            {
                b.Object.SetActive(false);
                continue;
            }

            b.Y -= b.Speed * dt;
            b.Spin += b.SpinSpeed * dt;
            if (b.Y < -580)
            {
                if (t < SpawnUntil)
                {
                    Launch(b, top: true);
                }
                else
                {
                    b.Object.SetActive(false);
                    continue;
                }
            }

            float sway = 18 * MathF.Sin((float)(t * 2.2) + b.Phase);
            b.Object.LocalPosition = new Vector3(b.X + sway, b.Y, 0);
            b.Object.LocalRotation = b.Spin;
        }

        float pulse = running ? 1 + (0.18f * MathF.Sin((float)(t * Math.PI * 2 * 1.2))) : 1;
        foreach (GameObject star in Stars)
        {
            star.LocalScale = new Vector3(pulse, pulse, 1);
            star.LocalRotation = running ? (float)(8 * Math.Sin(t * 3)) : 0;
        }
    }

    private void Launch(Bit b, bool top)
    {
        float side = _random.Next(2) == 0 ? -1 : 1;
        float margin = 960 - FrameHalfWidth - 30;
        b.X = side * (FrameHalfWidth + 20 + ((float)_random.NextDouble() * margin));
        b.Y = top ? 560 + ((float)_random.NextDouble() * 80) : -500 + ((float)_random.NextDouble() * 1100);
        b.Speed = 170 + ((float)_random.NextDouble() * 190);
        b.Spin = (float)_random.NextDouble() * 360;
        b.SpinSpeed = -240 + ((float)_random.NextDouble() * 480);
        b.Phase = (float)_random.NextDouble() * 6.28f;
        b.Image.color = s_colours[_random.Next(s_colours.Length)];
        b.Object.SetActive(true);
    }

    private sealed class Bit(GameObject o, Image image)
    {
        public GameObject Object { get; } = o;

        public Image Image { get; } = image;

        public float X;
        public float Y;
        public float Speed;
        public float Spin;
        public float SpinSpeed;
        public float Phase;
    }
}
