using RoboTidy.Ads;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// A button that offers the player a rewarded video. A second after its scene starts it takes the SDK's shared
/// rewarded video, listens to it and asks for a video; from then on the button is interactable (picture at full
/// alpha) exactly while a video can be shown: the SDK's has loaded, or the placement service's "rewardedVideo" is
/// ready. A press shows the SDK's video, else waits for and shows the placement's. A reward grants nothing; it only
/// leads to the next request a second later. The handlers come off the shared video when the button goes.
/// </summary>
public sealed class Orvane_Rewarded_Canvas : Component, IRewardedVideoListener
{
    private RewardBasedVideoAd? rewardBasedVideo;

    // Set and kept as the button's state for the automation view; nothing in the game reads has_requested or didClose.
#pragma warning disable CS0414, CS0169
    private bool has_requested;

    // Raised on the SDK's thread by the reward event, consumed on the main thread by the per-frame handler.
    private volatile bool admob_reward;
    private string placementId = "rewardedVideo";
    private readonly bool isLoaded = false;
    private readonly bool didClose;
#pragma warning restore CS0414, CS0169
    private bool is_initialzed = false;
    private AdService? adServices;

    protected override void Start()
    {
        adServices = AdService.Of(World);
        placementId = AdSettings.Optional(World, AdSettings.RewardedPlacement, placementId);
        Invoke(nameof(Initialize_Things), 1f);
    }

    public void Initialize_Things()
    {
        rewardBasedVideo = adServices?.Sdk.RewardBasedVideo;
        if (rewardBasedVideo is { } video)
        {
            video.Attach(this);
        }

        RequestRewardBasedVideo();
        is_initialzed = true;
    }

    public void RequestRewardBasedVideo()
    {
        rewardBasedVideo?.LoadAd(new AdRequest(), OrvaneAds.rewarded_id);
        has_requested = true;
    }

    /// <summary>The ready test: the SDK's video has loaded, the placement is ready, or a video was marked loaded.</summary>
    public bool is_Video_Loaded() =>
        (rewardBasedVideo?.IsLoaded() ?? false) || (adServices?.Placements.IsReady(placementId) ?? false) || isLoaded;

    protected override void Update()
    {
        if (!is_initialzed)
        {
            return;
        }

        var button = GetComponent<Button>();
        if (button is not null)
        {
            button.interactable = is_Video_Loaded();
        }

        if (GetComponent<Image>() is { } picture)
        {
            picture.color = new Color(1f, 1f, 1f, button is { interactable: true } ? 1f : 0.6f);
        }

        if (admob_reward)
        {
            admob_reward = false;
            Invoke(nameof(RequestRewardBasedVideo), 1f);
        }
    }

    /// <summary>The button's press.</summary>
    public void Show_Mediation_Rewarded_Ad()
    {
        if (rewardBasedVideo is { } video && video.IsLoaded())
        {
            video.Show();
        }
        else if (adServices?.Placements.IsReady(placementId) ?? false)
        {
            StartSequence(WaitForAd());
        }
    }

    /// <summary>Waits frame by frame for the placement to be ready, then shows its video if it has one.</summary>
    public IEnumerator<Wait> WaitForAd()
    {
        var placements = adServices?.Placements;
        if (placements is null)
        {
            yield break;
        }

        while (!placements.IsReady(placementId))
        {
            yield return Wait.NextFrame;
        }

        if (placements.GetPlacementContent(placementId) is { Kind: PlacementContentKind.ShowAd })
        {
            placements.Show(placementId, new ShowOptions(AdFinished));
        }
    }

    /// <summary>The placement video's end: whether finished, skipped or failed, nothing changes.</summary>
    public void AdFinished(ShowResult result)
    {
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) =>
        this.OnMainThread(adServices?.Sdk, () => Log.Write("HandleRewardBasedVideoLoaded event received"));

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        this.OnMainThread(adServices?.Sdk, () =>
        {
            Log.Write("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
            if (World.App.internetReachability != NetworkReachability.NotReachable)
            {
                Invoke(nameof(RequestRewardBasedVideo), 5f);
            }
        });

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) =>
        this.OnMainThread(adServices?.Sdk, () => Log.Write("HandleRewardBasedVideoOpened event received"));

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) =>
        this.OnMainThread(adServices?.Sdk, () => Log.Write("HandleRewardBasedVideoStarted event received"));

    /// <summary>Only raises the flag: the per-frame handler, on the main thread, asks for the next video.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, Reward args) => admob_reward = true;

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) =>
        this.OnMainThread(adServices?.Sdk, () => Log.Write("HandleRewardBasedVideoClosed event received"));

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) =>
        this.OnMainThread(adServices?.Sdk, () => Log.Write("HandleRewardBasedVideoLeftApplication event received"));

    /// <summary>The shared video outlives the button's scene: its handlers must not call into a button that is gone.</summary>
    protected override void OnDestroy()
    {
        if (rewardBasedVideo is not { } video)
        {
            return;
        }

        video.Detach(this);
        rewardBasedVideo = null;
    }
}
