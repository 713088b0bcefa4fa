/*
 * Damages a temporary copy of the content, loads it through ContentCopy and compares the error
 * lines with the expected ones. Most cases live in the Faults table, where a name leads to an edit
 * and to the start of the line it must cause; one theory runs them singly, and another test
 * combines several. The last theory moves two items under a holder object to test the rule on
 * parents of draggable items. The game itself is not run, so these tests can sit in the collection
 * that runs beside the others.
 */
using System.Text.Json.Nodes;

namespace RoboTidy.Game.Tests;

/// <summary>
/// The room table is read and checked at start, like the scenes: a fault in it, or between it and a room's scene,
/// stops the game with one line that names the file, the place in it and what is wrong.
/// </summary>
[Collection(ContentOnly.Name)]
public sealed class RoomTableTests
{
    /// <summary>
    /// Each entry pairs an edit with the beginning of the error line it must produce; the rest of
    /// the line may change freely. Places are written as in the JSON, with indexes from zero, while
    /// room numbers start at one: rooms[1] is room 2, so giving it number 3 is reported as "is 3,
    /// but this is room 2". Faults between two room files are reported under rooms.json, and faults
    /// between a room and its scene name the file that holds the wrong entry. The keys double as
    /// test names, and the combined test below looks three of them up.
    /// </summary>
    private static readonly Dictionary<string, (Action<ContentCopy> Break, string Expected)> Faults = new()
    {
        ["the table is missing"] = (c => c.Delete("rooms.json"), "content/rooms.json: the file is missing"),
        ["a room's file is missing"] = (c => c.Delete("rooms/bedroom.json"), "content/rooms/bedroom.json: the file is missing"),
        ["a room's file is not JSON"] = (c => c.Write("rooms/kitchen.json", "{ \"scene\": "), "content/rooms/kitchen.json: not valid JSON"),
        ["rooms out of order"] = (c => c.Edit("rooms.json", t => t["rooms"]![1]!["number"] = 3),
            "content/rooms.json: rooms[1].number: is 3, but this is room 2"),
        ["a room listed twice"] = (c => c.Edit("rooms.json", t => t["rooms"]![3]!["name"] = "bedroom"),
            "content/rooms.json: rooms[3].name: the room 'bedroom' is listed twice"),
        ["a misspelt key"] = (c => c.Edit("rooms/bathroom.json", r => r["jobs"]![0]!["flg"] = "plas_value"),
            "content/rooms/bathroom.json: jobs[0].flg: is not a key here"),
        ["a controller that is not a room's"] = (c => c.Edit("rooms/kitchen.json", r => r["controller"] = "MainMenu"),
            "content/rooms/kitchen.json: controller: 'MainMenu' is not a room controller; the room controllers are Room, bedroom, kitchen, tv_lounge, washroom"),
        ["a callback the controller lacks"] = (c => c.Edit("rooms/bathroom.json", r => r["jobs"]![2]!["done"]![3]!["then"] = "movetodirt9"),
            "content/rooms/bathroom.json: jobs[2].done[3].then: the washroom controller has no method movetodirt9() to call"),
        ["a broom flag in a room without one"] = (c => c.Edit("rooms/bathroom.json", r => r["routines"]!["broom"]!["setsFlag"] = true),
            "content/rooms/bathroom.json: routines.broom: the room's controller has no broom_value"),
        ["a room flag used as a counter"] = (c => c.Edit("rooms/kitchen.json", r => r["resetAtStart"]![0] = "kitchen_bool"),
            "content/rooms/kitchen.json: resetAtStart[0]: 'kitchen_bool' is a field of the shared game state that is not a counter"),
        ["a test sprite the job does not fade"] = (c => c.Edit("rooms/tvlounge.json", r => r["jobs"]![0]!["test"] = "net2"),
            "content/rooms/tvlounge.json: jobs[0].test: the test sprite 'net2' must be one of the job's sprites (net, net1)"),
        ["a rectangle that holds nothing"] = (c => c.Edit("rooms/kitchen.json", r => r["drops"]![1]!["x"] = new JsonArray(2.6, 2.0)),
            "content/rooms/kitchen.json: drops[1].x: [2.6, 2] holds nothing"),
        ["a guide stage that opens two ways"] = (c => c.Edit("rooms/bathroom.json", r => r["guide"]!["stages"]![0]!["hint"] = "indicator"),
            "content/rooms/bathroom.json: guide.stages[0]: a stage opens either with \"items\""),
        ["a caption that says nothing"] = (c => c.Edit("rooms/bathroom.json", r => r["guide"]!["stages"]![1]!["caption"] = "  "),
            "content/rooms/bathroom.json: guide.stages[1].caption: says nothing"),
        ["a restored card that is no picture"] = (c => c.Edit("rooms/bathroom.json", r => r["guide"]!["restoredCard"] = "select/card_bathroom_tidy"),
            "content/rooms/bathroom.json: guide.restoredCard: there is no picture 'select/card_bathroom_tidy'"),
        ["a guide stage's tag without a rule"] = (c => c.Edit("rooms/bathroom.json", r => r["guide"]!["stages"]![1]!["items"]![0] = "shelves"),
            "content/rooms.json: content/rooms/bathroom.json: a stage of its guide opens with the items tagged 'shelves', but no drop rule takes that tag"),
        ["a guide hint the scene lacks"] = (c => c.Edit("rooms/bedroom.json", r => r["guide"]!["stages"]![3]!["hint"] = "indicator44"),
            "content/rooms/bedroom.json: guide.stages[3].hint: content/scenes/bedroom_scene.json has no object named 'indicator44' with a SpriteRenderer"),
        ["a tag with two rules"] = (c => c.Edit("rooms/kitchen.json", r => r["drops"]![0]!["tag"] = "shelf"),
            "content/rooms.json: content/rooms/kitchen.json has a drop rule for the tag 'shelf', which content/rooms/bathroom.json has already"),
        ["two rooms in one scene"] = (c => c.Edit("rooms/tvlounge.json", r => r["scene"] = "kitchen_scene"),
            "content/rooms.json: content/rooms/kitchen.json and content/rooms/tvlounge.json share the scene 'kitchen_scene'"),
        ["a sprite the scene lacks"] = (c => c.Edit("rooms/bathroom.json", r => r["jobs"]![0]!["sprites"]![0] = "water_sinc"),
            "content/rooms/bathroom.json: jobs[0].sprites[0]: content/scenes/bathroom_scene.json has no object named 'water_sinc' with a SpriteRenderer"),
        ["a sound that is a sparkle"] = (c => c.Edit("rooms/bedroom.json", r => r["jobs"]![0]!["done"]![1] = new JsonObject { ["play"] = "Gud6" }),
            "content/rooms/bedroom.json: jobs[0].done[1].play: content/scenes/bedroom_scene.json has no object named 'Gud6' with an AudioSource"),
        ["the controller on another object"] = (c => c.Edit("rooms/bedroom.json", r => r["controllerObject"] = "bed"),
            "content/scenes/bedroom_scene.json: the room's scene needs one room controller, bedroom on an object named 'bed', as content/rooms/bedroom.json says; it has /bedroom"),
        ["a room controller outside the rooms"] = (c => c.Edit("scenes/Selection_scene.json", s => ContentCopy.SceneObject(s, "Canvas")["components"]!.AsArray().Add(new JsonObject { ["type"] = "kitchen" })),
            "content/scenes/Selection_scene.json: /Canvas: holds a room controller, but 'Selection_scene' is not a room of rooms.json"),
    };

    /// <summary>
    /// Hands the theory plain names instead of the edits themselves: xUnit can show and serialize a
    /// string, but not a delegate.
    /// </summary>
    public static TheoryData<string> FaultNames() => new(Faults.Keys);

    [Theory]
    [MemberData(nameof(FaultNames))]
    public void A_fault_in_the_room_table_stops_the_game_naming_the_file_the_place_and_the_problem(string fault)
    {
        // Each case gets its own copy, disposed at the end of the test, so one edit cannot leak
        // into another case or into the real content.
        using var copy = new ContentCopy();
        var (breakIt, expected) = Faults[fault];
        breakIt(copy);

        var (content, errors) = copy.Load();

        // One fault is enough to withhold the content altogether; no partly loaded result comes
        // back.
        Assert.Null(content);
        // Any matching line will do, because one edit may cause further errors. The message prints
        // all the lines, so a changed wording can be read straight from the failure.
        Assert.True(errors.Any(e => e.StartsWith(expected, StringComparison.Ordinal)), $"expected a line starting\n  {expected}\ngot\n  {string.Join("\n  ", errors)}");
    }

    [Fact]
    public void The_faults_of_every_room_file_and_scene_are_reported_in_one_start()
    {
        // The four edits go to four different files: the bathroom, the kitchen, the TV lounge and
        // the menu scene. Checking must therefore carry on after the first bad file, and across
        // from rooms to scenes.
        using var copy = new ContentCopy();
        Faults["a misspelt key"].Break(copy);
        Faults["a room flag used as a counter"].Break(copy);
        Faults["a test sprite the job does not fade"].Break(copy);
        // Adds a fourth fault in a scene instead of a room file: an object with an unknown key.
        copy.Edit("scenes/MainMenu.json", s => s["objects"]!.AsArray().Add(new JsonObject { ["name"] = "x", ["scael"] = 2 }));

        var (content, errors) = copy.Load();

        Assert.Null(content);
        // An exact count proves two things: no fault is swallowed by an earlier one, and none of
        // them sets off follow-on errors.
        Assert.Equal(4, errors.Count);
        Assert.Single(errors, e => e.StartsWith("content/scenes/MainMenu.json: /x: scael:", StringComparison.Ordinal));
    }

    // The drag moves an item in world space, the drop rules read its local position, and the release puts the local
    // position taken at the press back as a world position: under a moved, turned or scaled parent they disagree.
    [Theory]
    [InlineData("[0.5, 0, 0]", "[0, 0, 0]", "[1, 1, 1]", true)]
    [InlineData("[0, 0, 0]", "[0, 0, 10]", "[1, 1, 1]", true)]
    [InlineData("[0, 0, 0]", "[0, 0, 0]", "[2, 2, 1]", true)]
    [InlineData("[0, 0, 0]", "[0, 0, 0]", "[1, 1, 1]", false)]
    public void A_draggable_item_is_refused_under_a_parent_away_from_the_world_origin(string position, string rotation, string scale, bool refused)
    {
        using var copy = new ContentCopy();
        // Rebuilds the scene so that two existing items hang under a new holder, whose position,
        // rotation and scale come from the case. The last case leaves the holder at the origin,
        // unturned and unscaled, which shows that having a parent is not itself the problem.
        copy.Edit("scenes/bathroom_scene.json", scene =>
        {
            // A junk item and a shelf item, which becomes draggable later, under one holder.
            var objects = scene["objects"]!.AsArray();
            var can = ContentCopy.SceneObject(scene, "junk_can");
            var brush = ContentCopy.SceneObject(scene, "tooth-brush");
            // A JSON node can have only one parent, so both items must leave the scene's list
            // before they go into the holder's children; otherwise building that array throws.
            // This relies on both being top-level objects of the scene.
            objects.Remove(can);
            objects.Remove(brush);
            objects.Add(new JsonObject
            {
                ["name"] = "holder",
                ["position"] = JsonNode.Parse(position),
                ["rotation"] = JsonNode.Parse(rotation),
                ["scale"] = JsonNode.Parse(scale),
                ["children"] = new JsonArray(can, brush),
            });
        });

        var (content, errors) = copy.Load();

        // Checks both directions: a shifted, turned or scaled holder must stop the load, and the
        // neutral one must let it succeed.
        Assert.Equal(refused, content is null);
        var refusals = errors.Where(e => e.Contains("a draggable item must sit under parents at the world origin", StringComparison.Ordinal)).ToList();
        // Two items give two refusals, so the one that becomes draggable later is caught as well
        // as the junk. The neutral case must give none.
        Assert.Equal(refused ? 2 : 0, refusals.Count);
        if (refused)
        {
            // The refusals come in the order of the holder's children, the can before the brush,
            // so swapping them above would break these two checks.
            Assert.StartsWith("content/scenes/bathroom_scene.json: /holder/junk_can: ", refusals[0], StringComparison.Ordinal);
            // The case's own text is expected back in the message, so its spacing and number
            // format must match what the checker prints. For the first case that is "/holder is at
            // [0.5, 0, 0], turned [0, 0, 0], scaled [1, 1, 1]".
            Assert.Contains($"but /holder is at {position}, turned {rotation}, scaled {scale}", refusals[0], StringComparison.Ordinal);
            Assert.StartsWith("content/scenes/bathroom_scene.json: /holder/tooth-brush: ", refusals[1], StringComparison.Ordinal);
        }
    }
}
