using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Ads;

/// <summary>The parts of the full-window advert that change while it shows.</summary>
internal sealed record AdScreenParts(
    GameObject Fullscreen,
    Text Title,
    Text Tagline,
    Image Picture,
    Text Countdown,
    GameObject Progress,
    Image ProgressFill,
    Text Status,
    GameObject Close);

/// <summary>
/// Builds what the adverts look like, with the platform's own UI objects on a kept canvas drawn above every scene's:
/// the full-window card (a dim that takes every press, the advertised game's picture, title and line, a countdown,
/// a video bar, a "Play free" link and a close button) and the banner strips. Reference pixels of the world's
/// canvas, origin at the centre, y up; the card is laid out for a canvas at least 960 x 630. Every name starts with "Ad" so that no game lookup can meet one.
/// </summary>
internal static class AdScreenLayout
{
    /// <summary>Above every canvas of the game's scenes.</summary>
    public const int SortingOrder = 1000;

    public static readonly Vector2 StandardBannerSize = new(468, 60);

    private static readonly Color Ink = new(0.369f, 0.227f, 0.141f, 1f);          // #5e3a24
    private static readonly Color Header = new(0.710f, 0.263f, 0.227f, 1f);       // #b5433a
    private static readonly Color Teal = new(0.075f, 0.447f, 0.408f, 1f);         // #137268
    private static readonly Color Cream = new(1f, 0.957f, 0.878f, 1f);            // #fff4e0
    private static readonly Color Dim = new(0.106f, 0.063f, 0.125f, 0.86f);       // #1b1020, as ui/dim

    public static AdScreen Build(AdService service)
    {
        var world = service.World;
        var art = service.Options.Art;
        var canvasObject = world.CreateObject("AdCanvas", service.gameObject);
        canvasObject.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var screen = canvasObject.AddComponent<AdScreen>();
        var banners = world.CreateObject("AdBanners", canvasObject);
        var full = world.CreateObject("AdFullscreen", canvasObject, active: false);

        // The dim (a plain rectangle, so no huge texture) reaches past the letterbox bars: no press anywhere in the
        // window gets through to the game.
        Picture(world, "AdDim", full, Vector2.Zero, null, new Vector2(4050, 2700), Dim, catchesPresses: true);
        var card = Picture(world, "AdCard", full, Vector2.Zero, art.Card, new Vector2(960, 630), catchesPresses: true);
        Label(world, "AdBadge", card, new Vector2(-370, 172), "Advert", 22, Color.White, new Vector2(120, 30), Header);
        var title = Label(world, "AdTitle", card, new Vector2(0, 232), "", 50, Color.White, new Vector2(640, 64), Header);
        var countdown = Label(world, "AdCountdown", card, new Vector2(365, 172), "", 24, Color.White, new Vector2(150, 32), Header);
        var picture = Picture(world, "AdPicture", card, new Vector2(-200, -78), null, new Vector2(440, 330)).GetComponent<Image>()!;
        var tagline = Label(world, "AdTagline", card, new Vector2(230, 40), "", 30, Ink, new Vector2(400, 150), Color.Clear);

        var progress = Picture(world, "AdProgress", card, new Vector2(230, -90), art.BarBack, new Vector2(400, 34));
        var fill = Picture(world, "AdProgressFill", progress, Vector2.Zero, art.BarFill, new Vector2(392, 26)).GetComponent<Image>()!;
        var status = Label(world, "AdStatus", card, new Vector2(230, -135), "", 24, Ink, new Vector2(400, 32), Color.Clear);

        var get = MakeButton(world, "AdGetButton", card, new Vector2(230, -215), art.LinkButton, new Vector2(220, 80), nameof(AdScreen.OpenAdvertisedGame));
        Label(world, "AdGetLabel", get, new Vector2(0, 5), "Play free", 30, Color.White, new Vector2(200, 40), Teal);
        var close = MakeButton(world, "AdCloseButton", card, new Vector2(440, 276), art.CloseButton, new Vector2(84, 84), nameof(AdScreen.CloseAdvert));
        Picture(world, "AdCloseIcon", close, new Vector2(0, 3), art.CloseIcon, new Vector2(38, 38));

        screen.Attach(service, banners, new AdScreenParts(full, title, tagline, picture, countdown, progress, fill, status, close));
        return screen;
    }

    /// <summary>A banner strip for one banner view, at its place: a card for the advertised game, full width for a smart banner.</summary>
    public static GameObject BuildBanner(World world, GameObject parent, BannerView view, AdArt art)
    {
        var smart = view.Size == AdSize.SmartBanner;
        var strip = world.CreateObject("AdBanner", parent);
        strip.transform.localPosition = new Vector3(BannerCentre(world.CanvasSize, view.Position, smart), 0);
        if (smart)
        {
            Picture(world, "AdBannerBackdrop", strip, Vector2.Zero, null, new Vector2(world.CanvasSize.X, StandardBannerSize.Y), Cream, catchesPresses: true);
        }

        Picture(world, "AdBannerFrame", strip, Vector2.Zero, art.BannerFrame, StandardBannerSize, catchesPresses: true);
        Picture(world, "AdBannerPicture", strip, new Vector2(-184, 0), view.Creative.Picture, new Vector2(64, 48));
        Label(world, "AdBannerTitle", strip, new Vector2(10, 12), view.Creative.Title, 24, Color.White, new Vector2(260, 30), Teal);
        Label(world, "AdBannerLine", strip, new Vector2(10, -13), "Play free today", 17, Cream, new Vector2(260, 22), Color.Clear);
        return strip;
    }

    /// <summary>Where a banner's centre sits: at the screen's edge, centred or in a corner.</summary>
    public static Vector2 BannerCentre(Vector2 canvas, AdPosition position, bool smart)
    {
        var halfW = canvas.X / 2f;
        var y = (canvas.Y - StandardBannerSize.Y) / 2f;
        var side = smart ? 0f : halfW - (StandardBannerSize.X / 2f);
        return position switch
        {
            AdPosition.Top => new Vector2(0, y),
            AdPosition.Bottom => new Vector2(0, -y),
            AdPosition.TopLeft => new Vector2(-side, y),
            AdPosition.TopRight => new Vector2(side, y),
            AdPosition.BottomLeft => new Vector2(-side, -y),
            _ => new Vector2(side, -y),
        };
    }

    private static GameObject Picture(World world, string name, GameObject parent, Vector2 at, string? sprite, Vector2 size, Color? color = null, bool catchesPresses = false)
    {
        var obj = world.CreateObject(name, parent);
        obj.transform.localPosition = new Vector3(at, 0);
        var image = obj.AddComponent<Image>();
        image.sprite = sprite;
        image.size = size;
        image.color = color ?? Color.White;
        image.raycastTarget = catchesPresses;
        return obj;
    }

    private static Text Label(World world, string name, GameObject parent, Vector2 at, string text, float fontSize, Color color, Vector2 size, Color outline)
    {
        var obj = world.CreateObject(name, parent);
        obj.transform.localPosition = new Vector3(at, 0);
        var label = obj.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.size = size;
        label.outline = outline;
        return label;
    }

    private static GameObject MakeButton(World world, string name, GameObject parent, Vector2 at, string sprite, Vector2 size, string handler)
    {
        var obj = Picture(world, name, parent, at, sprite, size, catchesPresses: true);
        obj.AddComponent<Button>().AddBinding(new ButtonBinding(FindCanvas(parent), nameof(AdScreen), handler, null));
        return obj;
    }

    private static GameObject FindCanvas(GameObject obj)
    {
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is not null)
            {
                return t.gameObject;
            }
        }

        throw new InvalidOperationException("advert buttons live under the advert canvas");
    }
}
