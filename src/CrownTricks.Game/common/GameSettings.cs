using CrownTricks.Platform.Ads;

namespace CrownTricks.Game.Common;

/// <summary>
/// Every setting the screens use: store addresses, the date endpoint, the ad units and keys, prices. One record
/// with sensible defaults; the date endpoint's base address can be overridden by CROWNTRICKS_DATE_URL.
/// </summary>
public sealed record GameSettings
{
    public const string DateUrlVariable = "CROWNTRICKS_DATE_URL";

    /// <summary>"off" (or "0", "false") builds no ad object: for window tests that are not about ads.</summary>
    public const string AdsVariable = "CROWNTRICKS_ADS";

    /// <summary>Base address of the date endpoint; the game asks for {base}/sdate.php.</summary>
    public string DateBaseUrl { get; init; } = "http://127.0.0.1:8642";

    public string DatePath { get; init; } = "/sdate.php";

    /// <summary>The game's own store page (Rate).</summary>
    public string RateUrl { get; init; } = "https://store.crowntricks.example/app/crowntricks";

    /// <summary>The maker's developer page (More).</summary>
    public string MoreUrl { get; init; } = "https://store.crowntricks.example/developer/crowntricks-studio";

    /// <summary>The store's app-details page; a package id is appended, escaped.</summary>
    public string DetailsUrlPrefix { get; init; } = "https://store.crowntricks.example/details?id=";

    /// <summary>Write the match's debug lines ("Distribute Card…").</summary>
    public bool IsDebug { get; init; } = true;

    /// <summary>Prices of the decks and tables in the shop, by item id; item 0 is the free default look.</summary>
    public IReadOnlyList<int> DeckPrices { get; init; } = [0, 50, 80, 100, 120, 150, 180, 200, 250, 300, 400, 500];

    public IReadOnlyList<int> TablePrices { get; init; } = [0, 60, 90, 110, 130, 160, 190, 220, 260, 320, 420, 550];

    // ---------------------------------------------------------------- advertising

    /// <summary>Builds the ad object "Ads" with the screens; off, the game runs with no ad object at all.</summary>
    public bool AdsEnabled { get; init; } = true;

    /// <summary>The ad unit of both banners, in the network's publisher/unit form.</summary>
    public string BannerUnitId { get; init; } = "ct-app-pub-5150277304918826/6203914457";

    public string InterstitialUnitId { get; init; } = "ct-app-pub-5150277304918826/4890832781";

    public string RewardedUnitId { get; init; } = "ct-app-pub-5150277304918826/3577751105";

    /// <summary>Serve the network's published test units in place of the three ids above.</summary>
    public bool AdsTesting { get; init; }

    /// <summary>The test device: 32 upper-case hexadecimal digits.</summary>
    public string AdTestDeviceId { get; init; } = "A3F29C1B7D4E5F60718293A4B5C6D7E8";

    /// <summary>The one targeting keyword of every ad request.</summary>
    public string AdKeyword { get; init; } = "card games";

    /// <summary>The second network's id of this game, and whether it serves test ads.</summary>
    public string FallbackGameId { get; init; } = "5120045";

    public bool FallbackTestMode { get; init; } = true;

    /// <summary>Fill, latency and the video's length of the ad network, and of the second one.</summary>
    public AdNetworkSettings AdNetwork { get; init; } = new();

    public AdNetworkSettings FallbackNetwork { get; init; } = new();

    /// <summary>Shows the ad controller's one-line status at the bottom left (for checking the ads by eye).</summary>
    public bool ShowAdStatus { get; init; }

    public static GameSettings FromEnvironment()
    {
        var s = new GameSettings();
        string? date = Environment.GetEnvironmentVariable(DateUrlVariable);
        if (!string.IsNullOrWhiteSpace(date))
        {
            s = s with { DateBaseUrl = date.Trim().TrimEnd('/') };
        }

        string? ads = Environment.GetEnvironmentVariable(AdsVariable)?.Trim();
        if (ads is not null && (ads.Equals("off", StringComparison.OrdinalIgnoreCase) || ads == "0" ||
            ads.Equals("false", StringComparison.OrdinalIgnoreCase)))
        {
            s = s with { AdsEnabled = false };
        }

        return s;
    }
}
