/*
 * Checks the cross promotion popup in two settings. Tests of the shipped content run the real menu
 * through AdsRun, press its controls by object name and reach the component through Promo. Tests
 * of the choice and of missing data use Popup, which builds a bare world with a chosen seed and
 * chosen numbers of pictures and links. In both, a frame has to run before the popup's state is
 * read.
 */
using RoboTidy.Platform.App;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game.Tests.Ads;

public sealed class CrossPromotionTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void The_choice_covers_every_picture_and_no_other(int pictures)
    {
        // Each seed gets a world of its own, so three pictures mean 180 separate choices, and the
        // seeds are the same on each run.
        var chosen = new HashSet<int>();
        for (var seed = 0; seed < 60 * pictures; seed++)
        {
            var (_, _, image) = Popup(pictures, seed);
            // The pictures are named "p0", "p1" and so on; dropping the first letter of "p2"
            // leaves the index 2.
            chosen.Add(int.Parse(image.sprite!.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture));
        }

        // A set has no order, so it is sorted first. With three pictures it must be exactly 0, 1,
        // 2: a picture never chosen fails as surely as an index outside the range.
        Assert.Equal(Enumerable.Range(0, pictures), chosen.Order());
    }

    [Fact]
    public void The_link_opens_the_address_of_the_picture_shown_and_then_the_popup_and_its_canvas_hide()
    {
        var run = new AdsRun();
        run.Step();
        var promo = Promo(run);
        var popup = promo.promotionObject!;
        Assert.True(popup.activeInHierarchy);
        // The expected link comes from the picture really on show, as the choice varies. IndexOf
        // gives -1 for an unknown picture, which the range check stops before it is used as an
        // index.
        var index = Array.IndexOf(promo.dialogues, popup.GetComponent<Image>()!.sprite);
        Assert.InRange(index, 0, promo.dialogues.Length - 1);

        run.Game.Click("PromoPlay");

        // The entries of gameLinks are keys into the world's settings, not addresses.
        // OriginalString compares the text as it was given, before Uri normalises it.
        Assert.Equal(run.World.Settings[promo.gameLinks[index]], Assert.Single(run.Game.Urls.Opened).OriginalString);
        Assert.False(popup.activeSelf);
        Assert.False(promo.PromoCanvas!.gameObject.activeSelf);

        // Shown again, with a fresh choice, the next time the menu loads.
        run.World.LoadSceneNow(SceneNames.MainMenu);
        run.Step();
        Assert.True(Promo(run).promotionObject!.activeInHierarchy);
    }

    [Fact]
    public void The_close_control_hides_the_popup_without_opening_anything()
    {
        var run = new AdsRun();
        run.Step();

        run.Game.Click("PromoClose");

        Assert.Empty(run.Game.Urls.Opened);
        Assert.False(Promo(run).promotionObject!.activeSelf);
        // Promo still finds the component here because it searches inactive objects too.
        Assert.False(Promo(run).gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_event_system_template_is_copied_only_into_a_scene_without_one(bool sceneHasOne)
    {
        var run = new AdsRun();
        if (!sceneHasOne)
        {
            // This must come before the step below, so that the popup's code meets a scene without
            // an event system.
            Component.Destroy(run.Game.Object("EventSystem"));
        }

        run.Step();

        // Inactive objects are left out, so a template that stays inactive does not count; exactly
        // one live event system may remain in either case.
        var live = run.World.AllObjects().Where(o => o.activeInHierarchy && o.GetComponent<EventSystem>() is not null).ToList();
        Assert.Equal(sceneHasOne ? "EventSystem" : "EventSystemTemplate", Assert.Single(live).name);
    }

    [Fact]
    public void Without_pictures_or_addresses_the_popup_fails_quietly_instead_of_crashing()
    {
        var (world, promo, _) = Popup(pictures: 0, seed: 1);
        Assert.False(promo.promotionObject!.activeSelf);
        Assert.Contains(world.Log.Drain(), l => l.Text == "the cross promotion has no pictures to show");

        // Two pictures but no links: a picture is chosen, yet its index, 0 or 1, lies outside the
        // empty gameLinks when the link is pressed.
        var (world2, promo2, _) = Popup(pictures: 2, seed: 1, links: 0);
        promo2.clickOnLink();
        Assert.False(promo2.promotionObject!.activeSelf);
        var lines = world2.Log.Drain().Select(l => l.Text).ToList();
        Assert.Contains(lines, l => l.StartsWith("the cross promotion has no address for picture", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("error in", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_popup_has_a_picture_and_a_web_address_for_every_promoted_game()
    {
        var run = new AdsRun();
        var promo = Promo(run);
        Assert.InRange(promo.dialogues.Length, 2, 3);
        // One index serves both arrays, so there may be spare links but never fewer links than
        // pictures.
        Assert.True(promo.gameLinks.Length >= promo.dialogues.Length);
        foreach (var picture in promo.dialogues)
        {
            Assert.True(run.World.Sprites.SizeOf(picture) is not null, $"no sprite {picture}");
        }

        foreach (var link in promo.gameLinks)
        {
            Assert.True(AppServices.IsSafeWebAddress(AdSettings.Address(run.World, link), out _), link);
        }
    }

    /// <summary>
    /// Single makes the lookup fail when the world holds no promotion or more than one.
    /// </summary>
    private static CrossPromotions Promo(AdsRun run) =>
        run.World.AllObjects().Select(o => o.GetComponent<CrossPromotions>()).Single(p => p is not null)!;

    /// <summary>A popup built in code: a canvas with the promotion and an inactive picture, one frame run.</summary>
    private static (World World, CrossPromotions Promo, Image Image) Popup(int pictures, int seed, int links = -1)
    {
        var world = new World(new WorldOptions { CanvasSize = GameSetup.CanvasSize, Seed = seed });
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = world.CreateObject("PromoCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var popup = world.CreateObject("PromoPopup", canvasObject, active: false);
        var image = popup.AddComponent<Image>();
        var promo = canvasObject.AddComponent<CrossPromotions>();
        // The fields are filled before the step, because callers read the outcome of that frame
        // straight away.
        promo.promotionObject = popup;
        promo.PromoCanvas = canvas;
        promo.dialogues = Enumerable.Range(0, pictures).Select(i => $"p{i}").ToArray();
        // A negative count means one link for each picture, while zero really gives none.
        promo.gameLinks = Enumerable.Range(0, links < 0 ? pictures : links).Select(i => $"https://example.org/{i}").ToArray();
        world.Step();
        return (world, promo, image);
    }
}
