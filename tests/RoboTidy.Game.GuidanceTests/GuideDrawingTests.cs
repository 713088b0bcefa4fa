/*
 * Checks the picture the guidance draws over the game by building a draw list with the guidance's
 * decoration and reading the items in it. InTheBathroom starts a shell fixture in the bathroom,
 * the session is then stepped or given input, and Drawn takes a fresh snapshot that ItemOf
 * searches by sprite. A draw list does not follow the game, so a test has to call Drawn again
 * after stepping to see a change. Timing is counted in frames, so the step counts decide which
 * phase of a stage, shake or job is observed.
 */
using System.Numerics;
using RoboTidy.Game.Tests.Shell;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Guidance;

/// <summary>
/// What the guidance draws into the game's own picture: the draw list built with its decoration, as the window
/// draws it. The objects themselves never change.
/// </summary>
public sealed class GuideDrawingTests
{
    /// <summary>
    /// Enters the room with 300 frames let pass, so that the opening is over and the first stage's
    /// items are already outlined when a test takes its first snapshot.
    /// </summary>
    private static ShellFixture InTheBathroom(bool reduceMotion = false, bool dropHelp = true)
    {
        var settings = UserSettings.InMemory(ShellSettings.All);
        settings.SetOn(ShellSettings.ReduceMotion, reduceMotion);
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3, settings: settings);
        settings.SetOn(ShellSettings.DropHelp, dropHelp);
        f.Enter("BathroomButton", frames: 300);
        return f;
    }

    private static DrawList Drawn(ShellFixture f)
    {
        var list = new DrawList { Decoration = f.Content.Decoration, ReduceMotion = f.Layer.ReduceMotion };
        list.Build(f.World);
        return list;
    }

    /// <summary>
    /// Finds the drawn item through the object's sprite, taken from its SpriteRenderer or, for
    /// interface objects, its Image. Single throws unless exactly one item uses that sprite, so
    /// this only suits objects whose picture is drawn once.
    /// </summary>
    private static DrawItem ItemOf(ShellFixture f, DrawList list, string name)
    {
        var sprite = f.Game.Object(name).GetComponent<SpriteRenderer>()?.sprite ?? f.Game.Object(name).GetComponent<Platform.UI.Image>()!.sprite;
        return list.Items.Single(i => i.Sprite == sprite);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_items_to_drag_have_an_outline_that_pulses_until_one_is_picked_up_or_stays_still_with_less_motion(bool reduceMotion)
    {
        var f = InTheBathroom(reduceMotion);
        var strengths = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            // Samples are taken at frames 0, 15, 30 and 45; a pulse has to give at least two
            // different strengths among them, a still outline exactly one.
            strengths.Add(ItemOf(f, Drawn(f), "junk_can").Emphasis);
            f.Session.Step(15);
        }

        Assert.All(strengths, e => Assert.InRange(e, 0.3f, 1f));
        Assert.Equal(reduceMotion, strengths.Distinct().Count() == 1);
        Assert.Equal(0f, ItemOf(f, Drawn(f), "room").Emphasis);
        Assert.Equal(0f, ItemOf(f, Drawn(f), "tooth-brush").Emphasis); // not draggable yet

        f.Session.DragTo("junk_can", 0f, -1f); // picked up (and let go): the stage's outline stands still
        // Waits out the shake that the wrong release started. The steadiness is then read from
        // another item of the same stage, since the outline stops pulsing for the stage and not
        // just for the item picked up.
        f.Session.Step(Guide.ShakeFrames);
        var after = ItemOf(f, Drawn(f), "junk_paper").Emphasis;
        f.Session.Step(20);
        Assert.Equal(after, ItemOf(f, Drawn(f), "junk_paper").Emphasis);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_held_items_drop_area_lights_up_under_it_and_above_the_room_and_with_drop_help_covers_the_bin(bool dropHelp)
    {
        var f = InTheBathroom(dropHelp: dropHelp);
        Assert.DoesNotContain(Drawn(f).Items, i => i.Sprite == GuideDecoration.DropGlowRound);
        f.Session.Send("""{"cmd":"press","name":"junk_can"}""");
        f.Session.Step();
        f.Session.Send("""{"cmd":"move","world":[1.0,-1.0]}""");
        f.Session.Step();

        // The list is in drawing order, so a higher index is painted later and lies on top; the
        // index comparisons below rely on this.
        var items = Drawn(f).Items.ToList();
        var rule = RoomTable.Of(f.World)!.Dustbin;
        var glow = items.FindIndex(i => i.Sprite == GuideDecoration.DropGlowRound);
        Assert.True(glow >= 0);
        var (centre, size) = (items[glow].Center, items[glow].Size);
        if (!dropHelp)
        {
            // Without drop help the glow is exactly the rule's rectangle: a rule from 1 to 3
            // across gives centre 2 and width 2.
            Assert.Equal(new Vector2((rule.MinX + rule.MaxX) / 2f, (rule.MinY + rule.MaxY) / 2f), centre);
            Assert.Equal(new Vector2(rule.MaxX - rule.MinX, rule.MaxY - rule.MinY), size);
        }
        else
        {
            // The whole bin as drawn, and at least 40 screen pixels past the mouth on every side.
            var lit = new DropArea(centre.X - (size.X / 2f), centre.X + (size.X / 2f), centre.Y - (size.Y / 2f), centre.Y + (size.Y / 2f));
            var bin = items.Single(i => i.Sprite == f.Game.Object("dustbin").GetComponent<SpriteRenderer>()!.sprite);
            // The margin is set in screen pixels but the areas are in world units, hence the
            // conversion; the small subtraction absorbs float rounding.
            var margin = DropAreas.PixelsToWorld(f.World, DropAreas.HelpMarginPixels) - 1e-4f;
            Assert.True(lit.MinX <= bin.Center.X - (bin.Size.X / 2f) && lit.MaxX >= bin.Center.X + (bin.Size.X / 2f), $"{lit} holds the bin across");
            Assert.True(lit.MinY <= bin.Center.Y - (bin.Size.Y / 2f) && lit.MaxY >= bin.Center.Y + (bin.Size.Y / 2f), $"{lit} holds the bin up and down");
            Assert.True(lit.MinX <= rule.MinX - margin && lit.MaxX >= rule.MaxX + margin && lit.MinY <= rule.MinY - margin && lit.MaxY >= rule.MaxY + margin, $"{lit} reaches past the mouth");
        }

        var can = f.Game.Object("junk_can").GetComponent<SpriteRenderer>()!.sprite;
        Assert.True(glow < items.FindIndex(i => i.Sprite == can));
        Assert.True(glow > items.FindIndex(i => i.Sprite == f.Game.Object("dustbin_front").GetComponent<SpriteRenderer>()!.sprite));

        f.Session.Send("""{"cmd":"release"}""");
        f.Session.Step();
        Assert.DoesNotContain(Drawn(f).Items, i => i.Sprite == GuideDecoration.DropGlowRound);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wrong_release_shakes_the_item_in_the_picture_only_or_blushes_it_with_less_motion(bool reduceMotion)
    {
        var f = InTheBathroom(reduceMotion);
        var can = f.Game.Object("junk_can");
        var still = ItemOf(f, Drawn(f), "junk_can");
        f.Session.DragTo("junk_can", 0f, -1f);
        f.Session.Step(3);

        var shaken = ItemOf(f, Drawn(f), "junk_can");
        // The flag is the expected result of both comparisons: with less motion the centre stays
        // and the colour changes, otherwise the centre moves and the colour stays.
        Assert.Equal(reduceMotion, shaken.Center == still.Center);
        Assert.Equal(reduceMotion, shaken.Color != still.Color);
        Assert.Equal(new Vector2(still.Center.X, still.Center.Y), new Vector2(can.transform.position.X, can.transform.position.Y)); // the item is back, unmoved
        f.Session.Step(Guide.ShakeFrames);
        Assert.Equal(still.Center, ItemOf(f, Drawn(f), "junk_can").Center);
    }

    [Fact]
    public void On_pulses_while_the_robot_waits_for_it_and_not_before_or_after()
    {
        // The loop below does its work in its condition: SortOne puts one item away per call and
        // returns null once none is left.
        var f = InTheBathroom();
        while (Visits.AutomationRoomPlayer.SortOne(f.Session) is not null)
        {
        }

        f.Session.Step(70);
        f.Click("wiper");
        // At 30 frames after the tool is chosen the robot is still coming in; 100 frames later it
        // stands waiting for ON.
        f.Session.Step(30);
        Assert.Equal(0f, ItemOf(f, Drawn(f), "ON").Emphasis);
        f.Session.Step(100);
        Assert.True(ItemOf(f, Drawn(f), "ON").Emphasis > 0.4f);
        f.Click("ON");
        f.Session.Step(2);
        Assert.Equal(0f, ItemOf(f, Drawn(f), "ON").Emphasis);
    }
}
