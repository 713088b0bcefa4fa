using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>
/// The game's single entry point to advertising and the holder of the ad identifiers. It sits on the ad object of
/// the first scene; when it wakes it becomes the one instance (a later copy's object is destroyed at once) and
/// copies the Android identifiers into the statics that the ad manager reads.
/// </summary>
public sealed class OrvaneAds : Component
{
    public string AndroidAppID = "";
    public string AndroidBannerID = "";
    public string AndroidInterstatialID = "";
    public string AndroidRewardedID = "";
    public string IOSAppID = "";
    public string IOSBannerID = "";
    public string IOSInterstatialID = "";
    public string IOSRewardedID = "";
    public string FBAndroidBannerID = "";
    public string FBAndroidInterstatialID = "";
    public string FBAndroidRewardedID = "";
    public string FB_IOSBannerID = "";
    public string FB_IOSInterstatialID = "";
    public string FB_IOSRewardedID = "";
    public string PlacementAndroidID = "";
    public string PlacementIOS_ID = "";
    public bool IsChildDirected_Android;
    public bool IsChildDirected_IOS;

    public static string app_id = "";
    public static string banner_id = "";
    public static string interstatial_id = "";
    public static string rewarded_id = "";
    public static string fb_banner_id = "";
    public static string fb_interstatial_id = "";
    public static string fb_rewarded_id = "";
    public static string placement_ad_id = "";
    public static bool IsChildDirected;
    public static OrvaneAds? instance;

    /// <summary>Banner places, in the order the ad settings number them.</summary>
    public enum BannerPosition
    {
        TopSmart = 0,
        BottomSmart = 1,
        TopLeft = 2,
        TopCcenter = 3,
        TopRight = 4,
        BottomLeft = 5,
        BottomRight = 6,
        BottomCenter = 7,
    }

    /// <summary>Whether the facade is alive in a running world (a facade of a finished run does not count).</summary>
    private static bool IsLive(OrvaneAds? facade) =>
        facade is { IsRemoved: false } && !facade.gameObject.IsDestroyed && facade.World.IsRunning;

    protected override void Awake()
    {
        if (IsLive(instance) && instance != this)
        {
            Destroy(gameObject);
        }
        else
        {
            instance = this;
        }

        app_id = AndroidAppID;
        banner_id = AndroidBannerID;
        interstatial_id = AndroidInterstatialID;
        rewarded_id = AndroidRewardedID;
        fb_banner_id = FBAndroidBannerID;
        fb_interstatial_id = FBAndroidInterstatialID;
        fb_rewarded_id = FBAndroidRewardedID;
        placement_ad_id = PlacementAndroidID;
        IsChildDirected = IsChildDirected_Android;
    }

    private IAdsManager? Manager
    {
        get
        {
            foreach (var c in gameObject.Components)
            {
                if (c is IAdsManager m && !c.IsRemoved)
                {
                    return m;
                }
            }

            return null;
        }
    }

    public void ShowBanner(BannerPosition pos)
    {
        var m = Manager;
        switch (pos)
        {
            case BannerPosition.TopSmart: m?.Banner_Top_Smart(); break;
            case BannerPosition.BottomSmart: m?.Banner_Bottom_Smart(); break;
            case BannerPosition.TopLeft: m?.Banner_Top_Left(); break;
            case BannerPosition.TopCcenter: m?.Banner_Top_Center(); break;
            case BannerPosition.TopRight: m?.Banner_Top_Right(); break;
            case BannerPosition.BottomLeft: m?.Banner_Bottom_Left(); break;
            case BannerPosition.BottomRight: m?.Banner_Bottom_Right(); break;
            case BannerPosition.BottomCenter: m?.Banner_Bottom_Center(); break;
            default: Log.Write("Default Banner"); break;
        }
    }

    /// <summary>The integer form, for a button binding in content.</summary>
    public void ShowBanner(int pos) => ShowBanner((BannerPosition)pos);

    public void Hide_Banner() => Manager?.Hide_Banner();

    public void Default_Hide_Banner() => Manager?.Hide_Banner();

    public void Show_Interstatial() => Manager?.Show_Admob_Interstatial();

    public void Show_Rewarded_Video() => Manager?.Show_Rewarded_Video();

    public void Show_Placement_video_Ad() => Manager?.Show_Placement_Video_Ad();
}
