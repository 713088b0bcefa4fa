using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Ads;

/// <summary>
/// What the player sees of the adverts: one full-window advert at a time, and the banner strips. An interstitial
/// shows its close button after a countdown; a placement video plays its bar and may be skipped after the same
/// countdown; a rewarded video plays its bar to the end, grants its reward, and only then offers the close button.
/// Escape works as the close button while that is showing.
/// </summary>
public sealed class AdScreen : Component
{
    private readonly Dictionary<BannerView, GameObject> _banners = new(ReferenceEqualityComparer.Instance);
    private AdService _service = null!;
    private GameObject _bannerParent = null!;
    private AdScreenParts _parts = null!;
    private string[] _closeIn = [];
    private string[] _skipIn = [];
    private string[] _endsIn = [];
    private IShownAdvert? _shown;
    private AdCreative? _creative;
    private int _elapsed;
    private int _countdownFrames;
    private int _videoFrames;
    private int _shownSeconds;
    private bool _closable;
    private bool _ended;

    /// <summary>The kind of full-window advert on screen ("interstitial", "rewarded", "placement"), or null.</summary>
    public string? ShowingKind => _shown?.Kind switch
    {
        AdvertKind.Interstitial => "interstitial",
        AdvertKind.Rewarded => "rewarded",
        AdvertKind.Placement => "placement",
        _ => null,
    };

    /// <summary>Whether the close button of the advert on screen is showing.</summary>
    public bool CanClose => _shown is not null && _closable;

    /// <summary>The close button of the advert on screen while it can be pressed, else null (where a keyboard's focus belongs).</summary>
    public GameObject? CloseControl => CanClose ? _parts.Close : null;

    internal void Attach(AdService service, GameObject bannerParent, AdScreenParts parts)
    {
        _service = service;
        _bannerParent = bannerParent;
        _parts = parts;
        _countdownFrames = Math.Max(1, FrameClock.ToFrames(service.Options.CountdownSeconds));
        _videoFrames = Math.Max(1, FrameClock.ToFrames(service.Options.VideoSeconds));

        // Every countdown text is made once, so that the per-frame step allocates nothing.
        var longest = (Math.Max(_countdownFrames, _videoFrames) / FrameClock.FramesPerSecond) + 2;
        _closeIn = Texts("Close in ", longest);
        _skipIn = Texts("Skip in ", longest);
        _endsIn = Texts("Ends in ", longest);
    }

    /// <summary>The close button's handler: closes the advert once closing is allowed.</summary>
    public void CloseAdvert()
    {
        if (CanClose)
        {
            Close();
        }
    }

    /// <summary>The "Play free" link's handler: opens the advertised game's page, and the player leaves through the advert.</summary>
    public void OpenAdvertisedGame()
    {
        if (_shown is null || _creative is null)
        {
            return;
        }

        World.App.OpenURL(World.Setting(_creative.AddressSetting));
        _shown.LeftApplication();
    }

    /// <summary>Puts a full-window advert on screen; false while another one is there.</summary>
    internal bool Open(IShownAdvert advert)
    {
        if (_shown is not null)
        {
            return false;
        }

        _shown = advert;
        _creative = _service.Sdk.NextCreative();
        _elapsed = 0;
        _closable = false;
        _ended = false;
        _shownSeconds = -1;
        var video = advert.Kind != AdvertKind.Interstitial;
        _parts.Title.text = _creative.Title;
        _parts.Tagline.text = _creative.Tagline;
        _parts.Picture.sprite = _creative.Picture;
        _parts.Progress.SetActive(video);
        _parts.ProgressFill.fillAmount = 0f;
        _parts.Status.text = advert.Kind == AdvertKind.Rewarded ? "Watch to the end" : video ? "Video" : "";
        _parts.Close.SetActive(false);
        _parts.Countdown.gameObject.SetActive(true);
        ShowCountdown();
        _parts.Fullscreen.SetActive(true);
        return true;
    }

    /// <summary>Takes the advert off the screen and tells it; false when none was showing.</summary>
    internal bool Close()
    {
        if (_shown is not { } advert)
        {
            return false;
        }

        var watched = _ended;
        _shown = null;
        _creative = null;
        _parts.Fullscreen.SetActive(false);
        advert.Closed(watched);
        return true;
    }

    /// <summary>Shows or takes away a banner's strip.</summary>
    internal void ShowBanner(BannerView view, bool shown)
    {
        if (shown && !_banners.ContainsKey(view))
        {
            _banners[view] = AdScreenLayout.BuildBanner(World, _bannerParent, view, _service.Options.Art);
        }
        else if (!shown && _banners.Remove(view, out var strip))
        {
            Destroy(strip);
        }
    }

    /// <summary>One frame of the advert on screen.</summary>
    internal void Tick()
    {
        if (_shown is not { } advert)
        {
            return;
        }

        _elapsed++;
        if (advert.Kind != AdvertKind.Interstitial && !_ended)
        {
            _parts.ProgressFill.fillAmount = MathF.Min(1f, _elapsed / (float)_videoFrames);
            if (_elapsed >= _videoFrames)
            {
                _ended = true;
                if (advert.Kind == AdvertKind.Rewarded)
                {
                    _parts.Status.text = "Thanks for watching!";
                }

                advert.Ended();
            }
        }

        if (!_closable)
        {
            if (_elapsed >= CloseAt(advert))
            {
                _closable = true;
                _parts.Countdown.gameObject.SetActive(false);
                _parts.Close.SetActive(true);
            }
            else
            {
                ShowCountdown();
            }
        }

        // The game must not see Escape while an advert covers it; with the close button there, Escape closes.
        var input = World.Input;
        if (input.GetKey(Key.Escape))
        {
            input.TakeKey(Key.Escape);
            if (_closable)
            {
                Close();
            }
        }
    }

    private int CloseAt(IShownAdvert advert) => advert.Kind == AdvertKind.Rewarded ? _videoFrames : _countdownFrames;

    private void ShowCountdown()
    {
        var advert = _shown!;
        var remaining = CloseAt(advert) - _elapsed;
        var seconds = Math.Clamp((remaining + FrameClock.FramesPerSecond - 1) / FrameClock.FramesPerSecond, 0, _closeIn.Length - 1);
        if (seconds == _shownSeconds)
        {
            return;
        }

        _shownSeconds = seconds;
        _parts.Countdown.text = advert.Kind switch
        {
            AdvertKind.Interstitial => _closeIn[seconds],
            AdvertKind.Placement => _skipIn[seconds],
            _ => _endsIn[seconds],
        };
    }

    private static string[] Texts(string prefix, int count)
    {
        var texts = new string[count + 1];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
