using System.Globalization;
using System.Numerics;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Time;
using CrownTricks.Platform.UI;

namespace CrownTricks.Platform.Ads;

/// <summary>Which full-screen ad a view shows; also the view's object name.</summary>
internal enum FullScreenKind
{
    Interstitial,
    RewardedVideo,
    RewardedInterstitial,
    AppOpen,
    FallbackVideo,
    AdInspector,
}

/// <summary>
/// The ads on screen: a root "AdOverlay" drawn above everything (it survives reloads of the screen set), with the
/// banners in "Banners" and the full-screen ads above them in "FullScreen". Used on the frame loop only.
/// </summary>
internal sealed class AdOverlay
{
    private const float CanvasWidth = 1920;
    private const float CanvasHeight = 1080;

    private static readonly Color s_backdrop = new(12, 18, 30, 250);
    private static readonly Color s_bannerTint = new(24, 46, 84, 255);
    private static readonly Color s_gold = new(255, 214, 92);
    private static readonly Color s_cream = new(255, 246, 224);

    private readonly AdNetwork _network;
    private GameObject? _root;
    private GameObject? _banners;
    private GameObject? _fullScreen;

    public AdOverlay(AdNetwork network)
    {
        _network = network;
    }

    public GameObject Root
    {
        get
        {
            Ensure();
            return _root!;
        }
    }

    public int OpenFullScreenCount
    {
        get
        {
            if (_fullScreen == null || _fullScreen.IsDestroyed)
            {
                return 0;
            }

            int n = 0;
            foreach (GameObject c in _fullScreen.Children)
            {
                if (!c.IsDestroyed && c.GetComponent<FullScreenAdView>() != null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    private HouseAdArt Art => _network.Settings.Art;

    private Engine Engine => _network.Engine;

    private void Ensure()
    {
        if (_root != null && !_root.IsDestroyed)
        {
            return;
        }

        _root = Engine.CreateObject("AdOverlay");
        _root.SortOrder = _network.Settings.SortOrder;
        Engine.DontDestroyOnLoad(_root);
        _banners = Engine.CreateObject("Banners", _root);
        _fullScreen = Engine.CreateObject("FullScreen", _root);
        _root.AddComponent<AdOverlayKeys>(k => k.Overlay = this);
    }

    /// <summary>Closes the full-screen ad on top, as the Back key does. False when none is open.</summary>
    public bool CloseTop()
    {
        if (_fullScreen == null || _fullScreen.IsDestroyed)
        {
            return false;
        }

        for (int i = _fullScreen.ChildCount - 1; i >= 0; i--)
        {
            if (_fullScreen.GetChild(i).GetComponent<FullScreenAdView>() is { IsDestroyed: false } view)
            {
                view.Close();
                return true;
            }
        }

        return false;
    }

    // ------------------------------------------------------------------ banners

    /// <summary>A house banner of <paramref name="size"/> at <paramref name="position"/>; a click runs <paramref name="onClick"/>.</summary>
    public GameObject ShowBanner(AdSize size, AdPosition position, HouseAdCreative creative, Action onClick)
    {
        Ensure();
        float scale = _network.Settings.BannerScale;
        float w = size.Width * scale;
        float h = size.Height * scale;
        Vector2 at = Place(position, w, h);
        GameObject banner = Node("Banner " + size, _banners!, at.X, at.Y, w, h);
        banner.AddComponent<Image>(i =>
        {
            i.sprite = Sprite(Art.Panel, w, h);
            i.color = s_bannerTint;
            i.raycastTarget = true;
        });
        banner.AddComponent<Button>(b =>
        {
            b.hoverScale = 1.0f;
            b.AddListener(onClick);
        });

        if (size.Height < 100)
        {
            // A strip, each part in its own place: the "Ad" mark, the picture, the headline, a coin at the right.
            float ph = h - 10;
            float mark = h * 0.62f;
            Vector2 pic = Fit(creative.PictureWidth, creative.PictureHeight, ph * 1.8f, ph);
            float picLeft = (-w / 2) + 6 + mark + 4;
            float coin = h * 0.6f;
            float coinLeft = (w / 2) - 8 - coin;
            float textLeft = picLeft + pic.X + 8;
            float textRight = coinLeft - 8;
            Text("AdBadge", banner, "Ad", (-w / 2) + 6 + (mark / 2), 0, mark, h * 0.5f, h * 0.32f, s_gold, bold: true);
            Picture("Picture", banner, creative.Picture, creative.PictureWidth, creative.PictureHeight, picLeft + (pic.X / 2), 0, pic.X, pic.Y);
            Text("Headline", banner, creative.Headline, (textLeft + textRight) / 2, 0, textRight - textLeft, h - 14, h * 0.38f, s_cream, bold: true);
            Picture("Coin", banner, Art.Coin, 100, 100, coinLeft + (coin / 2), 0, coin, coin);
            banner.AddComponent<ShowWhenReady>();
            return banner;
        }
        else
        {
            // The picture leaves the top-left corner to the "Ad" mark.
            Vector2 pic = Fit(creative.PictureWidth, creative.PictureHeight, w - 96, h * 0.52f);
            Picture("Picture", banner, creative.Picture, creative.PictureWidth, creative.PictureHeight, 0, (h / 2) - 12 - (pic.Y / 2), pic.X, pic.Y);
            Text("Headline", banner, creative.Headline, 0, (-h * 0.06f) - 10, w - 24, h * 0.13f, h * 0.085f, s_cream, bold: true);
            Text("Caption", banner, creative.Caption, 0, (-h * 0.22f) - 10, w - 24, h * 0.1f, h * 0.06f, s_cream);
            // No button look: a click on the banner opens nothing but the ad's own events.
            Text("Where", banner, "In the Shop, from the menu", 0, (-h / 2) + (h * 0.1f) + 6, w - 24, h * 0.12f, h * 0.058f, s_gold, bold: true);
        }

        Text("AdBadge", banner, "Ad", (-w / 2) + 22, (h / 2) - 14, 36, 22, 18, s_gold, bold: true);
        banner.AddComponent<ShowWhenReady>();
        return banner;
    }

    // ------------------------------------------------------------------ full-screen ads

    /// <summary>
    /// A full-screen house ad with a close control in the top-right corner: shown at once, or, for a video, after
    /// <paramref name="countdownSeconds"/> of real time, when <paramref name="onCountdownEnded"/> runs.
    /// <paramref name="onClosed"/> runs when it closes, told whether the countdown had ended.
    /// </summary>
    public FullScreenAdView ShowFullScreen(FullScreenKind kind, HouseAdCreative creative, double countdownSeconds,
        Action? onCountdownEnded, Action<bool> onClosed, string? badgeText = null)
    {
        (GameObject screen, FullScreenAdView view) = FullScreen(kind, onClosed);
        string badge = badgeText ?? kind switch
        {
            FullScreenKind.FallbackVideo => "Sponsored",
            FullScreenKind.AppOpen => "Ad · Welcome back",
            _ => "Ad",
        };
        Text("AdBadge", screen, badge, (-CanvasWidth / 2) + 150, (CanvasHeight / 2) - 50, 260, 50, 34, s_gold, bold: true);

        GameObject card = Node("Card", screen, 0, 10, 1080, 700);
        card.AddComponent<Image>(i =>
        {
            i.sprite = Sprite(Art.Panel, 1080, 700);
            i.color = new Color(255, 255, 255, 240);
            i.raycastTarget = true;
        });
        Vector2 pic = Fit(creative.PictureWidth, creative.PictureHeight, 900, 400);
        Picture("Picture", card, creative.Picture, creative.PictureWidth, creative.PictureHeight, 0, 110, pic.X, pic.Y);
        if (countdownSeconds > 0)
        {
            Picture("Play", card, Art.Video, 200, 200, 0, 110, 140, 140);
        }

        Text("Headline", card, creative.Headline, 0, -160, 980, 80, 58, s_gold, bold: true);
        Text("Caption", card, creative.Caption, 0, -235, 980, 60, 38, s_cream);
        Picture("Star", card, Art.Star, 200, 200, -440, -290, 60, 60);
        Picture("Coin", card, Art.Coin, 200, 200, 440, -290, 60, 60);

        if (countdownSeconds > 0)
        {
            GameObject track = Node("Progress", screen, 0, -480, 1600, 18);
            track.AddComponent<Image>(i =>
            {
                i.sprite = Sprite(Art.Plain, 16, 16);
                i.color = new Color(255, 255, 255, 70);
                i.raycastTarget = false;
            });
            GameObject fill = Node("Fill", track, -800, 0, 0, 18);
            fill.AddComponent<Image>(i =>
            {
                i.sprite = Sprite(Art.Plain, 16, 16);
                i.color = s_gold;
                i.raycastTarget = false;
            });
            Label countdown = Text("Countdown", screen, "", (CanvasWidth / 2) - 420, (CanvasHeight / 2) - 72, 300, 60, 40, s_cream, bold: true);
            view.BeginCountdown(countdownSeconds, countdown, fill, 1600, onCountdownEnded);
        }
        else
        {
            onCountdownEnded?.Invoke();
        }

        // It comes on screen whole, its pictures drawn from its first frame.
        screen.AddComponent<ShowWhenReady>();
        KeepCloseOnTop(view);
        return view;
    }

    /// <summary>The debugging view: a panel of text lines and a close control.</summary>
    public FullScreenAdView ShowInspector(IReadOnlyList<string> lines, Action onClosed)
    {
        (GameObject screen, FullScreenAdView view) = FullScreen(FullScreenKind.AdInspector, _ => onClosed());
        GameObject card = Node("Card", screen, 0, 0, 1400, 860);
        card.AddComponent<Image>(i =>
        {
            i.sprite = Sprite(Art.Panel, 1400, 860);
            i.color = new Color(255, 255, 255, 245);
            i.raycastTarget = true;
        });
        Text("Title", card, "Ad inspector", 0, 370, 1300, 70, 56, s_gold, bold: true);
        float y = 290;
        for (int i = 0; i < lines.Count && y > -400; i++, y -= 46)
        {
            Label l = Text("Line" + i.ToString(CultureInfo.InvariantCulture), card, lines[i], 0, y, 1320, 42, 30, s_cream);
            l.align = TextAlign.Left;
        }

        KeepCloseOnTop(view);
        return view;
    }

    private (GameObject Screen, FullScreenAdView View) FullScreen(FullScreenKind kind, Action<bool> onClosed)
    {
        Ensure();
        GameObject screen = Node(kind.ToString(), _fullScreen!, 0, 0, CanvasWidth, CanvasHeight);
        screen.AddComponent<Image>(i =>
        {
            i.sprite = Sprite(Art.Plain, 16, 16);
            i.color = s_backdrop;
            i.raycastTarget = true;
        });

        // The close control sits in the top-right corner, above everything of the ad.
        GameObject close = Node("Close", screen, (CanvasWidth / 2) - 70, (CanvasHeight / 2) - 70, 96, 96);
        FullScreenAdView view = screen.AddComponent<FullScreenAdView>(v =>
        {
            v.Kind = kind;
            v.CloseControl = close;
            v.OnClosed = onClosed;
        });
        close.AddComponent<Image>(i =>
        {
            i.sprite = Sprite(Art.Close, 96, 96);
            i.raycastTarget = true;
        });
        close.AddComponent<Button>(b => b.AddListener(view.Close));
        view.Gone = HoldGameTime;
        HoldGameTime();
        return (screen, view);
    }

    /// <summary>
    /// As a phone pauses an app behind a full-screen ad, game time stands still while one covers the window (when
    /// the ad controller asks for it): no deal, trick or result goes on unseen. Real time, and with it the ad's own
    /// countdown and the interstitial's cover, runs on.
    /// </summary>
    private void HoldGameTime() => Engine.GameTimeHeld = _network.PauseAppWhileFullScreen && OpenFullScreenCount > 0;

    // ------------------------------------------------------------------ helpers

    /// <summary>The close control is drawn last, so nothing of the ad can ever cover it.</summary>
    private static void KeepCloseOnTop(FullScreenAdView view) => view.CloseControl?.SetSiblingIndex(int.MaxValue);

    private static Vector2 Place(AdPosition position, float w, float h)
    {
        float left = (-CanvasWidth / 2) + (w / 2);
        float right = (CanvasWidth / 2) - (w / 2);
        float top = (CanvasHeight / 2) - (h / 2);
        float bottom = (-CanvasHeight / 2) + (h / 2);
        return position switch
        {
            AdPosition.Top => new Vector2(0, top),
            AdPosition.Bottom => new Vector2(0, bottom),
            AdPosition.TopLeft => new Vector2(left, top),
            AdPosition.TopRight => new Vector2(right, top),
            AdPosition.BottomLeft => new Vector2(left, bottom),
            AdPosition.BottomRight => new Vector2(right, bottom),
            _ => Vector2.Zero,
        };
    }

    /// <summary>The largest size of a picture's proportions that fits the box.</summary>
    private static Vector2 Fit(float pw, float ph, float bw, float bh)
    {
        if (pw <= 0 || ph <= 0)
        {
            return new Vector2(bw, bh);
        }

        float s = Math.Min(bw / pw, bh / ph);
        return new Vector2(pw * s, ph * s);
    }

    private static Sprite Sprite(string name, float w, float h) => new(name, w, h);

    private GameObject Node(string name, GameObject parent, float x, float y, float w, float h)
    {
        GameObject o = Engine.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        o.Size = new Vector2(w, h);
        return o;
    }

    private void Picture(string name, GameObject parent, string art, float artW, float artH, float x, float y, float w, float h)
    {
        GameObject o = Node(name, parent, x, y, w, h);
        o.AddComponent<Image>(i =>
        {
            i.sprite = Sprite(art, artW, artH);
            i.raycastTarget = false;
        });
    }

    private Label Text(string name, GameObject parent, string text, float x, float y, float w, float h, float size, Color color, bool bold = false)
    {
        GameObject o = Node(name, parent, x, y, w, h);
        return o.AddComponent<Label>(l =>
        {
            l.text = text;
            l.fontSize = size;
            l.color = color;
            l.bold = bold;
        });
    }
}

/// <summary>The Back key closes the full-screen ad on top, and the screens beneath do not see that key.</summary>
internal sealed class AdOverlayKeys : Component
{
    public AdOverlay? Overlay;

    private Func<bool>? _interceptor;

    protected override void Awake()
    {
        _interceptor = () => Overlay?.CloseTop() ?? false;
        Engine.Input.AddBackInterceptor(_interceptor);
    }

    protected override void OnDestroy()
    {
        if (_interceptor != null)
        {
            Engine.Input.RemoveBackInterceptor(_interceptor);
        }
    }
}

/// <summary>
/// One full-screen ad on screen. A video counts down on real time (so it runs while the game is paused), then
/// shows its close control; other kinds show it at once. Closing destroys the view and tells the ad.
/// </summary>
internal sealed class FullScreenAdView : Component
{
    public FullScreenKind Kind;
    public GameObject? CloseControl;
    public Action<bool>? OnClosed;

    /// <summary>Run once the view is gone (closed or destroyed with the overlay).</summary>
    public Action? Gone;

    private Label? _countdown;
    private GameObject? _fill;
    private float _fillWidth;
    private Action? _onCountdownEnded;
    private long _startTicks = -1;
    private long _lengthTicks;
    private bool _counting;
    private bool _closed;

    public bool CountdownEnded => !_counting;

    /// <summary>Real seconds left of the countdown (0 when there is none or it has ended).</summary>
    public double SecondsLeft => _counting && _startTicks >= 0
        ? FrameClock.ToSeconds(Math.Max(0, _startTicks + _lengthTicks - Engine.Clock.FrameRealTicks))
        : _counting ? FrameClock.ToSeconds(_lengthTicks) : 0;

    public void BeginCountdown(double seconds, Label countdown, GameObject fill, float fillWidth, Action? onEnded)
    {
        _counting = true;
        _lengthTicks = FrameClock.ToTicks(seconds);
        _countdown = countdown;
        _fill = fill;
        _fillWidth = fillWidth;
        _onCountdownEnded = onEnded;
        CloseControl?.SetActive(false);
        ShowLeft(seconds);
    }

    protected override void Update()
    {
        if (!_counting || _closed)
        {
            return;
        }

        long now = Engine.Clock.FrameRealTicks;
        if (_startTicks < 0)
        {
            // The countdown starts with the first frame the video is on screen.
            _startTicks = now;
        }

        long left = _startTicks + _lengthTicks - now;
        if (left > 0)
        {
            ShowLeft(FrameClock.ToSeconds(left));
            return;
        }

        _counting = false;
        if (_countdown != null)
        {
            _countdown.text = "Reward earned";
        }

        SetFill(1);
        CloseControl?.SetActive(true);
        _onCountdownEnded?.Invoke();
    }

    public void Close()
    {
        if (_closed || IsDestroyed)
        {
            return;
        }

        _closed = true;
        bool ended = !_counting;
        Engine.Destroy(gameObject);
        Gone?.Invoke();
        OnClosed?.Invoke(ended);
    }

    protected override void OnDestroy() => Gone?.Invoke();

    private void ShowLeft(double seconds)
    {
        if (_countdown != null)
        {
            _countdown.text = "Reward in " + Math.Ceiling(seconds - 1e-9).ToString(CultureInfo.InvariantCulture) + " s";
        }

        double total = FrameClock.ToSeconds(_lengthTicks);
        SetFill(total <= 0 ? 1 : 1 - (seconds / total));
    }

    private void SetFill(double fraction)
    {
        if (_fill == null)
        {
            return;
        }

        float w = (float)(_fillWidth * Math.Clamp(fraction, 0, 1));
        _fill.Size = new Vector2(w, _fill.Size.Y);
        _fill.LocalPosition = new Vector3((-_fillWidth / 2) + (w / 2), 0, 0);
    }
}
