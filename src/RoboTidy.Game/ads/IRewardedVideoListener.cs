/*
 * Lets different components listen to the one shared rewarded video through the same set of
 * handlers. A component implements the interface and passes itself to the attach extension, which
 * subscribes its methods to the video's events; the detach extension undoes exactly those
 * subscriptions. The events arrive on the SDK's thread, so an implementation must post scene work
 * to the main thread, as AdsManager does.
 */
using RoboTidy.Ads;

namespace RoboTidy.Game;

/// <summary>The handlers of the shared rewarded video's seven events, as the ad manager and the rewarded button have them.</summary>
public interface IRewardedVideoListener
{
    void HandleRewardBasedVideoLoaded(object? sender, EventArgs args);

    void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args);

    void HandleRewardBasedVideoOpened(object? sender, EventArgs args);

    void HandleRewardBasedVideoStarted(object? sender, EventArgs args);

    void HandleRewardBasedVideoRewarded(object? sender, Reward args);

    void HandleRewardBasedVideoClosed(object? sender, EventArgs args);

    void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args);
}

/// <summary>Attaches and detaches a listener's seven handlers on the shared rewarded video in one place.</summary>
public static class RewardedVideoEvents
{
    /// <summary>
    /// Does not check for an earlier subscription: attaching the same listener twice makes each
    /// event call its handler twice, so AdsManager guards its call with a flag.
    /// </summary>
    public static void Attach(this RewardBasedVideoAd video, IRewardedVideoListener l)
    {
        video.OnAdLoaded += l.HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad += l.HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening += l.HandleRewardBasedVideoOpened;
        video.OnAdStarted += l.HandleRewardBasedVideoStarted;
        video.OnAdRewarded += l.HandleRewardBasedVideoRewarded;
        video.OnAdClosed += l.HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication += l.HandleRewardBasedVideoLeftApplication;
    }

    /// <summary>
    /// Delegates match by target and method, so pass the same listener instance that was attached;
    /// for one never attached, this changes nothing.
    /// </summary>
    public static void Detach(this RewardBasedVideoAd video, IRewardedVideoListener l)
    {
        video.OnAdLoaded -= l.HandleRewardBasedVideoLoaded;
        video.OnAdFailedToLoad -= l.HandleRewardBasedVideoFailedToLoad;
        video.OnAdOpening -= l.HandleRewardBasedVideoOpened;
        video.OnAdStarted -= l.HandleRewardBasedVideoStarted;
        video.OnAdRewarded -= l.HandleRewardBasedVideoRewarded;
        video.OnAdClosed -= l.HandleRewardBasedVideoClosed;
        video.OnAdLeavingApplication -= l.HandleRewardBasedVideoLeftApplication;
    }
}
