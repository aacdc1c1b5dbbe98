namespace CrownTricks.Platform.Ads;

/// <summary>
/// How the simulated network behaves: how often a load is filled, how long it takes, how long the rewarded video
/// runs, what it reports as the reward, and switches that make loads or shows fail (for tests).
/// </summary>
public sealed record AdNetworkSettings
{
    /// <summary>Share of loads that are filled, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Shortest time a load takes, in real seconds.</summary>
    public double LatencySeconds { get; init; } = 0.3;

    /// <summary>Up to this much is added at random to every load's latency.</summary>
    public double LatencyJitterSeconds { get; init; } = 0.5;

    /// <summary>How long initialisation takes, in real seconds.</summary>
    public double InitializationSeconds { get; init; } = 0.2;

    /// <summary>Length of the rewarded video's countdown, in real seconds of the frame loop.</summary>
    public double RewardSeconds { get; init; } = 5;

    /// <summary>The amount and kind the network reports with an earned reward.</summary>
    public double RewardAmount { get; init; } = 10;

    public string RewardType { get; init; } = "coins";

    /// <summary>Seeds the draws of fill and latency; none: seeded from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Every load fails with "No fill.".</summary>
    public bool FailLoads { get; init; }

    /// <summary>Every show of a full-screen ad fails (and the inspector fails to open).</summary>
    public bool FailShows { get; init; }

    /// <summary>Draw order of the ads' root, far above the game's screens.</summary>
    public int SortOrder { get; init; } = 1000;

    /// <summary>Design pixels per banner unit: at 1 a 320×50 banner takes 320×50 of the 1920×1080 canvas.</summary>
    public float BannerScale { get; init; } = 1.0f;

    /// <summary>The value a paid event reports, in micros of <see cref="PaidCurrency"/>.</summary>
    public long PaidValueMicros { get; init; } = 1250;

    public string PaidCurrency { get; init; } = "USD";

    public HouseAdArt Art { get; init; } = new();
}

/// <summary>One house ad: a picture of our own (a card back, a table) with a headline and a line below it.</summary>
public sealed record HouseAdCreative(string Picture, float PictureWidth, float PictureHeight, string Headline, string Caption);

/// <summary>The pictures the house ads are drawn with, by art name.</summary>
public sealed record HouseAdArt
{
    public string Panel { get; init; } = "ui/panel";

    public string Plain { get; init; } = "ui/white";

    public string Close { get; init; } = "ui/close";

    public string Coin { get; init; } = "ui/coin";

    public string Video { get; init; } = "ui/video";

    public string Star { get; init; } = "ui/star";

    public string Button { get; init; } = "ui/button-gold";

    public IReadOnlyList<HouseAdCreative> Creatives { get; init; } =
    [
        new("back/3", 150, 210, "New card backs in the Shop", "Twelve decks to collect with your coins"),
        new("table/2", 1920, 1080, "Play on a fresh table", "New table colours are waiting in the Shop"),
        new("back/7", 150, 210, "Show off your deck", "Rare backs for the sharpest players"),
        new("table/5", 1920, 1080, "Change the scenery", "Pick a table you like in the Shop"),
    ];
}
