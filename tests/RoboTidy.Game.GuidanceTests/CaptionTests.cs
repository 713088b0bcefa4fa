using RoboTidy.Ads;
using RoboTidy.Game.Tests.Shell;

namespace RoboTidy.Game.Tests.Guidance;

/// <summary>Every stage's caption shows, long enough to read, even when an advert or the tool panel comes at the same time.</summary>
public sealed class CaptionTests
{
    [Theory]
    [InlineData("Tap", 150)]
    [InlineData("Put the food and the jug back in place", 152)]
    [InlineData("A caption of sixty-one characters, to be read at fifteen a second", 260)]
    public void A_caption_stays_long_enough_to_read_and_never_under_two_and_a_half_seconds(string words, int frames) =>
        Assert.Equal(frames, Guide.ReadingFrames(words));

    [Fact]
    public void The_tv_lounges_cushion_caption_shows_though_the_lamp_brings_the_tool_panel_up_with_it()
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        f.Enter("TVloungeButton", frames: 220);
        while (Visits.AutomationRoomPlayer.SortOne(f.Session) is not null)
        {
        }

        f.Step(30);
        f.Click("sceneri");
        f.Step(40);
        f.Click("lamp");
        f.Step(40);
        var overlay = f.Content.Guide;
        Assert.True(overlay.Guide.ToolPanelShown);
        Assert.Equal("Put the cushion back on the sofa", overlay.CaptionShowing);
        Assert.True(overlay.ToolCardShowing); // both: the panel's own card says to pick a tool meanwhile
    }

    [Theory]
    [InlineData("BathroomButton", "Drag the junk into the bin")]
    [InlineData("KitchenButton", "Drag the junk into the bin")]
    public void A_first_caption_an_advert_covers_waits_for_it_and_shows_its_whole_time_after(string card, string caption)
    {
        // The advert service starts on the title screen, as it does in play.
        var f = new ShellFixture(SceneNames.MainMenu, levelCompleted: 3, ads: AdNetworkMode.Online);
        f.Session.Step(90);
        f.Click("PlayButton");
        f.Session.StepUntil(() => f.Scene == SceneNames.Selection, 400, "the room selection");
        f.Step(3);
        f.Click(card);
        var overlay = f.Content.Guide;
        f.Session.StepUntil(() => f.Ads!.Screen.CanClose, 60 * 20, "the advert's close button");
        f.Step(Guide.OpeningFrames + Guide.CaptionMaxFrames); // long past when the caption would have gone
        Assert.Null(overlay.CaptionShowing); // under the advert
        f.Click("AdCloseButton");
        f.Session.StepUntil(() => overlay.CaptionShowing == caption, Guide.OpeningFrames, "the caption once the advert has gone");
        var shown = 0;
        while (overlay.CaptionShowing == caption && shown < 1000)
        {
            f.Step();
            shown++;
        }

        Assert.InRange(shown, Guide.ReadingFrames(caption) - 2, Guide.CaptionMaxFrames);
    }
}
