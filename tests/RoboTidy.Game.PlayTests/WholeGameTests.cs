using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Visits;

public sealed class WholeGameTests
{
    private static readonly (string Card, string Scene)[] Cards =
    {
        ("BathroomButton", SceneNames.Bathroom), ("BedroomButton", SceneNames.Bedroom),
        ("KitchenButton", SceneNames.Kitchen), ("TVloungeButton", SceneNames.TvLounge),
    };

    /// <summary>
    /// From an empty store: the main menu, Play, then each room from its card to its end, in order. After the menu
    /// and after each room, <paramref name="done"/> hears what was played (the menu, or the room's scene).
    /// </summary>
    private static (GameFixture Game, AutomationSession Session, MemoryIntStore Store) PlayWholeGame(Action<AutomationSession, string> done)
    {
        var store = new MemoryIntStore();
        var g = new GameFixture(store).Start();
        var s = new AutomationSession(g);
        s.Step(5);
        s.Click("PlayButton");
        s.StepUntil(() => s.Scene == SceneNames.Selection, 400, "the selection screen");
        done(s, SceneNames.MainMenu);
        foreach (var (card, scene) in Cards)
        {
            s.Step(3);
            s.Click(card);
            Assert.Equal(scene, s.Scene);
            AutomationRoomPlayer.Play(s);
            done(s, scene);
        }

        return (g, s, store);
    }

    [Fact]
    public void From_an_empty_store_through_all_four_rooms_in_order_back_to_the_main_menu()
    {
        var (g, s, store) = PlayWholeGame((_, _) => { });

        Assert.Equal(SceneNames.MainMenu, g.World.SceneName);
        g.Step(10);
        Assert.Equal(3, store.GetInt(ProgressKeys.LevelCompleted));
        var music = g.World.AllObjects().Where(o => o.GetComponent<BgSoundScript>() is not null).ToList();
        Assert.Single(music);
        Assert.True(music[0].GetComponent<AudioSource>()!.isPlaying);
        Assert.Single(g.World.AllObjects(), o => o.GetComponent<OrvaneAds>() is not null);
        var lines = s.Send("""{"cmd":"log"}""").GetProperty("lines").EnumerateArray().Select(l => l.GetProperty("text").GetString()!).ToList();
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
        var played = new JsonArray();
        PlayWholeGame((s, part) => played.Add(Record(s, part)));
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

    private static JsonObject Record(AutomationSession s, string part)
    {
        var events = s.Send("""{"cmd":"events"}""").GetProperty("events");
        var log = s.Send("""{"cmd":"log"}""").GetProperty("lines");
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

    private static string GoldenFile([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "whole_game.golden.json");
}
