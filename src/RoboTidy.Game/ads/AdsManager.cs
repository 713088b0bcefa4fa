using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>
/// Drives the advertising services from the ad object. It keeps that object alive across scene loads and lets only
/// one copy exist; the advert operations themselves do nothing yet.
/// </summary>
public sealed class AdsManager : Component, IAdsManager
{
    public static AdsManager? instance;

    /// <summary>The placement used for the video shown when the last room is done.</summary>
    public string placementId = "video";

    protected override void Awake()
    {
        if (instance is { IsRemoved: false } live && !live.gameObject.IsDestroyed && live.World.IsRunning && live != this)
        {
            Destroy(gameObject);
            return;
        }

        DontDestroyOnLoad(gameObject);
        instance = this;
    }

    public void Banner_Top_Smart()
    {
    }

    public void Banner_Bottom_Smart()
    {
    }

    public void Banner_Top_Left()
    {
    }

    public void Banner_Top_Center()
    {
    }

    public void Banner_Top_Right()
    {
    }

    public void Banner_Bottom_Left()
    {
    }

    public void Banner_Bottom_Right()
    {
    }

    public void Banner_Bottom_Center()
    {
    }

    public void Hide_Banner()
    {
    }

    public void Show_Admob_Interstatial()
    {
    }

    public void Show_Rewarded_Video()
    {
    }

    public void Show_Placement_Video_Ad()
    {
    }
}
