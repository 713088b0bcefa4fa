/*
 * Drives players' room folders from disk to play. A test installs rooms in a temporary
 * RoomsFolder, edits or adds files, and only then calls Read, whose result lists the good rooms,
 * the broken ones, their sounds and a report. Some tests stop at that result. The others pass its
 * content to a fixture that runs the real game headless, with a settings value that says how many
 * of the house's rooms are restored, and press the cards by name. The folder is deleted when the
 * test ends, so it outlasts the game that was started from it.
 */
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game.Tests.PlayersRooms;

/// <summary>
/// Rooms that players put in their data folder's rooms folder: a good one plays as the house's rooms do once the
/// house is restored, from its card on the pages after the house's; a folder with any problem becomes a card that
/// names the file and the problem, and the game plays on, every other room's card with it.
/// </summary>
public sealed class PlayersRoomsTests
{
    /// <summary>
    /// Both paths are relative to the room's folder and hold only for a room installed as "attic":
    /// Install replaces that word in file names too, so the cellar's scene is
    /// scenes/cellar_scene.json.
    /// </summary>
    private const string Scene = "scenes/attic_scene.json";
    private const string File = "rooms/attic.json";
    private const string Outside = """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><image href="file:///etc/hostname" width="10" height="10"/></svg>""";

    /// <summary>
    /// Settings held in memory with the count of restored house rooms set. With 4 the players'
    /// rooms open; with 3 they stay locked.
    /// </summary>
    private static UserSettings Restored(int rooms)
    {
        var settings = UserSettings.InMemory(ShellSettings.All);
        settings.Set(ShellSettings.RoomsRestored, rooms);
        return settings;
    }

    /// <summary>
    /// Finds a text on a card by the name of a direct child; deeper descendants are not searched. A
    /// missing child fails the test with the card's name instead of returning null.
    /// </summary>
    private static string TextOf(GameObject card, string child)
    {
        for (var i = 0; i < card.transform.childCount; i++)
        {
            if (card.transform.GetChild(i).gameObject is { name: var name } obj && name == child)
            {
                return obj.GetComponent<Text>()!.text;
            }
        }

        throw new Xunit.Sdk.XunitException($"{card.name} has no '{child}'");
    }

    /// <summary>
    /// The first column is also the key that Break switches on, so the two must match to the
    /// letter. A row whose key Break does not know leaves a good attic, and the test then fails for
    /// want of a broken room. The second column is a path from the data folder, with forward
    /// slashes; when the folder's name itself is at fault, it is the folder.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        // what is wrong, the file the card names, words of the problem it says
        { "a bad name", "rooms/Attic Room", "cannot be a room's name" },
        { "the name of the house's art", "rooms/ui", "is the name of a folder of the house's art" },
        { "a missing scene", "rooms/attic/scenes/attic_scene.json", "the scene file is missing" },
        { "another room's art", "rooms/attic/scenes/attic_scene.json", "/trunk: the sprite 'bathroom/shelf' is the bathroom's art" },
        { "another player's room's art", "rooms/attic/scenes/attic_scene.json", "/trunk: the sprite 'cellar/trunk' is not the room's own art nor the house's" },
        { "an SVG that reaches outside", "rooms/attic/art/attic/web.svg", "<image> on line 1 refers to \"file:///etc/hostname\"" },
        { "a room file error", "rooms/attic/rooms/attic.json", "jobs[1].step: the fade step must be above 0" },
        { "the house's room flag", "rooms/attic/rooms/attic.json", "flag: 'washroom_bool' is the house's own" },
        { "a controller of the house", "rooms/attic/rooms/attic.json", "controller: 'kitchen' is a room of the house's own" },
        { "a sound of another room", "rooms/attic/scenes/attic_scene.json", "the sound 'cellar/creak' is not the room's own" },
        { "a second scene", "rooms/attic/scenes/MainMenu.json", "a room folder holds only its room's scene" },
        { "no card picture", "rooms/attic/art/attic/card.svg", "the card's picture is missing" },
        { "an item with a house room's tag", "rooms/attic/scenes/attic_scene.json", "/trunk: the tag 'shelf' is a room of the house's" },
        { "a sound that is not WAV or Ogg", "rooms/attic/sounds/creak.mp3", "a room's sounds are WAV (.wav) or Ogg Vorbis (.ogg) files" },
    };

    /// <summary>Gives the attic a sound of its own, "creak" in its sounds/sounds.json, in a file of that name.</summary>
    private static void AddSound(RoomsFolder rooms, string file)
    {
        // The 64 zero bytes are not real audio, yet a room with such a creak.wav is expected to be
        // accepted: the length of 0.4 seconds comes from sounds.json. The folder is created here
        // because Install copies only rooms, scenes and art.
        var sounds = Path.Combine(rooms.Dir, "attic", "sounds");
        Directory.CreateDirectory(sounds);
        System.IO.File.WriteAllBytes(Path.Combine(sounds, file), new byte[64]);
        // With two dollar signs only the doubled braces are filled in; single braces are the
        // JSON's own.
        System.IO.File.WriteAllText(Path.Combine(sounds, "sounds.json"), $$"""{ "sounds": { "creak": { "file": "{{file}}", "seconds": 0.4 } } }""");
    }

    /// <summary>Breaks the attic as the case says; the folder name it ends up under.</summary>
    private static string Break(RoomsFolder rooms, string how)
    {
        // Two cases are broken by the folder's name alone: the files inside still say "attic", and
        // the switch below has nothing to do for them.
        var folder = how switch { "a bad name" => "Attic Room", "the name of the house's art" => "ui", _ => "attic" };
        rooms.Install("attic", folder);
        // The edits replace exact text and do nothing when it is not found. If the attic's files
        // are reformatted, a case can silently stop breaking the room, and the test then fails on
        // finding no broken one.
        switch (how)
        {
            case "a missing scene":
                System.IO.File.Delete(Path.Combine(rooms.Dir, "attic", Scene));
                break;
            case "another room's art":
                rooms.Edit("attic", Scene, s => s.Replace("\"attic/trunk\"", "\"bathroom/shelf\"", StringComparison.Ordinal));
                break;
            case "another player's room's art":
                // The test installs the cellar afterwards as a renamed attic, so "cellar/trunk"
                // does exist by the time the folder is read. The problem is whose art it is, not
                // that it is missing.
                rooms.Edit("attic", Scene, s => s.Replace("\"attic/trunk\"", "\"cellar/trunk\"", StringComparison.Ordinal));
                break;
            case "an SVG that reaches outside":
                System.IO.File.WriteAllText(Path.Combine(rooms.Dir, "attic", "art", "attic", "web.svg"), Outside);
                break;
            case "a room file error":
                // The match takes in the job's test as well as its step, to pick out the crack
                // job. The problem counts jobs from zero, so jobs[1] is the second.
                rooms.Edit("attic", File, s => s.Replace("\"step\": 0.002, \"test\": \"crack\"", "\"step\": 0, \"test\": \"crack\"", StringComparison.Ordinal));
                break;
            case "the house's room flag":
                rooms.Edit("attic", File, s => s.Replace("\"attic_bool\"", "\"washroom_bool\"", StringComparison.Ordinal));
                break;
            case "a controller of the house":
                rooms.Edit("attic", File, s => s.Replace("\"controller\": \"Room\"", "\"controller\": \"kitchen\"", StringComparison.Ordinal));
                break;
            case "a sound of another room":
                rooms.Edit("attic", Scene, s => s.Replace("\"clip\": \"hammer\"", "\"clip\": \"cellar/creak\"", StringComparison.Ordinal));
                break;
            case "a second scene":
                // The room's own scene stays in place, so the extra file is the only change.
                System.IO.File.WriteAllText(Path.Combine(rooms.Dir, "attic", "scenes", "MainMenu.json"), """{ "objects": [] }""");
                break;
            case "an item with a house room's tag":
                rooms.Edit("attic", Scene, s => s.Replace("\"tag\": \"attic_trunk\"", "\"tag\": \"shelf\"", StringComparison.Ordinal));
                break;
            case "a sound that is not WAV or Ogg":
                AddSound(rooms, "creak.mp3");
                break;
            case "no card picture":
                System.IO.File.Delete(Path.Combine(rooms.Dir, "attic", "art", "attic", "card.svg"));
                break;
        }

        return folder;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_room_folder_becomes_a_card_that_names_its_file_and_problem_and_the_rest_plays_on(string how, string file, string problem)
    {
        using var rooms = new RoomsFolder();
        var folder = Break(rooms, how);
        rooms.Install("cellar");

        var read = rooms.Read();

        // Single also proves that the good cellar was not dragged down by its broken neighbour.
        var broken = Assert.Single(read.Content.Rooms.Broken);
        Assert.Equal(folder, broken.Name);
        Assert.Equal(file, broken.File);
        Assert.Contains(problem, broken.Problem, StringComparison.Ordinal);
        Assert.DoesNotContain(" at RoboTidy.", broken.Problem, StringComparison.Ordinal); // words, not a stack trace
        Assert.Contains(read.Report, l => l.Contains(broken.File, StringComparison.Ordinal) && l.Contains(problem, StringComparison.Ordinal));
        var cellar = Assert.Single(read.Content.Rooms.Players);
        // The house has rooms 1 to 4 and the broken folder takes no number, so the cellar is 5
        // although the attic was installed before it.
        Assert.Equal(("cellar", 5), (cellar.Name, cellar.Number));

        // The game starts with both cards: the broken one saying why, the other to play once the house is restored.
        var game = new GameFixture(content: read.Content, settings: Restored(4)).Start(SceneNames.Selection);
        game.Step(2);
        // The card is named after the folder as it stands on disk, so a bad name such as "Attic
        // Room" is looked up unchanged.
        var card = game.Object(PlayersCards.CardPrefix + folder);
        Assert.Equal(file, TextOf(card, "file"));
        // Only the first 40 characters must show on the card, while the full words were checked on
        // the read result above. Math.Min keeps the slice in range for short problems: "cannot be
        // a room's name" has 23 and is compared whole.
        Assert.Contains(problem[..Math.Min(problem.Length, 40)], TextOf(card, "problem"), StringComparison.Ordinal);
        Assert.False(card.GetComponent<Button>()!.interactable);
        Assert.True(game.Object("PlayerRoom_cellar").GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void A_room_brings_its_own_sounds_named_after_it_beside_the_houses()
    {
        using var rooms = new RoomsFolder();
        rooms.Install();
        AddSound(rooms, "creak.wav");
        // The manifest calls the sound "creak", but the room's files must refer to it with the
        // room's name in front.
        rooms.Edit("attic", Scene, s => s.Replace("\"clip\": \"hammer\"", "\"clip\": \"attic/creak\"", StringComparison.Ordinal));
        // One replacement gives the room its own music and one of the house's sounds as ambience,
        // so both kinds are looked up together.
        rooms.Edit("attic", File, s => s.Replace("\"music\": \"music_bedroom\"", "\"music\": \"attic/creak\", \"ambience\": \"ambience_kitchen\"", StringComparison.Ordinal));

        var read = rooms.Read();

        Assert.Empty(read.Content.Rooms.Broken);
        // The house's clips are not in this list; only what the rooms bring is.
        var clip = Assert.Single(read.Sounds);
        Assert.Equal(("attic/creak", 0.4), (clip.Name, clip.Seconds));
        Assert.EndsWith(Path.Combine("rooms", "attic", "sounds", "creak.wav"), clip.File, StringComparison.Ordinal);
        Assert.Equal(("attic/creak", "ambience_kitchen"), (read.Content.Rooms.Players[0].Sound.Music, read.Content.Rooms.Players[0].Sound.Ambience));
    }

    [Fact]
    public void A_room_folder_that_a_link_leads_out_of_the_rooms_folder_is_a_card_and_art_behind_a_link_out_of_its_own_is_too()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "links are planted on Linux and macOS");
        using var rooms = new RoomsFolder();
        using var elsewhere = new RoomsFolder();
        var away = elsewhere.Install("attic");
        // The attic is installed in the other temporary folder only, which leaves its name free
        // here for the link.
        Directory.CreateSymbolicLink(Path.Combine(rooms.Dir, "attic"), away);
        rooms.Install("cellar");
        var web = Path.Combine(rooms.Dir, "cellar", "art", "cellar", "web.svg");
        // The real picture must go first, since a link cannot be created where a file already
        // exists.
        System.IO.File.Delete(web);
        System.IO.File.CreateSymbolicLink(web, Path.Combine(away, "art", "attic", "web.svg"));

        var broken = rooms.Read().Content.Rooms.Broken;

        Assert.Equal(["attic", "cellar"], broken.Select(b => b.Name));
        Assert.Contains("a link that leads outside the rooms folder", broken[0].Problem, StringComparison.Ordinal);
        Assert.Equal("rooms/cellar/art/cellar/web.svg", broken[1].File);
        Assert.Contains("leads outside its own folder (rooms/cellar)", broken[1].Problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void A_players_room_opens_once_the_house_is_restored(int roomsRestored, bool open)
    {
        using var rooms = new RoomsFolder();
        rooms.Install();
        var store = new MemoryIntStore();
        // The same in both cases, so the setting alone decides whether the card opens.
        store.SetInt(ProgressKeys.LevelCompleted, 3);
        var s = new AutomationSession(new GameFixture(store, rooms.Read().Content, Restored(roomsRestored)).Start(SceneNames.Selection));
        s.Step(2);
        s.Click(RoomPages.NextButton);

        var card = s.Object("PlayerRoom_attic");
        Assert.Equal(open, AutomationSession.Interactable(card));
        // Other cards may have a child named "lock" too, so the full path picks this one. The lock
        // shows exactly when the card cannot be pressed.
        Assert.Equal(!open, s.Send("""{"cmd":"objects","name":"lock"}""").GetProperty("objects").EnumerateArray()
            .Single(l => l.GetProperty("path").GetString() == "/Canvas/PlayersRooms1/PlayerRoom_attic/lock").GetProperty("active").GetBoolean());
        // A locked card is clicked as well: the click must leave the player on the selection
        // scene.
        s.Click("PlayerRoom_attic");
        s.Step(3);
        Assert.Equal(open ? "attic_scene" : SceneNames.Selection, s.Scene);
    }

    [Fact]
    public void The_attic_as_a_players_room_is_played_from_its_card_to_its_end_and_recorded_by_its_name()
    {
        using var rooms = new RoomsFolder();
        rooms.Install();
        var f = new Shell.ShellFixture(SceneNames.Selection, levelCompleted: 3, settings: Restored(4), content: rooms.Read().Content);
        f.Session.Step(2);
        f.Click(RoomPages.NextButton);
        f.Enter("PlayerRoom_attic", frames: 230);

        Assert.Equal("attic_scene", f.Scene);
        // A player's room gets the next number after the house's four, the same number the reading
        // gives it.
        Assert.Equal(5, f.Session.GameState.GetProperty("currentLevel").GetInt32());
        Assert.Equal("Clear the junk into the bin", f.Content.Guide.CaptionShowing);
        Visits.AutomationRoomPlayer.Play(f.Session);

        Assert.Equal(SceneNames.Selection, f.Scene);
        // Progress is kept under the room's name, not its number, so it does not depend on which
        // other rooms are installed.
        Assert.Equal(1, f.Store.GetInt("restored:attic"));
        Assert.Equal(3, f.Store.GetInt(ProgressKeys.LevelCompleted)); // the house's progress is the house's
        Assert.Equal(4, f.Settings.Number(ShellSettings.RoomsRestored));
        var game = f.Session.GameState;
        // The counters are read after the room has closed. Their names come from the room's own
        // tags.
        Assert.Equal(2, game.GetProperty("attic_dustbinobject_count").GetInt32());
        Assert.Equal(1, game.GetProperty("attic_trunk_count").GetInt32());

        // Back on the attic's page, its card restored with its badge, and the celebration stays over it.
        f.Session.Step(2);
        // Pages count from zero: 0 is the house's, 1 the first of the players'.
        Assert.Equal(1, f.World.Roots.Select(r => r.GetComponentInChildren<SelectionScene>()).OfType<SelectionScene>().Single().Pages!.Page);
        Assert.Equal(["PlayerRoom_attic"], f.Content.Guide.Cards.Restored.Select(c => c.Card.name));
        Assert.Equal(1, f.Content.Guide.BadgesShowing);

        // A new game forgets it.
        f.Content.ConfirmReset();
        Assert.Equal(0, f.Store.GetInt("restored:attic"));
    }

    public static TheoryData<string> Ways() => ["pointer", "keys", "gamepad"];

    [Theory]
    [MemberData(nameof(Ways))]
    public void Every_card_is_reached_on_its_page_by_pointer_keys_and_gamepad(string way)
    {
        using var rooms = new RoomsFolder();
        rooms.Install();
        // With the attic this makes five rooms, one more than a page holds, so loft lands alone on
        // the last page.
        foreach (var name in new[] { "basement", "cellar", "den", "loft" })
        {
            rooms.Install(name);
        }

        var f = new Shell.ShellFixture(SceneNames.Selection, levelCompleted: 3, settings: Restored(4), content: rooms.Read().Content);
        f.Step(5);
        var selection = f.World.Roots.Select(r => r.GetComponentInChildren<SelectionScene>()).OfType<SelectionScene>().Single();
        Assert.Equal(3, selection.Pages!.PageCount); // the house's, then four rooms and one

        // The fifth players' room is on the third page: forward twice, or back once round from the first.
        void Press(string button)
        {
            // Presses a button in the way under test. Keys and gamepad first move the focus to it,
            // which also proves that the focus can get there.
            switch (way)
            {
                case "pointer":
                    f.Click(button);
                    break;
                case "keys":
                    RingTo(button, () => f.Tap(Key.Tab));
                    f.Tap(Key.Enter);
                    break;
                default:
                    RingTo(button, () => Pad(PadButton.RightShoulder));
                    Pad(PadButton.A);
                    break;
            }

            f.Step(2);
        }

        void RingTo(string button, Action next)
        {
            // The limit of 20 moves keeps a button that cannot be reached from looping forever;
            // the assertion after the loop then reports where the focus stopped. No move is made
            // when the button already has it.
            for (var i = 0; i < 20 && f.Layer.Focus.Focused?.name != button; i++)
            {
                next();
            }

            Assert.Equal(button, f.Layer.Focus.Focused?.name);
        }

        void Pad(PadButton button)
        {
            // Down and up go in separate frames, so the game sees the button held for a frame
            // before its release.
            f.Layer.Input.Enqueue(new InputEvent(InputEventKind.PadDown, default, Pad: button));
            f.Step();
            f.Layer.Input.Enqueue(new InputEvent(InputEventKind.PadUp, default, Pad: button));
            f.Step();
        }

        // The pages form a ring: back from 0 gives 2, and forward from 2 gives 0. Two more steps
        // forward return to page 2, where loft's card can be pressed.
        Press(RoomPages.PreviousButton);
        Assert.Equal(2, selection.Pages.Page);
        Assert.Equal(RoomPages.OpenHint, selection.hint!.text);
        Press(RoomPages.NextButton);
        Assert.Equal(0, selection.Pages.Page);
        Press(RoomPages.NextButton);
        Press(RoomPages.NextButton);
        Press("PlayerRoom_loft");
        f.Step(3);
        Assert.Equal("loft_scene", f.Scene);
    }
}
