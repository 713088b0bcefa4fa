/*
 * Drives the automation commands through an AutomationFixture and mostly compares the whole JSON
 * answer as text, so key order, number format and nulls are all pinned. State goes in through the
 * fixture's world (store, log, events) or through the AutomationHooks delegates. A command is then
 * sent with AskRaw for the raw text, Ask for a parsed answer, or AskOk where the tests don't look
 * at the reply. The log and events commands empty what they report, so those tests ask twice and
 * expect an empty list the second time.
 */
using System.Numerics;
using System.Text.Json;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Automation;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Platform.Tests.Automation;

/// <summary>"prefs", "game", "log", "events" and "ads": what the store, the game, the log and the platform report.</summary>
public sealed class StateCommandTests
{
    [Fact]
    public void Prefs_reports_the_store_and_set_writes_through_it_as_the_game_would()
    {
        var f = new AutomationFixture();
        f.World.Store.SetInt("load", 1);

        var before = f.AskRaw("""{"cmd":"prefs"}""");
        // One key is new and one replaces the value 1 stored above. The answer is the store after
        // the writes, so a single command both sets and reads back.
        var after = f.AskRaw("""{"cmd":"prefs","set":{"LevelCompleted":3,"load":-2}}""");

        Assert.Equal("""{"ok":true,"prefs":{"load":1}}""", before);
        Assert.Equal("""{"ok":true,"prefs":{"LevelCompleted":3,"load":-2}}""", after);
        Assert.Equal(3, f.World.Store.GetInt("LevelCompleted"));
        Assert.Equal(3, f.Store.Writes); // the fixture's own write plus the two asked for
    }

    [Fact]
    public void Game_reports_the_hook_fields_by_code_name_and_is_empty_without_a_hook()
    {
        // One field of each kind the answer must format: 0.1f has to come out as 0.1 without float
        // noise, and the vector as a plain array of three numbers. The fields are expected in the
        // order the hook lists them, not sorted.
        var hooks = new AutomationHooks
        {
            GameState = () =>
            [
                new("LevelCompleted", 3),
                new("adsRemoved", false),
                new("robotName", "Tidy"),
                new("dust", 0.1f),
                new("home", new Vector3(1f, 2f, 3f)),
                new("rooms", new[] { "bath", "kitchen" }),
                new("currentLevel", 2),
            ],
        };

        var withHook = new AutomationFixture(hooks).AskRaw("""{"cmd":"game"}""");
        var without = new AutomationFixture().AskRaw("""{"cmd":"game"}""");

        Assert.Equal(
            """{"ok":true,"game":{"LevelCompleted":3,"adsRemoved":false,"robotName":"Tidy","dust":0.1,"home":[1,2,3],"rooms":["bath","kitchen"],"currentLevel":2}}""",
            withHook);
        Assert.Equal("""{"ok":true,"game":{}}""", without);
    }

    [Fact]
    public void Log_gives_the_lines_since_the_last_log_with_their_frames()
    {
        var f = new AutomationFixture();
        // Stepping three frames runs past frame 2, so the expected frame number is the one the
        // line was written in, not the one in which the log is asked for.
        f.Room.AddComponent<LogAt>().frame = 2;
        f.AskOk("""{"cmd":"step","frames":3}""");

        var first = f.AskRaw("""{"cmd":"log"}""");
        var second = f.AskRaw("""{"cmd":"log"}""");

        Assert.Equal("""{"ok":true,"lines":[{"frame":2,"text":"tidied the shelf"}]}""", first);
        Assert.Equal("""{"ok":true,"lines":[]}""", second);
    }

    [Fact]
    public void Events_are_recorded_once_the_driver_exists_and_drain_oldest_first()
    {
        var f = new AutomationFixture();
        var sound = f.Room.AddComponent<AudioSource>();
        f.AskOk("""{"cmd":"step"}""");
        // Played after one step and before the next, so the event carries frame 1. The tween added
        // after the second step carries frame 2, which also makes the drain order visible.
        sound.Play();
        f.AskOk("""{"cmd":"step"}""");
        // Covers the value kinds an event may carry. The null has to stay in the answer as
        // "oncomplete":null instead of being left out.
        f.World.Events.Add("tween", new("object", "shelf"), new("to", new[] { 0.1f, 2f, 0f }), new("delay", 0.5f), new("local", true), new("oncomplete", null));

        var first = f.AskRaw("""{"cmd":"events"}""");
        var second = f.AskRaw("""{"cmd":"events"}""");

        Assert.Equal(
            """{"ok":true,"events":[{"frame":1,"kind":"sound.play","object":"room"},{"frame":2,"kind":"tween","object":"shelf","to":[0.1,2,0],"delay":0.5,"local":true,"oncomplete":null}]}""",
            first);
        Assert.Equal("""{"ok":true,"events":[]}""", second);
    }

    // A script that never reads them must not make the process grow: past the limit the oldest go, and the next
    // answer says how many, once.
    [Theory]
    [InlineData("log", "lines", 3)]
    [InlineData("events", "events", 1)]
    [InlineData("log", "lines", 25_000)]
    public void Past_the_limit_the_oldest_entries_go_and_the_next_answer_counts_them(string cmd, string list, int over)
    {
        var f = new AutomationFixture();
        var limit = cmd == "log" ? DebugLog.KeptLines : PlatformEvents.Kept;
        // Entries are numbered from 0, so after limit + over of them the numbers 0 to over - 1 are
        // gone. With over = 3 the oldest survivor is number 3 and the dropped count is 3.
        for (var i = 0; i < limit + over; i++)
        {
            if (cmd == "log")
            {
                f.World.Log.Write($"line {i}");
            }
            else
            {
                f.World.Events.Add("url.open", new KeyValuePair<string, object?>("url", $"page {i}"));
            }
        }

        var first = f.Ask($$"""{"cmd":"{{cmd}}"}""");
        var second = f.AskRaw($$"""{"cmd":"{{cmd}}"}""");

        var entries = first.GetProperty(list).EnumerateArray().ToList();
        Assert.Equal(limit, entries.Count);
        Assert.Equal($"{(cmd == "log" ? "line" : "page")} {over}", entries[0].GetProperty(cmd == "log" ? "text" : "url").GetString());
        Assert.Equal(over, first.GetProperty("dropped").GetInt64());
        // The exact text also shows that "dropped" is absent, not 0, once the count has been
        // reported.
        Assert.Equal($$"""{"ok":true,"{{list}}":[]}""", second);
    }

    [Fact]
    public void Ads_without_hooks_reads_as_an_sdk_that_never_initialised()
    {
        var f = new AutomationFixture();

        Assert.Equal(
            """{"ok":true,"ads":{"initialised":false,"online":true,"fill":true,"showing":null,"banner":null}}""",
            f.AskRaw("""{"cmd":"ads"}"""));
        // "closed" appears only when a close was asked for, and is false here because there is no
        // hook that could close anything.
        Assert.Equal("""{"ok":true,"closed":false,"ads":{"initialised":false,"online":true,"fill":true,"showing":null,"banner":null}}""", f.AskRaw("""{"cmd":"ads","close":true}"""));
    }

    /// <summary>
    /// Reported by its name in lower camel case, "interstitial", not as a number.
    /// </summary>
    private enum Showing
    {
        Interstitial,
    }

    /// <summary>
    /// The property names become the keys of the "ads" object with a lower-case first letter, so
    /// renaming one here changes the expected answers below.
    /// </summary>
    private sealed record AdsView(bool Initialised, bool Online, bool Fill, Showing? Showing, string? Banner);

    [Fact]
    public void Ads_passes_network_changes_and_closes_to_the_ad_layer_and_reports_its_state()
    {
        // These locals are the state of a fake ad layer. The hooks capture and change them, so
        // each command sees what the earlier ones did.
        var online = true;
        var fill = true;
        var showing = true;
        var changes = new List<(bool?, bool?)>();
        var hooks = new AutomationHooks
        {
            AdsState = () => new AdsView(true, online, fill, showing ? Showing.Interstitial : null, "shown"),
            SetAdsNetwork = (o, fl) =>
            {
                // Recorded before null is resolved, so the list shows exactly which settings the
                // command passed on.
                changes.Add((o, fl));
                // Null means the command did not mention the setting, and the current value stays.
                online = o ?? online;
                fill = fl ?? fill;
            },
            CloseAdvert = () =>
            {
                // Returns whether an advert was showing before the call, which is why the first
                // close answers true and the second false.
                var was = showing;
                showing = false;
                return was;
            },
        };
        var f = new AutomationFixture(hooks);

        var offline = f.AskRaw("""{"cmd":"ads","online":false}""");
        f.AskOk("""{"cmd":"ads","fill":false}""");
        var closed = f.Ask("""{"cmd":"ads","close":true}""");
        var closedAgain = f.Ask("""{"cmd":"ads","close":true}""");

        // Only the two network commands reach SetAdsNetwork, each with null for the setting it
        // left out. The two closes add nothing.
        Assert.Equal([(false, (bool?)null), (null, false)], changes);
        // The answer already says offline, so the change is applied before the state is read.
        Assert.Equal("""{"ok":true,"ads":{"initialised":true,"online":false,"fill":true,"showing":"interstitial","banner":"shown"}}""", offline);
        Assert.True(closed.GetProperty("closed").GetBoolean());
        Assert.False(closedAgain.GetProperty("closed").GetBoolean());
        Assert.Equal(JsonValueKind.Null, closedAgain.GetProperty("ads").GetProperty("showing").ValueKind);
    }
}
