using System.Globalization;

namespace CrownTricks.Platform.Ads;

/// <summary>A banner's size in the network's density-independent units (drawn larger on the design canvas).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320×50.</summary>
    public static readonly AdSize Banner = new(320, 50);

    /// <summary>The medium rectangle, 300×250.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>The orientation an app-open ad is made for.</summary>
public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

/// <summary>Whether requests are to be treated as directed at children. Unspecified is the value for "no tag".</summary>
public enum TagForChildDirectedTreatment
{
    Unspecified = -1,
    False = 0,
    True = 1,
}

/// <summary>Why a load, a show or the inspector failed.</summary>
public sealed class AdError
{
    public const int InternalError = 0;
    public const int InvalidRequest = 1;
    public const int NoFill = 3;
    public const int AlreadyShown = 10;
    public const int ShowFailed = 11;
    public const int NotInitialized = 12;

    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }

    public string Message { get; }

    public string Domain => "crowntricks.ads";

    public string GetMessage() => Message;

    public int GetCode() => Code;

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Code: {Code}, Message: {Message}, Domain: {Domain}");

    internal static AdError NoFillError() => new(NoFill, "No fill.");

    internal static AdError NotReady() => new(NotInitialized, "The ad network is not initialised.");
}

/// <summary>What a watched ad pays: an amount of a kind, as the network reports it.</summary>
public readonly record struct Reward(double Amount, string Type);

/// <summary>The value of one impression, reported by a paid event: micros of the currency, as a 64-bit integer.</summary>
public readonly record struct AdValue(string CurrencyCode, long Value);

/// <summary>The state of the network when its initialisation completed.</summary>
public sealed class InitializationStatus
{
    internal InitializationStatus(IReadOnlyDictionary<string, string> adapters)
    {
        Adapters = adapters;
    }

    /// <summary>Adapter name → its state ("Ready").</summary>
    public IReadOnlyDictionary<string, string> Adapters { get; }
}

/// <summary>One ad request: the targeting keywords and nothing else.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords)
    {
        Keywords = keywords;
    }

    public IReadOnlyList<string> Keywords { get; }

    public sealed class Builder
    {
        private readonly List<string> _keywords = new();

        public Builder AddKeyword(string keyword)
        {
            _keywords.Add(keyword);
            return this;
        }

        public AdRequest Build() => new([.. _keywords]);
    }
}

/// <summary>The settings every request of the process carries.</summary>
public sealed record RequestConfiguration
{
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; init; } = TagForChildDirectedTreatment.Unspecified;

    public IReadOnlyList<string> TestDeviceIds { get; init; } = [];
}
