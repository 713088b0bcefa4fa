using System.Globalization;
using RoboTidy.Ads;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>
/// Drives the two advert services from the ad object: the mobile ads SDK (banners, interstitials, the shared
/// rewarded video) and the placement video service. It keeps the ad object alive across scene loads and lets only
/// one copy exist. An interstitial is loaded once the SDK has initialised, shown when asked if it has loaded, and a
/// new one is requested a second after each show; a failed interstitial load is tried again every 5 seconds while
/// the network is reachable. The SDK's events arrive on its own thread, so every handler posts its work to the main
/// thread. In a run without ad services every operation does nothing.
/// </summary>
public sealed class AdsManager : Component, IAdsManager, IRewardedVideoListener
{
    private static BannerView? bannerView;
    private static InterstitialAd? interstitial;

    /// <summary>The SDK's shared rewarded video, taken once the SDK's initialisation has completed.</summary>
    public static RewardBasedVideoAd? rewardBasedVideo;

    public static AdsManager? instance;

    /// <summary>The placement used for the video shown when the last room is done.</summary>
    public string placementId = "video";

    private AdService? adServices;
    private bool rewardHandlersAttached;

    private MobileAds? Sdk => adServices?.Sdk;

    protected override void Awake()
    {
        if (instance is { IsRemoved: false } live && !live.gameObject.IsDestroyed && live.World.IsRunning && live != this)
        {
            Destroy(gameObject);
            return;
        }

        DontDestroyOnLoad(gameObject);
        instance = this;

        // A new run starts with no ad objects: whatever an earlier run left behind belongs to its own services.
        bannerView = null;
        interstitial = null;
        rewardBasedVideo = null;
    }

    protected override void Start()
    {
        adServices = AdService.Of(World);
        if (Sdk is not { } sdk)
        {
            return;
        }

        sdk.SetiOSAppPauseOnBackground(true);
        var testDevices = new List<string> { AdSettings.SimulatorDevice, World.Setting(AdSettings.TestDeviceId) };
        var childDirected = OrvaneAds.IsChildDirected ? TagForChildDirectedTreatment.True : TagForChildDirectedTreatment.False;
        sdk.SetRequestConfiguration(new RequestConfiguration(childDirected, testDevices));
        sdk.Initialize(HandleInitCompleteAction);
        adServices!.Placements.Initialize(OrvaneAds.placement_ad_id, false);
    }

    /// <summary>Called on the SDK's thread; the work runs on the main thread in a later frame.</summary>
    public void HandleInitCompleteAction(InitializationStatus initstatus)
    {
        this.OnMainThread(Sdk, () =>
        {
            Log.Write("Initialization complete");
            Load_Interstitial();
            rewardBasedVideo = Sdk!.RewardBasedVideo;
            Banner_Default();
        });
    }

    // ---- Banners ----

    public void Banner_Top_Smart() => ShowBannerAt(AdSize.SmartBanner, AdPosition.Top);

    public void Banner_Bottom_Smart() => ShowBannerAt(AdSize.SmartBanner, AdPosition.Bottom);

    public void Banner_Top_Left() => ShowBannerAt(AdSize.Banner, AdPosition.TopLeft);

    public void Banner_Top_Right() => ShowBannerAt(AdSize.Banner, AdPosition.TopRight);

    public void Banner_Top_Center() => ShowBannerAt(AdSize.Banner, AdPosition.Top);

    public void Banner_Bottom_Left() => ShowBannerAt(AdSize.Banner, AdPosition.BottomLeft);

    public void Banner_Bottom_Center() => ShowBannerAt(AdSize.Banner, AdPosition.Bottom);

    public void Banner_Bottom_Right() => ShowBannerAt(AdSize.Banner, AdPosition.BottomRight);

    /// <summary>The banner made once the SDK is ready: a standard one at the top left, loaded and hidden at once.</summary>
    public void Banner_Default()
    {
        if (Sdk is not { } sdk)
        {
            return;
        }

        bannerView = sdk.CreateBanner(OrvaneAds.banner_id, AdSize.Banner, AdPosition.TopLeft);
        bannerView.LoadAd(new AdRequest());
        bannerView.Hide();
    }

    public void Hide_Banner() => bannerView?.Hide();

    private void ShowBannerAt(AdSize size, AdPosition position)
    {
        if (Sdk is not { } sdk)
        {
            return;
        }

        bannerView?.Hide();
        bannerView = sdk.CreateBanner(OrvaneAds.banner_id, size, position);
        bannerView.LoadAd(new AdRequest());
    }

    // ---- Interstitials ----

    public void Load_Interstitial()
    {
        if (Sdk is not { } sdk)
        {
            return;
        }

        interstitial = sdk.CreateInterstitial(OrvaneAds.interstatial_id);
        interstitial.OnAdLoaded += HandleOnAdLoaded;
        interstitial.OnAdFailedToLoad += HandleOnAdFailedToLoad;
        interstitial.OnAdOpening += HandleOnAdOpened;
        interstitial.OnAdClosed += HandleOnAdClosed;
        interstitial.OnAdLeavingApplication += HandleOnAdLeavingApplication;
        interstitial.LoadAd(new AdRequest());
    }

    public void Show_Admob_Interstatial()
    {
        if (interstitial is { } ad && ad.IsLoaded())
        {
            ad.Show();
            Invoke(nameof(Load_Interstitial), 1f);
        }
    }

    public void HandleOnAdLoaded(object? sender, EventArgs args) =>
        this.OnMainThread(Sdk, () => Log.Write("HandleAdLoaded event received"));

    public void HandleOnAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        this.OnMainThread(Sdk, () =>
        {
            Log.Write("HandleFailedToReceiveAd event received with message: " + args.Message);
            if (World.App.internetReachability != NetworkReachability.NotReachable)
            {
                Invoke(nameof(Load_Interstitial), 5f);
            }
        });

    public void HandleOnAdOpened(object? sender, EventArgs args) =>
        this.OnMainThread(Sdk, () => Log.Write("HandleAdOpened event received"));

    public void HandleOnAdClosed(object? sender, EventArgs args) =>
        this.OnMainThread(Sdk, () => Log.Write("HandleAdClosed event received"));

    public void HandleOnAdLeavingApplication(object? sender, EventArgs args) =>
        this.OnMainThread(Sdk, () => Log.Write("HandleAdLeavingApplication event received"));

    // ---- Rewarded video ----

    public void Load_RewardBasedVideo()
    {
        if (rewardBasedVideo is not { } video)
        {
            return;
        }

        video.LoadAd(new AdRequest { TagForChildDirectedTreatment = true }, OrvaneAds.rewarded_id);
        if (rewardHandlersAttached)
        {
            return;
        }

        rewardHandlersAttached = true;
        video.Attach(this);
    }

    public void Show_Rewarded_Video()
    {
        if (rewardBasedVideo is { } video && video.IsLoaded())
        {
            video.Show();
            Load_RewardBasedVideo();
        }
    }

    public bool is_reward_loaded() => rewardBasedVideo is { } video && video.IsLoaded();

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) =>
        this.OnMainThread(Sdk, () => Log.Write("HandleRewardBasedVideoLoaded event received"));

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        this.OnMainThread(Sdk, () =>
        {
            Log.Write("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
            Load_RewardBasedVideo();
        });

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) =>
        this.OnMainThread(Sdk, () => Log.Write("HandleRewardBasedVideoOpened event received"));

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) =>
        this.OnMainThread(Sdk, () => Log.Write("HandleRewardBasedVideoStarted event received"));

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args) =>
        this.OnMainThread(Sdk, () => Log.Write("HandleRewardBasedVideoRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type));

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) =>
        this.OnMainThread(Sdk, () => Log.Write("HandleRewardBasedVideoClosed event received"));

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        this.OnMainThread(Sdk, () => Log.Write("HandleRewardBasedVideoLeftApplication event received"));

    // ---- Placement video ----

    public void Show_Placement_Video_Ad()
    {
        if (adServices?.Placements is { } placements && placements.IsReady(placementId))
        {
            ShowAdWhenReady();
        }
    }

    public void ShowAdWhenReady()
    {
        if (adServices?.Placements is not { } placements || !placements.IsReady(placementId))
        {
            return;
        }

        if (placements.GetPlacementContent(placementId) is { Kind: PlacementContentKind.ShowAd })
        {
            placements.Show(placementId);
        }
    }
}
