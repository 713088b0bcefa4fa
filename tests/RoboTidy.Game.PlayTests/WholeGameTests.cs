using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Visits;

/// <summary>
/// One playthrough of the whole game, shared by the tests of <see cref="WholeGameTests"/> (it takes a while): what it
/// recorded of the menu and each room, every log line it wrote, and the game where it ended.
/// </summary>
public sealed class WholeGamePlay
{
    private static readonly (string Card, string Scene)[] Cards =
    {
        ("BathroomButton", SceneNames.Bathroom), ("BedroomButton", SceneNames.Bedroom),
        ("KitchenButton", SceneNames.Kitchen), ("TVloungeButton", SceneNames.TvLounge),
    };

    /// <summary>
    /// From an empty store: the main menu, Play, then each room from its card to its end, in order. After the menu
    /// and after each room, what was played (the menu, or the room's scene) is recorded.
    /// </summary>
    public WholeGamePlay()
    {
        Store = new MemoryIntStore();
        Game = new GameFixture(Store).Start();
        Session = new AutomationSession(Game);
        Session.Step(5);
        Session.Click("PlayButton");
        Session.StepUntil(() => Session.Scene == SceneNames.Selection, 400, "the selection screen");
        Parts.Add(Record(SceneNames.MainMenu));
        foreach (var (card, scene) in Cards)
        {
            Session.Step(3);
            Session.Click(card);
            Assert.Equal(scene, Session.Scene);
            AutomationRoomPlayer.Play(Session);
            Parts.Add(Record(scene));
        }
    }

    internal GameFixture Game { get; }

    internal AutomationSession Session { get; }

    public MemoryIntStore Store { get; }

    /// <summary>For the menu and each room, in order: the frame it ends on, its events, its log and the shared state at its end.</summary>
    public JsonArray Parts { get; } = new();

    /// <summary>The log's lines as the parts were recorded (reading them for a part takes them from the log).</summary>
    public List<string> LogLines { get; } = new();

    private JsonObject Record(string part)
    {
        var s = Session;
        var events = s.Send("""{"cmd":"events"}""").GetProperty("events");
        var log = s.Send("""{"cmd":"log"}""").GetProperty("lines");
        LogLines.AddRange(log.EnumerateArray().Select(l => l.GetProperty("text").GetString()!));
        var kinds = new JsonObject();
        foreach (var kind in events.EnumerateArray().GroupBy(e => e.GetProperty("kind").GetString()!).OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            kinds[kind.Key] = kind.Count();
        }

        return new JsonObject
        {
            ["part"] = part,
            ["endsOnFrame"] = s.Send("""{"cmd":"scene"}""").GetProperty("frame").GetInt64(),
            ["events"] = kinds,
            ["eventStream"] = Sha256(events.GetRawText()),
            ["logLines"] = log.GetArrayLength(),
            ["logStream"] = Sha256(log.GetRawText()),
            ["game"] = JsonNode.Parse(s.GameState.GetRawText()),
        };
    }

    private static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}

/// <summary>The whole game played once from an empty store (<see cref="WholeGamePlay"/>): where it ends, and that it plays as recorded.</summary>
public sealed class WholeGameTests(WholeGamePlay play) : IClassFixture<WholeGamePlay>
{
    [Fact]
    public void From_an_empty_store_through_all_four_rooms_in_order_back_to_the_main_menu()
    {
        var (g, s, store) = (play.Game, play.Session, play.Store);

        Assert.Equal(SceneNames.MainMenu, g.World.SceneName);
        g.Step(10);
        Assert.Equal(3, store.GetInt(ProgressKeys.LevelCompleted));
        var music = g.World.AllObjects().Where(o => o.GetComponent<BgSoundScript>() is not null).ToList();
        Assert.Single(music);
        Assert.True(music[0].GetComponent<AudioSource>()!.isPlaying);
        Assert.Single(g.World.AllObjects(), o => o.GetComponent<OrvaneAds>() is not null);
        var lines = play.LogLines.Concat(s.Send("""{"cmd":"log"}""").GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("text").GetString()!)).ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith("no active object", StringComparison.Ordinal) || l.Contains(" has no ", StringComparison.Ordinal) || l.StartsWith("error in", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same playthrough, frame for frame as it was recorded in whole_game.golden.json: for the menu and each
    /// room, the frame it ends on, its platform events (counted by kind, and the whole stream by its SHA-256, frames
    /// included), its log lines and the shared game state at its end. After a change meant to alter play, record it
    /// again with ROBOTIDY_WRITE_GOLDEN=1 and say in the commit why it changed.
    /// </summary>
    [Fact]
    public void The_whole_game_plays_frame_for_frame_as_recorded()
    {
        var played = play.Parts;
        var golden = GoldenFile();

        if (Environment.GetEnvironmentVariable("ROBOTIDY_WRITE_GOLDEN") == "1")
        {
            File.WriteAllText(golden, new JsonObject
            {
                ["comment"] = "Written by WholeGameTests with ROBOTIDY_WRITE_GOLDEN=1: the whole game as it plays from an empty store, seed 7.",
                ["parts"] = played,
            }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }

        var recorded = JsonNode.Parse(File.ReadAllText(golden))!["parts"]!.AsArray();
        Assert.Equal(recorded.Count, played.Count);
        for (var i = 0; i < played.Count; i++)
        {
            Assert.True(JsonNode.DeepEquals(recorded[i], played[i]), $"{recorded[i]!["part"]} plays differently now.\nrecorded: {recorded[i]}\nplayed:   {played[i]}");
        }
    }

    private static string GoldenFile([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "whole_game.golden.json");
}
