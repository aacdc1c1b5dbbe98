using System.Globalization;
using CrownTricks.Game.Common;
using CrownTricks.Platform.Ads;
using CrownTricks.Platform.Scene;
using CrownTricks.Platform.UI;

namespace CrownTricks.Game.Ads;

/// <summary>
/// The one ad controller of the run, on the object "Ads", which survives every reload of the screens. It starts
/// the ad network, keeps the two banners, paces interstitials behind a short cover (one second before the ad,
/// half a second after, on real time so that a paused match does not hold it up), falls back to the second
/// network when no interstitial is ready, and serves the rewarded video that pays coins through the menu, the
/// rewarded interstitial, the app-open ad shown when the game comes back from the background, and the network's
/// inspector. Other parts reach it by message name ("ShowInterstitial", "ShowRewardedAd", ...).
///
/// Threads: the network raises its events on worker threads. The banner, interstitial and video events raise the
/// hooks directly; whatever a hook's listener changes on screen or in the profile (paying the reward, loading the
/// next ad) is handed to the frame loop first. Every other callback stores handles and flags only and hands
/// status lines, log lines and destruction of ads to the network's main-thread executor.
/// </summary>
public sealed class GoogleAdMobController : Component, IAdStatus
{
    // ------------------------------------------------------------------ settings (filled by the layout)

    public string bannder_id = "";
    public string inter_id = "";
    public string rwd_id = "";

    /// <summary>Use the network's published test units in place of the three ids above.</summary>
    public bool isTesting;

    /// <summary>The one test device (32 upper-case hexadecimal digits).</summary>
    public string testDeviceId = "";

    /// <summary>The one targeting keyword every request carries.</summary>
    public string keyword = "";

    /// <summary>The cover shown around an interstitial.</summary>
    public GameObject? popUp_;

    /// <summary>Receives one-line status messages; optional.</summary>
    public Label? statusText;

    /// <summary>The network's fill, latency and video length, applied when the controller starts; none keeps the network's own.</summary>
    public AdNetworkSettings? networkSettings;

    // ------------------------------------------------------------------ hooks (listeners set up with the screen)

    public readonly AdHook OnAdLoadedEvent = new();
    public readonly AdHook OnAdFailedToLoadEvent = new();
    public readonly AdHook OnAdOpeningEvent = new();
    public readonly AdHook OnAdClosedEvent = new();
    public readonly AdHook OnInterAdClosedEvent = new();
    public readonly AdHook OnRewardedAdClosedEvent = new();
    public readonly AdHook OnUserEarnedRewardEvent = new();

    // ------------------------------------------------------------------ state

    public BannerView? bannerView;
    public BannerView? bigbannerView;
    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedAd;
    public volatile RewardedInterstitialAd? rewardedInterstitialAd;
    public volatile AppOpenAd? appOpenAd;
    public volatile bool isShowingAppOpenAd;

    /// <summary>The menu object "MenuCanvas"; looked up every frame while there is none.</summary>
    public GameObject? MenuObj;

    public bool isFirstTimer;
    public bool isSectimer;
    public float timeLeft;
    public float timeLeft2;

    public FallbackAdsManager? fallbackAds;

    /// <summary>Every status message, on the frame loop, whether or not there is a label to show it.</summary>
    public event Action<string>? StatusPrinted;

    /// <summary>The one live controller of this process (of this engine, in tests that run several at once), or none.</summary>
    public static GoogleAdMobController? instanceRef
    {
        get => Engine.Current is { } engine ? Holder(engine).Live : null;
        set
        {
            if (Engine.Current is { } engine)
            {
                Holder(engine).Value = value;
            }
        }
    }

    private AdNetwork Network => AdNetwork.For(Engine);

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        InstanceHolder holder = Holder(Engine);
        if (holder.Live is { } other && other != this)
        {
            // The screens are built afresh at every load; the controller of the first load stays.
            Engine.Destroy(gameObject);
            return;
        }

        holder.Value = this;
        Engine.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        AdNetwork network = Network;
        if (networkSettings != null)
        {
            network.Settings = networkSettings;
        }

        // The game stands still under a full-screen ad, as an app does on a phone.
        network.PauseAppWhileFullScreen = true;

        var deviceIds = new List<string> { AdNetwork.SimulatorDeviceId, testDeviceId };
        if (isTesting)
        {
            bannder_id = AdNetwork.TestUnits.Banner;
            inter_id = AdNetwork.TestUnits.Interstitial;
            rwd_id = AdNetwork.TestUnits.Rewarded;
        }

        network.SetRequestConfiguration(new RequestConfiguration
        {
            TagForChildDirectedTreatment = TagForChildDirectedTreatment.Unspecified,
            TestDeviceIds = deviceIds,
        });

        // The completion arrives on a worker thread: it only hands the rest of the start-up to the frame loop.
        network.Initialize(_ => network.RunOnFrameLoop(HandleInitCompleteAction));
    }

    private void HandleInitCompleteAction()
    {
        if (IsDestroyed)
        {
            return;
        }

        PrintStatus("Initialization complete");
        RequestBigBannerAd();
        RequestBannerAd();
        RequestAndLoadInterstitialAd();
        RequestAndLoadRewardedAd();
        fallbackAds = GetComponent<FallbackAdsManager>();
        fallbackAds?.Initialize();
    }

    protected override void Update()
    {
        if (MenuObj == null || MenuObj.IsDestroyed)
        {
            MenuObj = Engine.Find("MenuCanvas");
        }

        // The cover's countdowns run on real time: a paused match (time scale 0) does not stop them.
        float dt = (float)Engine.Clock.UnscaledDeltaTime;
        if (isFirstTimer)
        {
            if (timeLeft < 0.02f)
            {
                isFirstTimer = false;
                ShowInterstitialAd();
                timeLeft2 = 0.5f;
                isSectimer = true;
            }

            timeLeft -= dt;
        }

        if (isSectimer)
        {
            if (timeLeft2 < 0.02f)
            {
                OffAdmobIntWait();
            }

            timeLeft2 -= dt;
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            ShowAppOpenAd();
        }
    }

    protected override void OnDestroy()
    {
        InstanceHolder holder = Holder(Engine);
        if (holder.Value == this)
        {
            holder.Value = null;
        }
    }

    // ------------------------------------------------------------------ requests and status

    private AdRequest CreateAdRequest() => new AdRequest.Builder().AddKeyword(keyword).Build();

    private void PrintStatus(string status)
    {
        if (!Engine.IsMainThread)
        {
            Engine.Post(() => PrintStatus(status));
            return;
        }

        if (statusText != null)
        {
            statusText.text = status;
        }

        StatusPrinted?.Invoke(status);
    }

    /// <summary>True when called on the frame loop; otherwise hands <paramref name="work"/> over to it and returns false.</summary>
    private bool OnFrameLoop(Action work)
    {
        if (Engine.IsMainThread)
        {
            return true;
        }

        Engine.Post(work);
        return false;
    }

    // ------------------------------------------------------------------ banners

    public void RequestBannerAd()
    {
        PrintStatus("Requesting Banner Ad.");
        Engine.Log.Write("Reuest banner..");
        bannerView?.Destroy();
        bannerView = NewBanner(AdSize.Banner, AdPosition.Top);
    }

    public void DestroyBannerAd()
    {
        if (bannerView != null)
        {
            bannerView.Destroy();
            bannerView = null;
        }
    }

    public void RequestBigBannerAd()
    {
        PrintStatus("Requesting Banner Ad.");
        bigbannerView?.Destroy();
        bigbannerView = NewBanner(AdSize.MediumRectangle, AdPosition.BottomRight);
    }

    public void DestroyBigBannerAd()
    {
        if (bigbannerView != null)
        {
            bigbannerView.Destroy();
            bigbannerView = null;
        }
    }

    private BannerView NewBanner(AdSize size, AdPosition position)
    {
        var banner = new BannerView(Network, bannder_id, size, position);
        banner.Loaded += OnAdLoadedEvent.Invoke;
        banner.FailedToLoad += _ => OnAdFailedToLoadEvent.Invoke();
        banner.Opening += OnAdOpeningEvent.Invoke;
        banner.Closed += OnAdClosedEvent.Invoke;
        banner.Load(CreateAdRequest());
        return banner;
    }

    // ------------------------------------------------------------------ interstitial

    /// <summary>True when an interstitial is loaded, else whether the fallback has its video loaded.</summary>
    public bool isAdLoaded()
    {
        if (interstitialAd != null && interstitialAd.IsLoaded())
        {
            return true;
        }

        return fallbackAds != null && fallbackAds.IsLoaded(FallbackAdsManager.VideoPlacement);
    }

    public void RequestAndLoadInterstitialAd()
    {
        PrintStatus("Requesting Interstitial Ad.");
        interstitialAd?.Destroy();
        var ad = new InterstitialAd(Network, inter_id);
        ad.Loaded += OnAdLoadedEvent.Invoke;
        ad.FailedToLoad += _ => OnAdFailedToLoadEvent.Invoke();
        ad.Opening += OnAdOpeningEvent.Invoke;
        ad.Closed += OnInterAdClosedEvent.Invoke;
        interstitialAd = ad;
        ad.Load(CreateAdRequest());
    }

    public void ShowInterstitialAd()
    {
        if (interstitialAd != null && interstitialAd.IsLoaded())
        {
            interstitialAd.Show();
        }
        else
        {
            PrintStatus("Interstitial ad is not ready yet");
        }
    }

    /// <summary>The interstitial request of the match and the menu: behind the cover when one is loaded, else the fallback and a new load.</summary>
    public void ShowInterstitial()
    {
        Engine.Log.Write("Show Inter");
        if (interstitialAd == null)
        {
            // The network has not finished starting.
            return;
        }

        if (interstitialAd.IsLoaded())
        {
            Engine.Log.Write("Show Inter");
            OnAdmobIntWait();
            return;
        }

        if (fallbackAds != null)
        {
            if (fallbackAds.IsLoaded(FallbackAdsManager.VideoPlacement))
            {
                fallbackAds.Show(FallbackAdsManager.VideoPlacement);
            }
            else
            {
                fallbackAds.Load(FallbackAdsManager.VideoPlacement);
            }
        }

        RequestAndLoadInterstitialAd();
    }

    /// <summary>The menu's request when the Back key opens the quit prompt: the same as <see cref="ShowInterstitial"/>.</summary>
    public void ShowSecondInterstitial() => ShowInterstitial();

    public void DestroyInterstitialAd()
    {
        if (interstitialAd != null)
        {
            interstitialAd.Destroy();
            interstitialAd = null;
        }
    }

    /// <summary>Shows the cover and starts the one-second pre-roll (restarting it when one runs).</summary>
    public void OnAdmobIntWait()
    {
        popUp_?.SetActive(true);
        timeLeft = 1.0f;
        isFirstTimer = true;
    }

    /// <summary>Shows the interstitial at once and starts the half-second post-roll.</summary>
    public void ShowAdmobInt()
    {
        ShowInterstitialAd();
        timeLeft2 = 0.5f;
        isSectimer = true;
    }

    public void OffAdmobIntWait()
    {
        isFirstTimer = false;
        isSectimer = false;
        popUp_?.SetActive(false);
    }

    /// <summary>Loads the next interstitial once one was closed (a listener of <see cref="OnInterAdClosedEvent"/>).</summary>
    public void OnAdCloseInterAd()
    {
        if (OnFrameLoop(OnAdCloseInterAd))
        {
            RequestAndLoadInterstitialAd();
        }
    }

    // ------------------------------------------------------------------ rewarded video

    public void RequestAndLoadRewardedAd()
    {
        PrintStatus("Requesting Rewarded Ad.");
        var ad = new RewardedAd(Network, rwd_id);
        ad.Loaded += OnAdLoadedEvent.Invoke;
        ad.FailedToLoad += _ => OnAdFailedToLoadEvent.Invoke();
        ad.Opening += OnAdOpeningEvent.Invoke;
        ad.FailedToShow += _ => OnRewardedAdClosedEvent.Invoke();
        ad.Closed += OnAdClosedEvent.Invoke;
        ad.UserEarnedReward += _ => OnUserEarnedRewardEvent.Invoke();
        rewardedAd = ad;
        ad.Load(CreateAdRequest());
    }

    /// <summary>Asks the network to show the video, loaded or not, shown before or not.</summary>
    public void ShowRewardedAd()
    {
        if (rewardedAd != null)
        {
            rewardedAd.Show();
        }
        else
        {
            PrintStatus("Rewarded ad is not ready yet.");
        }
    }

    /// <summary>
    /// Pays a watched video through the menu's coin operation ("AddCoins", 20 coins), whatever the network reported.
    /// It changes the profile and the menu, so it always runs on the frame loop, whichever thread raised the reward.
    /// </summary>
    public void AddRewardSucessfully()
    {
        if (!OnFrameLoop(AddRewardSucessfully))
        {
            return;
        }

        if (MenuObj != null && !MenuObj.IsDestroyed)
        {
            MenuObj.SendMessage("AddCoins");
        }
    }

    /// <summary>
    /// Loads the next video once one was closed or failed to show. The banners raise the same "closed" hook when
    /// they are clicked: a video that is loaded and not shown yet is kept then, so that "Watch video" still pays.
    /// </summary>
    public void OnAdCloseRewardedAd()
    {
        if (OnFrameLoop(OnAdCloseRewardedAd) && rewardedAd?.IsLoaded() != true)
        {
            RequestAndLoadRewardedAd();
        }
    }

    // ------------------------------------------------------------------ rewarded interstitial

    public void RequestAndLoadRewardedInterstitialAd()
    {
        PrintStatus("Requesting Rewarded Interstitial Ad.");
        AdNetwork network = Network;
        RewardedInterstitialAd.Load(network, AdNetwork.TestUnits.RewardedInterstitial, CreateAdRequest(), (ad, error) =>
        {
            if (error != null || ad == null)
            {
                network.RunOnFrameLoop(() => PrintStatus("RewardedInterstitialAd load failed, error: " + error));
                return;
            }

            // The ad is handed out only once it reports back: the load arrives on a worker, and the frame loop may
            // show the ad as soon as it sees it.
            ad.Presented += () => network.RunOnFrameLoop(() => PrintStatus("Rewarded Interstitial presented."));
            ad.Dismissed += () =>
            {
                Forget(ad);
                network.RunOnFrameLoop(() => PrintStatus("Rewarded Interstitial dismissed."));
            };
            ad.FailedToPresent += _ =>
            {
                Forget(ad);
                network.RunOnFrameLoop(() => PrintStatus("Rewarded Interstitial failed to present."));
            };
            rewardedInterstitialAd = ad;
            network.RunOnFrameLoop(() => PrintStatus("RewardedInterstitialAd loaded"));
        });
    }

    public void ShowRewardedInterstitialAd()
    {
        RewardedInterstitialAd? ad = rewardedInterstitialAd;
        if (ad == null)
        {
            PrintStatus("Rewarded ad is not ready yet.");
            return;
        }

        // Only a status line: this format pays no coins.
        AdNetwork network = Network;
        ad.Show(reward => network.RunOnFrameLoop(() =>
            PrintStatus("User Rewarded: " + reward.Amount.ToString(CultureInfo.InvariantCulture))));
    }

    private void Forget(RewardedInterstitialAd ad)
    {
        if (rewardedInterstitialAd == ad)
        {
            rewardedInterstitialAd = null;
        }
    }

    // ------------------------------------------------------------------ app-open ad

    public void RequestAndLoadAppOpenAd()
    {
        PrintStatus("Requesting App Open Ad.");
        AdNetwork network = Network;
        AppOpenAd.Load(network, AdNetwork.TestUnits.AppOpen, ScreenOrientation.Portrait, CreateAdRequest(), (ad, error) =>
        {
            if (error != null || ad == null)
            {
                network.RunOnFrameLoop(() => PrintStatus("AppOpenAd load failed, error: " + error));
                return;
            }

            appOpenAd = ad;
            network.RunOnFrameLoop(() => PrintStatus("AppOpenAd loaded. Please background the app and return."));
        });
    }

    /// <summary>Shows the held app-open ad when the game comes back from the background; never two at once, each ad once.</summary>
    public void ShowAppOpenAd()
    {
        AppOpenAd? ad = appOpenAd;
        if (isShowingAppOpenAd || ad == null)
        {
            return;
        }

        AdNetwork network = Network;
        ad.Dismissed += () =>
        {
            isShowingAppOpenAd = false;
            network.RunOnFrameLoop(() =>
            {
                Engine.Log.Write("AppOpenAd dismissed.");
                DropAppOpenAd(ad);
            });
        };
        ad.FailedToPresent += error =>
        {
            isShowingAppOpenAd = false;
            string message = error.GetMessage();
            network.RunOnFrameLoop(() =>
            {
                PrintStatus("AppOpenAd present failed, error: " + message);
                DropAppOpenAd(ad);
            });
        };
        ad.Presented += () =>
        {
            isShowingAppOpenAd = true;
            network.RunOnFrameLoop(() => Engine.Log.Write("AppOpenAd presented."));
        };
        ad.ImpressionRecorded += () => network.RunOnFrameLoop(() => Engine.Log.Write("AppOpenAd recorded an impression."));
        ad.Paid += value =>
        {
            string currency = value.CurrencyCode;
            long micros = value.Value;
            network.RunOnFrameLoop(() => PrintStatus(string.Create(CultureInfo.InvariantCulture,
                $"AppOpenAd received a paid event. (currency: {currency}, value: {micros})")));
        };
        ad.Show();
    }

    private void DropAppOpenAd(AppOpenAd ad)
    {
        ad.Destroy();
        if (appOpenAd == ad)
        {
            appOpenAd = null;
        }
    }

    // ------------------------------------------------------------------ inspector

    public void OpenAdInspector()
    {
        PrintStatus("Open Ad Inspector.");
        AdNetwork network = Network;
        network.OpenAdInspector(error =>
        {
            if (error == null)
            {
                network.RunOnFrameLoop(() => PrintStatus("Ad Inspector closed."));
            }
            else
            {
                string message = error.GetMessage();
                network.RunOnFrameLoop(() => PrintStatus("Ad Inspector failed to open, error: " + message));
            }
        });
    }

    // ------------------------------------------------------------------ the one instance per engine

    private static InstanceHolder Holder(Engine engine) => engine.Singleton(() => new InstanceHolder());

    private sealed class InstanceHolder
    {
        public GoogleAdMobController? Value;

        /// <summary>A controller whose object has been destroyed counts as none.</summary>
        public GoogleAdMobController? Live => Value is { IsDestroyed: false } c && !c.gameObject.IsDestroyed ? c : null;
    }
}
