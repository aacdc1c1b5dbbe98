using CrownTricks.Game.Ads;
using CrownTricks.Game.Common;
using CrownTricks.Game.Layout;
using CrownTricks.Game.Profile;
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.Storage;
using CrownTricks.Tests.Shared;

namespace CrownTricks.Game.Tests.Ads;

/// <summary>
/// The game's screens on the headless host with the ad object "Ads" and a network that answers at once (real
/// worker threads, no latency). Work that comes back from worker threads is waited for with bounded waits:
/// <see cref="WaitFor"/> in real time without frames, <see cref="StepUntil"/> frame by frame.
/// </summary>
internal sealed class AdsGame : IDisposable
{
    public static readonly AdNetworkSettings Instant = new()
    {
        LatencySeconds = 0,
        LatencyJitterSeconds = 0,
        InitializationSeconds = 0,
        Seed = 9,
    };

    private readonly bool _screensBuildAds;

    public AdsGame(AdNetworkSettings? network = null, AdNetworkSettings? fallback = null, bool testing = true,
        IKeyValueStore? store = null, bool withFallback = true, bool nameEntered = true)
    {
        Settings = new GameSettings
        {
            AdNetwork = network ?? Instant,
            FallbackNetwork = fallback ?? Instant,
            AdsTesting = testing,
        };
        store ??= new MemoryKeyValueStore();
        if (nameEntered)
        {
            // A profile from an earlier session: no name prompt covers the menu.
            store.SetInt("isNameEnter", 1);
        }

        Host = HeadlessHost.Start(GameScreens.GamePlay, 4, store, null, Settings);
        _screensBuildAds = Host.Find("Ads") != null;
        if (!_screensBuildAds)
        {
            AdsLayout.Build(Host.Engine, Settings);
        }

        AdsObject = Host.Find("Ads")!;
        Controller = AdsObject.GetComponent<GoogleAdMobController>()!;
        if (!withFallback)
        {
            Host.Engine.Destroy(AdsObject.GetComponent<FallbackAdsManager>()!);
        }
    }

    public GameSettings Settings { get; }

    public HeadlessHost Host { get; }

    public GameObject AdsObject { get; }

    public GoogleAdMobController Controller { get; }

    public Engine Engine => Host.Engine;

    public AdNetwork Network => AdNetwork.For(Host.Engine);

    public string Status => Controller.statusText!.text;

    public GameObject Cover => Controller.popUp_!;

    public int Coins => Preferences.Instance.Coins;

    /// <summary>Reloads the screen set as leaving a match does: the screens build a second "Ads", which must go at once.</summary>
    public void Reload()
    {
        Engine.LoadScreenSet(GameScreens.GamePlay);
        if (!_screensBuildAds)
        {
            AdsLayout.Build(Engine, Settings);
        }

        Host.Frame();
    }

    /// <summary>Runs until the network has started and the interstitial and the video are loaded.</summary>
    public AdsGame Started()
    {
        StepUntil(() => Controller.interstitialAd?.IsLoaded() == true && Controller.rewardedAd?.IsLoaded() == true,
            "the interstitial and the video");
        return this;
    }

    public GameObject? FullScreen(string kind) => Engine.Find("AdOverlay")?.FindChild("FullScreen")?.FindChild(kind);

    public int BannersOnScreen => Engine.Find("AdOverlay")?.FindChild("Banners")?.ChildCount ?? 0;

    public static void WaitFor(Func<bool> condition, string what, double seconds = 10) => Waiting.For(condition, what, seconds);

    /// <summary>Steps frames (with a short real pause between them) until the condition holds; bounded in frames and real time.</summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 20_000) => Waiting.StepUntil(Host.Frame, condition, what, maxFrames, seconds: 20);

    /// <summary>Steps frames one by one until the condition holds and returns the real seconds that took on the manual clock.</summary>
    public double FramesUntil(Func<bool> condition, double maxSeconds)
    {
        double start = Host.RealTime;
        Assert.True(Host.AdvanceUntil(condition, maxSeconds), "the condition did not hold within " + maxSeconds + " s");
        return Host.RealTime - start;
    }

    public void Dispose() => Host.Dispose();
}
