/*
 * Adds a fifth room, the attic, to a copy of the game's content and checks its card's lock, a full
 * playthrough, its guidance and its badge. WithTheAttic brings in the room's files and edits the
 * room table and the selection scene; Read then loads the copy, and each test plays the result
 * through an AutomationSession, with AutomationRoomPlayer doing the room's work. Each test makes
 * its own copy and disposes of it at its end.
 */
using System.Text.Json.Nodes;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Visits;

/// <summary>
/// A room added to the house from its own files (its room file, scene and art, in FifthRoom/), one line of the room
/// table and its card on the selection screen, and nothing else: the attic, played from locked to completed
/// through the automation mode.
/// </summary>
public sealed class FifthRoomTests
{
    /// <summary>
    /// The folder is looked for beside the test binaries, so the build has to copy it there.
    /// </summary>
    private static readonly string Own = Path.Combine(AppContext.BaseDirectory, "FifthRoom");

    /// <summary>The game's content plus the attic: its own files, its table line and its card.</summary>
    private static ContentCopy WithTheAttic()
    {
        var copy = new ContentCopy();
        foreach (var folder in new[] { "rooms", "scenes", "art" })
        {
            copy.Add(Path.Combine(Own, folder), folder);
        }

        var line = JsonNode.Parse(File.ReadAllText(Path.Combine(Own, "table_line.json")))!;
        copy.Edit(RoomTable.FileName, table => table["rooms"]!.AsArray().Add(line));
        var card = JsonNode.Parse(File.ReadAllText(Path.Combine(Own, "card.json")))!;
        copy.Edit("scenes/Selection_scene.json", scene =>
        {
            var canvas = ContentCopy.SceneObject(scene, "Canvas");
            // Single throws when the object is missing or there twice, so a changed scene layout
            // fails here instead of giving a half-edited copy.
            var rooms = canvas["children"]!.AsArray().Single(c => (string?)c!["name"] == "Rooms")!;
            Assert.Equal("/Canvas/Rooms", (string?)card["parent"]);
            // A JsonNode can have only one parent, and this one already belongs to the card file's
            // tree, so a clone is added. The table line above is a root of its own and needs none.
            var cardObject = card["card"]!.DeepClone();
            rooms["children"]!.AsArray().Add(cardObject);
            var selection = canvas["components"]!.AsArray().Single(c => (string?)c!["type"] == "SelectionScene")!;
            // The selection script refers to its cards by path, apart from the scene tree. The
            // path is built from the card's own name, so the two places agree.
            selection["levels"]!.AsArray().Add(new JsonObject { ["ref"] = "/Canvas/Rooms/" + (string?)cardObject["name"] });
        });
        return copy;
    }

    /// <summary>
    /// Fails with the loader's own errors as the message, so a mistake in the attic's files can be
    /// read from the test result.
    /// </summary>
    private static GameContent Read(ContentCopy copy)
    {
        var (content, errors) = copy.Load();
        Assert.True(content is not null, string.Join("\n", errors));
        return content!;
    }

    [Fact]
    public void The_attics_card_stays_locked_until_the_stored_progress_reaches_four()
    {
        using var copy = WithTheAttic();
        var store = new MemoryIntStore();
        // One short of what the attic needs, yet enough for the TV lounge, whose open card is the
        // contrast below.
        store.SetInt(ProgressKeys.LevelCompleted, 3);
        var s = new AutomationSession(new GameFixture(store, Read(copy)).Start(SceneNames.Selection));
        s.Step(2);

        var card = s.Object("AtticButton");
        Assert.False(AutomationSession.Interactable(card));
        // More than one card has a child called "lock", so they are told apart by their paths.
        var locks = s.Send("""{"cmd":"objects","name":"lock"}""").GetProperty("objects").EnumerateArray()
            .ToDictionary(o => o.GetProperty("path").GetString()!, o => o.GetProperty("active").GetBoolean());
        Assert.True(locks["/Canvas/Rooms/AtticButton/lock"]);
        Assert.False(locks["/Canvas/Rooms/TVloungeButton/lock"]);
        Assert.True(AutomationSession.Interactable(s.Object("TVloungeButton")));
        s.Click("AtticButton");
        s.Step(3);
        Assert.Equal(SceneNames.Selection, s.Scene);
        Assert.False(s.GameState.GetProperty("attic_bool").GetBoolean());
    }

    [Fact]
    public void With_the_progress_at_four_the_attic_is_played_from_its_card_to_its_end_and_stores_five()
    {
        using var copy = WithTheAttic();
        var store = new MemoryIntStore();
        var s = new AutomationSession(new GameFixture(store, Read(copy)).Start());
        // Progress goes in through automation before the first step, so the selection screen finds
        // it when it opens.
        s.Send("""{"cmd":"prefs","set":{"LevelCompleted":4}}""");
        s.Step(5);
        s.Click("PlayButton");
        s.StepUntil(() => s.Scene == SceneNames.Selection, 400, "the selection screen");
        s.Step(3);
        Assert.True(AutomationSession.Interactable(s.Object("AtticButton")));

        s.Click("AtticButton");

        Assert.Equal("attic_scene", s.Scene);
        var game = s.GameState;
        Assert.True(game.GetProperty("attic_bool").GetBoolean());
        Assert.Equal(5, game.GetProperty("currentLevel").GetInt32());
        Assert.False(game.GetProperty("washroom_bool").GetBoolean());

        AutomationRoomPlayer.Play(s);

        Assert.Equal(SceneNames.Selection, s.Scene);
        Assert.Equal(5, store.GetInt(ProgressKeys.LevelCompleted));
        game = s.GameState;
        // These match the attic's items: two for the bin and one trunk.
        Assert.Equal(2, game.GetProperty("attic_dustbinobject_count").GetInt32());
        Assert.Equal(1, game.GetProperty("attic_trunk_count").GetInt32());
        Assert.Equal(2, game.GetProperty("dustbinobject_count").GetInt32()); // every dustbin drop counts for every room
        var names = game.EnumerateObject().Select(p => p.Name).ToList();
        // The last four names, in order: the attic's own state is listed under its names, just
        // before currentLevel.
        Assert.Equal(["attic_bool", "attic_dustbinobject_count", "attic_trunk_count", "currentLevel"], names[^4..]);
        var lines = s.Send("""{"cmd":"log"}""").GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("text").GetString()!).ToList();
        // A room can be played to its end while its scripts log failed lookups or errors, so the
        // log is searched as well.
        Assert.DoesNotContain(lines, l => l.StartsWith("no active object", StringComparison.Ordinal) || l.Contains(" has no ", StringComparison.Ordinal) || l.StartsWith("error in", StringComparison.Ordinal));
    }

    [Fact]
    public void The_attics_guidance_comes_from_its_own_file_and_its_card_gets_its_badge()
    {
        using var copy = WithTheAttic();
        var f = new Shell.ShellFixture(SceneNames.Selection, levelCompleted: 4, content: Read(copy));
        var overlay = f.Content.Guide;
        f.Enter("AtticButton", frames: 230);
        Assert.Equal("Clear the junk into the bin", overlay.CaptionShowing);
        // Two drops clear the attic's junk, which moves the guidance on to the trunk. This relies
        // on SortOne finding both junk items before the trunk.
        AutomationRoomPlayer.SortOne(f.Session);
        AutomationRoomPlayer.SortOne(f.Session);
        f.Session.Step(3);
        Assert.Equal("Push the trunk into its corner", overlay.CaptionShowing);

        // Carries on in the half-sorted room: the player sorts only what is still draggable.
        AutomationRoomPlayer.Play(f.Session);
        Assert.Equal(SceneNames.Selection, f.Scene);
        f.Session.Step(2);
        Assert.Equal(5, overlay.BadgesShowing);
        // The attic's guide names no restored card of its own, and its card must be among the
        // restored all the same.
        Assert.Contains(overlay.Cards.Restored, c => c.Card.name == "AtticButton" && c.Room.Guide.RestoredCard is null);
    }
}
