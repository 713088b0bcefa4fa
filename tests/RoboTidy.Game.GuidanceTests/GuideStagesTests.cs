using RoboTidy.Game.Tests.Shell;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Guidance;

/// <summary>
/// The guidance over one room, the bedroom, played from its opening to its end: at each moment what shows (the
/// caption, the outlines and whether they pulse, the lit drop areas, the "Pick a tool" card and its checks, ON's
/// pulse, the fast-forward button, the celebration) is one row of a table.
/// </summary>
public sealed class GuideStagesTests
{
    /// <summary>What the guidance shows at a moment, in a form a table can say.</summary>
    private sealed record Seen(string Moment, string? Caption, string Draggable, bool Pulsing, string Lit, bool ToolCard, int Checks, bool OnPulses, bool FastForward, string? Celebration);

    private static readonly Seen[] Expected =
    [
        new("the banner still up", null, "dustbin x4", true, "", false, 0, false, false, null),
        new("the first stage", "Drag the junk into the bin", "dustbin x4", true, "", false, 0, false, false, null),
        new("a piece of junk held", "Drag the junk into the bin", "dustbin x4", false, "dustbin", false, 0, false, false, null),
        new("let go on the floor", null, "dustbin x4", false, "", false, 0, false, false, null),
        new("the toys' stage", "Put the toys in the toy box", "small_dustbin x3", true, "", false, 0, false, false, null),
        new("the cap's stage", "Hang the cap on its hook", "cap x1", true, "", false, 0, false, false, null),
        new("the picture's stage", "Tap the crooked picture to straighten it", "", false, "", false, 0, false, false, null),
        new("the tools", null, "", false, "", true, 0, false, false, null),
        new("the robot coming in", null, "", false, "", false, 0, false, false, null),
        new("the robot waiting", null, "", false, "", false, 0, true, false, null),
        new("the robot working", null, "", false, "", false, 0, false, true, null),
        new("a job done", null, "", false, "", true, 1, false, false, null),
        new("the room done", null, "", false, "", false, 0, false, false, "Bedroom restored!"),
    ];

    [Fact]
    public void The_guidance_comes_and_goes_with_the_bedrooms_stages()
    {
        var settings = UserSettings.InMemory(ShellSettings.All);
        settings.SetOn(ShellSettings.DragHintDone, true);
        settings.SetOn(ShellSettings.OnHintDone, true);
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3, settings: settings);
        var s = f.Session;
        var seen = new List<Seen>();
        void Note(string moment) => seen.Add(See(f, moment));

        f.Enter("BedroomButton", frames: 100);
        Note("the banner still up");
        s.Step(130);
        Note("the first stage");
        s.Send("""{"cmd":"press","name":"junk_paper"}""");
        s.Step();
        s.Send("""{"cmd":"move","world":[-1.0,-1.2]}""");
        s.Step(2);
        Note("a piece of junk held");
        s.Send("""{"cmd":"release"}""");
        s.Step(125); // past the caption's least time (2.5 s from when it came)
        Note("let go on the floor");
        SortTag(s, "dustbin");
        Note("the toys' stage");
        SortTag(s, "small_dustbin");
        Note("the cap's stage");
        SortTag(s, "cap");
        Note("the picture's stage");
        s.Click("indicator4");
        s.Step(70);
        Note("the tools");
        s.Click("wiper");
        s.Step(30);
        Note("the robot coming in");
        s.Step(100);
        Note("the robot waiting");
        s.Click("ON");
        s.Step(10);
        Note("the robot working");
        s.StepUntil(() => s.Counter == 1, 60 * 60, "the wiper's job");
        s.Step(5);
        Note("a job done");
        Visits.AutomationRoomPlayer.RunJobs(s, ["broom", "plas", "brush", "vicume"]);

        s.Step(30);
        Note("the room done");

        Assert.Equal(Expected.Length, seen.Count);
        for (var i = 0; i < Expected.Length; i++)
        {
            Assert.Equal(Expected[i], seen[i]);
        }
    }

    [Fact]
    public void A_new_stages_items_pulse_once_and_a_wrong_release_shakes_the_item_where_it_lands_back()
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3);
        var s = f.Session;
        var guide = f.Content.Guide.Guide;
        f.Enter("BedroomButton", frames: 100);
        var socks = f.Game.Object("junk_socks");
        Assert.Null(guide.OpenPulse(socks)); // the first stage's pulse waits for the banner
        s.Step(Guide.OpeningFrames - 100 + 10);
        Assert.InRange(guide.OpenPulse(socks)!.Value, 0.1f, 0.3f);
        s.Step(Guide.OpenPulseFrames);
        Assert.Null(guide.OpenPulse(socks));

        // A tap is not a wrong release; carried away and let go, the item shakes where it lands back, for a moment.
        var from = socks.transform.position;
        s.Send("""{"cmd":"press","name":"junk_socks"}""");
        s.Step();
        s.Send("""{"cmd":"release"}""");
        s.Step();
        Assert.Null(guide.Shaking);
        s.DragTo("junk_socks", -2f, -1f);
        Assert.Same(socks, guide.Shaking);
        Assert.Equal(from, socks.transform.position);
        s.Step(Guide.ShakeFrames);
        Assert.Null(guide.Shaking);
    }

    [Fact]
    public void Junk_still_on_the_floor_when_the_shelf_opens_does_not_take_up_the_shelfs_stage()
    {
        // Six of the bathroom's seven pieces of junk open the shelf; the seventh is still there to be carried.
        var settings = UserSettings.InMemory(ShellSettings.All);
        settings.SetOn(ShellSettings.DragHintDone, true);
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 0, settings: settings);
        var s = f.Session;
        var overlay = f.Content.Guide;
        f.Enter("BathroomButton", frames: Guide.OpeningFrames + 10);
        var bin = RoomTable.Of(s.Game.World)!.Rules.First(r => r.Tag == "dustbin");
        var (binX, binY) = ((bin.MinX + bin.MaxX) / 2f, (bin.MinY + bin.MaxY) / 2f);
        foreach (var junk in new[] { "junk_tissue", "junk_tube", "junk_razor", "junk_peel", "junk_can", "junk_paper" })
        {
            s.DragTo(junk, binX, binY);
        }

        s.Step(3);
        Assert.Equal("Put the bottles on the shelf", overlay.CaptionShowing);
        s.Send("""{"cmd":"press","name":"junk_bottle"}""");
        s.Step();
        s.Send("""{"cmd":"move","world":[1.0,-1.0]}""");
        s.Step(Guide.CaptionMinFrames + 10);
        Assert.Equal("Put the bottles on the shelf", overlay.CaptionShowing);
        Assert.True(overlay.Guide.Pulsing);
        Assert.Equal(["dustbin"], overlay.Guide.LitAreas.Select(r => r.Tag));
        s.Send(FormattableString.Invariant($$"""{"cmd":"move","world":[{{binX}},{{binY}}]}"""));
        s.Step();
        s.Send("""{"cmd":"release"}""");
        s.Step(3);

        // A thing of the shelf's own, picked up, is the stage taken up: its caption goes after its shortest showing.
        s.Send("""{"cmd":"press","name":"shelf_1"}""");
        s.Step(Guide.CaptionMinFrames + 10);
        Assert.Null(overlay.CaptionShowing);
        Assert.False(overlay.Guide.Pulsing);
    }

    private static Seen See(ShellFixture f, string moment)
    {
        var overlay = f.Content.Guide;
        var guide = overlay.Guide;
        var draggable = string.Join(", ", guide.Draggable.GroupBy(o => o.tag).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} x{g.Count()}"));
        var lit = string.Join(", ", guide.LitAreas.Select(r => r.Tag));
        return new Seen(moment, overlay.CaptionShowing, draggable, guide.Pulsing, lit, overlay.ToolCardShowing, overlay.ChecksShowing,
            guide.WaitingForOn, overlay.FastForwardShowing, overlay.Celebration.Showing);
    }

    /// <summary>Carries every draggable item of a tag into its drop area, then lets a few frames pass.</summary>
    private static void SortTag(AutomationSession s, string tag)
    {
        var rule = RoomTable.Of(s.Game.World)!.Rules.First(r => r.Tag == tag);
        var items = s.Game.World.AllObjects().Where(o => o.tag == tag && o.GetComponent<Drag>() is { IsRemoved: false }).Select(o => o.name).ToList();
        Assert.NotEmpty(items);
        foreach (var item in items)
        {
            s.DragTo(item, (rule.MinX + rule.MaxX) / 2f, (rule.MinY + rule.MaxY) / 2f);
        }

        s.Step(3);
    }
}
