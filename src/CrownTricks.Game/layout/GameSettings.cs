namespace CrownTricks.Game.Layout;

/// <summary>
/// Every setting the screens use: store addresses, the date endpoint, the ad units and keys, prices. One record
/// with sensible defaults; the date endpoint's base address can be overridden by CROWNTRICKS_DATE_URL.
/// </summary>
public sealed record GameSettings
{
    public const string DateUrlVariable = "CROWNTRICKS_DATE_URL";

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

    public static GameSettings FromEnvironment()
    {
        var s = new GameSettings();
        string? date = Environment.GetEnvironmentVariable(DateUrlVariable);
        if (!string.IsNullOrWhiteSpace(date))
        {
            s = s with { DateBaseUrl = date.Trim().TrimEnd('/') };
        }

        return s;
    }
}
