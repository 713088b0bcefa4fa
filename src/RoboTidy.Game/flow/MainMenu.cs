using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Game;

/// <summary>The title screen: starts the music, hides the banner, opens the store pages, and on play shows its loading panel.</summary>
public sealed class MainMenu : Component
{
    /// <summary>The scene the full loading bar leads to.</summary>
    public const string NextScene = SceneNames.Selection;

    /// <summary>The title screen's Play button, where the keyboard's focus starts.</summary>
    public const string PlayButton = "PlayButton";

    /// <summary>The cross-promotion popup's close control, where the focus starts while the popup covers the menu.</summary>
    public const string PromotionClose = "PromoClose";

    protected override void Start()
    {
        this.SetCameraAspect(1.5f);
        OrvaneAds.instance?.Hide_Banner();
        // A 1 left in the store would make the first Update leave the menu at once.
        this.SetPref(ProgressKeys.Load, 0);
        // Found by position: the loading panel must stay this object's second child, here and in
        // go_next.
        transform.GetChild(1).gameObject.SetActive(false);
        var music = Find<AudioSource>("background sound");
        if (music is not null)
        {
            music.Play();
            if (!music.isPlaying)
            {
                music.Play();
            }
        }
    }

    protected override void Update()
    {
        // The bar adds 0.005 per frame, so the 1 comes about 200 frames after the panel opens.
        if (this.GetPref(ProgressKeys.Load) == 1)
        {
            this.SetPref(ProgressKeys.Load, 0);
            World.LoadScene(NextScene);
        }
    }

    public void playbutton()
    {
        this.PlaySound("Clik_1");
        StartSequence(nameof(go_next));
    }

    private IEnumerator<Wait> go_next()
    {
        yield return Wait.Seconds(0.5f);
        transform.GetChild(1).gameObject.SetActive(true);
    }

    public void rateus_button()
    {
        World.App.OpenURL(World.Setting(PageSettings.AppPageIos));
        this.PlaySound("Clik_1");
    }

    public void more_button()
    {
        World.App.OpenURL(World.Setting(PageSettings.DeveloperPageIos));
        this.PlaySound("Clik_1");
    }

    public void PrivacyPolicy() => World.App.OpenURL(World.Setting(PageSettings.PrivacyPolicy));
}

/// <summary>The keys of the web page addresses in the content settings.</summary>
public static class PageSettings
{
    public const string AppPageIos = "app_page_url_ios";
    public const string DeveloperPageIos = "developer_page_url_ios";
    public const string PrivacyPolicy = "privacy_policy_url";
    public const string AppPageAndroid = "app_page_url_android";
    public const string DeveloperPageAndroid = "developer_page_url_android";
}
