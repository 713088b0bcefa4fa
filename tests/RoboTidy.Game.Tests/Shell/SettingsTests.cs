/*
 * Changes the player's settings by automation command, by clicks and drags on the settings screen,
 * by key or directly, then reads what the sound, window, captions and drawn text made of them.
 * Each test builds its own ShellFixture, with settings in memory unless file-backed ones are
 * handed in, so no state passes from one test to the next. A change is written first, the shell is
 * stepped, and then its effect is checked. Progress sits in a separate store: two tests check that
 * no setting's name turns up there, and another that it survives until a reset is confirmed.
 */
using System.Numerics;
using System.Text.Json;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game.Tests.Shell;

/// <summary>The settings: the screen and automation change them alike, the game hears and shows them at once, they are saved apart from the progress.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// With null the fixture makes its own in-memory settings. The check at the end means a caller
    /// can count on SettingsScreen being the one open screen, so a confirmation opened later is
    /// second in the list.
    /// </summary>
    private static ShellFixture OnSettingsScreen(UserSettings? settings = null)
    {
        var f = new ShellFixture(settings: settings);
        f.Step(3);
        f.Click("SettingsGear");
        Assert.Equal(["SettingsScreen"], f.Content.OpenScreens);
        return f;
    }

    [Fact]
    public void Automation_reads_every_setting_and_writes_some_as_the_screen_would()
    {
        var f = new ShellFixture();
        var all = f.Session.Send("""{"cmd":"settings"}""").GetProperty("settings");
        // Key and pad bindings are split off by name, because they are read as strings and
        // compared as name=value pairs, while the other settings are numbers, true or false, or
        // null.
        var controls = ControlSettings.All.Select(c => c.Name).ToHashSet();
        // The comparison is of serialized text, so it holds names, starting values and their order
        // alike. A new setting that is not a control has to be added here in its place.
        Assert.Equal(
            """{"music_volume":100,"effects_volume":100,"mute":false,"fullscreen":false,"reduce_motion":false,"captions":true,"text_size":100,"high_contrast":false,"drop_help":false,"click_to_move":false,"window_x":null,"window_y":null,"window_width":null,"window_height":null,"hint_drag_done":false,"hint_on_done":false,"rooms_restored":0}""",
            JsonSerializer.Serialize(all.EnumerateObject().Where(p => !controls.Contains(p.Name)).ToDictionary(p => p.Name, p => p.Value)));
        Assert.Equal(
            "pause_key=p pause_key2=none pause_pad=start back_key=escape back_key2=none back_pad=b mute_key=m mute_key2=none mute_pad=none "
            + "fullscreen_key=f11 fullscreen_key2=none fullscreen_pad=none fast_forward_key=f fast_forward_key2=none fast_forward_pad=x "
            + "focus_next_key=tab focus_next_key2=none focus_next_pad=rb focus_previous_key=shift+tab focus_previous_key2=none "
            + "focus_previous_pad=lb press_key=enter press_key2=space press_pad=a",
            string.Join(" ", all.EnumerateObject().Where(p => controls.Contains(p.Name)).Select(p => $"{p.Name}={p.Value.GetString()}")));

        // The reply already carries the new value before any step; sound, motion and window are
        // looked at after one. Effects at 30 come out as 0.3, and music, not named in the request,
        // stays at 100, which is 1.
        var answer = f.Session.Send("""{"cmd":"settings","set":{"effects_volume":30,"reduce_motion":true,"fullscreen":true}}""").GetProperty("settings");
        Assert.Equal(30, answer.GetProperty("effects_volume").GetInt32());
        f.Step();
        Assert.Equal((1f, 0.3f), f.Audio.Volumes);
        Assert.True(f.Layer.ReduceMotion);
        Assert.True(f.Layer.Window.Fullscreen);
        // Looks at names only: the progress store may hold these two keys or neither, but a
        // setting's name among them fails the test.
        Assert.All(f.Session.Send("""{"cmd":"prefs"}""").GetProperty("prefs").EnumerateObject(), p => Assert.Contains(p.Name, new[] { ProgressKeys.LevelCompleted, ProgressKeys.Load }));
    }

    /// <summary>
    /// The second case puts a valid mute before the music volume that is out of range, so it shows
    /// that one bad value stops the whole request. The expected words are a part of the error, not
    /// all of it.
    /// </summary>
    [Theory]
    [InlineData("""{"cmd":"settings","set":{"volume":3}}""", "there is no setting 'volume'; the settings are music_volume, effects_volume")]
    [InlineData("""{"cmd":"settings","set":{"mute":true,"music_volume":101}}""", "'music_volume' takes a whole number from 0 to 100, not the number 101; nothing was written")]
    [InlineData("""{"cmd":"settings","set":{"music_volume":"50"}}""", "'music_volume' takes a whole number from 0 to 100")]
    [InlineData("""{"cmd":"settings","set":{"captions":1}}""", "'captions' takes true or false")]
    [InlineData("""{"cmd":"settings","set":{"window_x":1.5}}""", "'window_x' takes a whole number from -32768 to 32767, or null")]
    [InlineData("""{"cmd":"settings","set":[1]}""", "\"set\" must be an object of settings and values")]
    [InlineData("""{"cmd":"settings","set":{"text_size":130}}""", "'text_size' takes one of 100, 125 or 150")]
    public void A_bad_setting_request_says_what_is_wrong_and_writes_nothing(string request, string says)
    {
        var f = new ShellFixture();
        var before = f.Session.Send("""{"cmd":"settings"}""").GetRawText();
        // The version is compared as well as the values, so a write that left the same values but
        // counted as a change would still be caught.
        var version = f.Settings.Version;
        var answer = f.Session.Answer(request);
        Assert.False(answer.GetProperty("ok").GetBoolean());
        Assert.Contains(says, answer.GetProperty("error").GetString());
        Assert.Equal(before, f.Session.Send("""{"cmd":"settings"}""").GetRawText());
        Assert.Equal(version, f.Settings.Version);
    }

    [Fact]
    public void The_volume_sliders_are_heard_at_once_and_the_switches_change_their_setting()
    {
        var f = OnSettingsScreen();
        var slider = f.Layer.Overlay.AllObjects().Single(o => o.name == "MusicSlider");
        var cam = f.Layer.Overlay.MainCamera!;
        var width = slider.GetComponent<Slider>()!.width;
        // Turns a place along the slider, 0 at the left end and 1 at the right, into the screen
        // point that input events carry. The slider's origin is its middle: 0.75 gives a local x
        // of a quarter of the width to the right, 0.25 the same to the left.
        Vector2 Along(float t) => cam.WorldToScreenPoint(Vector2.Transform(new Vector2((t - 0.5f) * width, 0f), slider.transform.LocalToWorld));

        // A drag on the music slider from three quarters to a quarter.
        f.Layer.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, Along(0.75f)));
        f.Step();
        f.Step();
        Assert.Equal(75, f.Settings.Get(ShellSettings.MusicVolume));
        Assert.Equal((0.75f, 1f), f.Audio.Volumes);
        // No pointer-up has been sent yet, so this move continues the drag. The release comes at
        // the same point and must leave the value at 25.
        f.Layer.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, Along(0.25f)));
        f.Step();
        f.Layer.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, Along(0.25f)));
        f.Step(2);
        Assert.Equal(25, f.Settings.Get(ShellSettings.MusicVolume));
        Assert.Equal((0.25f, 1f), f.Audio.Volumes);
        Assert.Equal("25 %", f.Layer.Overlay.AllObjects().Single(o => o.name == "MusicValue").GetComponent<Text>()!.text);

        // Each click flips one switch. All but captions start off, so one click turns them on;
        // captions need a second click to end on like the rest. Every switch is therefore on when
        // the loop ends, which the checks after it rely on.
        foreach (var (toggle, setting) in new[]
        {
            ("MuteToggle", ShellSettings.Mute), ("FullscreenToggle", ShellSettings.Fullscreen),
            ("MotionToggle", ShellSettings.ReduceMotion), ("CaptionsToggle", ShellSettings.Captions),
            ("DropHelpToggle", ShellSettings.DropHelp), ("ClickToMoveToggle", ShellSettings.ClickToMove),
            ("HighContrastToggle", ShellSettings.HighContrast),
        })
        {
            f.Click(toggle);
            if (setting == ShellSettings.Captions)
            {
                Assert.False(f.Settings.IsOn(setting), "captions are on at first, and the switch turns them off");
                f.Click(toggle);
            }

            Assert.True(f.Settings.IsOn(setting), toggle);
            Assert.Equal("On", f.Layer.Overlay.AllObjects().Single(o => o.name == toggle + "State").GetComponent<Text>()!.text);
        }

        f.Step();
        // Mute was switched on in the loop and overrides both volumes, though music stands at 25
        // and effects at 100.
        Assert.Equal((0f, 0f), f.Audio.Volumes);
        Assert.True(f.Layer.Window.Fullscreen);
        Assert.True(f.Layer.ReduceMotion);

        // F11 (and Alt+Enter) flip the same setting.
        f.Layer.ToggleFullscreen();
        f.Step();
        // The loop left fullscreen on, so one toggle has to turn off both the window's state and
        // the saved setting.
        Assert.False(f.Layer.Window.Fullscreen);
        Assert.False(f.Settings.IsOn(ShellSettings.Fullscreen));

        f.Click("SettingsDone");
        Assert.Empty(f.Content.OpenScreens);
    }

    [Fact]
    public void Reset_progress_asks_first_and_only_the_answer_to_reset_forgets_the_progress()
    {
        var f = OnSettingsScreen();
        // Three completed rooms are the value that must outlast both Cancel and Escape, and drop
        // to 0 only after ResetConfirm.
        f.Store.SetInt(ProgressKeys.LevelCompleted, 3);

        f.Click("ResetButton");
        Assert.Equal(["SettingsScreen", "ResetConfirmation"], f.Content.OpenScreens);
        Assert.Equal(3, f.Store.GetInt(ProgressKeys.LevelCompleted));
        f.Click("ResetCancel");
        Assert.Equal(["SettingsScreen"], f.Content.OpenScreens);
        Assert.Equal(3, f.Store.GetInt(ProgressKeys.LevelCompleted));

        f.Click("ResetButton");
        f.Tap(Key.Escape); // Escape is the answer that keeps the rooms
        Assert.Equal(3, f.Store.GetInt(ProgressKeys.LevelCompleted));

        f.Click("ResetButton");
        f.Click("ResetConfirm");
        Assert.Equal(["SettingsScreen"], f.Content.OpenScreens);
        Assert.Equal(0, f.Store.GetInt(ProgressKeys.LevelCompleted));
        Assert.Equal(0, f.Store.GetInt(ProgressKeys.Load));
        f.Click("SettingsDone");
        // The selection is loaded after the reset, so its cards are set from the emptied progress:
        // the bedroom, which opens with one level completed, can't be chosen.
        f.World.LoadSceneNow(SceneNames.Selection);
        f.Step(2);
        Assert.False(f.Game.Object("BedroomButton").GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Changed_settings_are_saved_once_they_settle_in_their_own_file_and_come_back_at_the_next_start()
    {
        // A fresh folder for each run keeps a file left by another run from being read as this
        // one's settings.
        var dir = Path.Combine(Path.GetTempPath(), "robotidy-shell-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var f = OnSettingsScreen(UserSettings.Open(dir, ShellSettings.All, new DebugLog()));
            var file = Path.Combine(dir, UserSettings.FileName);
            f.Click("CaptionsToggle"); // off: captions are on for a new player
            // M is the first mute key by default. The tap takes two steps, too few for the save to
            // happen; 40 more are enough.
            f.Tap(Key.M);
            Assert.False(File.Exists(file)); // not yet: a moment of quiet first
            f.Step(40);
            Assert.True(File.Exists(file));
            var written = File.GetLastWriteTimeUtc(file);
            f.Step(100);
            Assert.Equal(written, File.GetLastWriteTimeUtc(file)); // nothing changed, nothing written

            // A second UserSettings on the same folder stands for the next start: it can know the
            // two changes only from the file.
            var again = UserSettings.Open(dir, ShellSettings.All, new DebugLog());
            Assert.False(again.IsOn(ShellSettings.Captions));
            Assert.True(again.IsOn(ShellSettings.Mute));
            var names = JsonDocument.Parse(File.ReadAllText(file)).RootElement.EnumerateObject().Select(p => p.Name).ToList();
            var controls = ControlSettings.All.Select(c => c.Name).ToList();
            // Settings nobody touched are written too, but the four window settings, still null,
            // are not: 17 names besides the controls, less 4, leaves these 13. Sorting makes the
            // file's own order irrelevant here.
            Assert.Equal(
                ["captions", "click_to_move", "drop_help", "effects_volume", "fullscreen", "high_contrast", "hint_drag_done", "hint_on_done", "music_volume", "mute", "reduce_motion", "rooms_restored", "text_size"],
                names.Except(controls).Order());
            // Intersect keeps the order of the file's names, so this checks that no binding is
            // missing and also that they are written in the order of ControlSettings.All.
            Assert.Equal(controls, names.Intersect(controls)); // every binding, action by action
            Assert.DoesNotContain(f.Store.Snapshot(), p => p.Key != ProgressKeys.LevelCompleted && p.Key != ProgressKeys.Load);
        }
        finally
        {
            // Runs after a failed check as well, when the folder may not have been made yet.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_captions_on_the_robots_prompt_shows_its_words_while_it_plays(bool on)
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 1);
        f.Settings.SetOn(ShellSettings.Captions, on);
        f.Step(2);
        f.Click("BedroomButton");
        var caption = f.Layer.Overlay.AllObjects().Single(o => o.name == "Caption").GetComponent<CaptionLine>()!;
        var shown = new List<string?>();
        // One sample is taken per step, so an index into the list is a step count and the number
        // of non-null entries is how long the caption showed. The 240 steps must outlast the
        // caption, as the last sample has to be null.
        for (var i = 0; i < 240; i++)
        {
            f.Step();
            shown.Add(caption.Showing);
        }

        if (!on)
        {
            Assert.All(shown, Assert.Null);
            return;
        }

        // The words show while the prompt's clip plays and then until they can have been read (2.5 s at least, 15
        // characters a second), then go; they are the banner's words too.
        var words = ShellFixture.Captions["voice_bedroom"];
        // The longer of the two times wins. Words of 30 characters would need 2 s to read, so the
        // least time of 2.5 s holds; 60 characters would need 4 s. A clip longer than that keeps
        // them up until it ends.
        var frames = Math.Max(FrameClock.ToFrames((float)f.Audio.ClipSeconds("voice_bedroom")), Guide.ReadingFrames(words));
        Assert.True(frames >= 150);
        Assert.Equal(words, shown[5]);
        // The small margin allows for the steps at which the caption appears and goes.
        Assert.InRange(shown.Count(s => s is not null), frames - 2, frames + 1);
        Assert.Null(shown[^1]);
        var banner = f.Game.Object("3").transform.GetChild(0).gameObject.GetComponent<Text>()!.text;
        Assert.Equal(banner, shown[5]);
    }

    [Fact]
    public void The_text_size_steps_through_its_sizes_and_every_text_grows_with_it()
    {
        var f = OnSettingsScreen();
        var seen = new List<(int, float)>();
        // Four clicks go once round the three sizes and one further, which shows that 150 wraps to
        // 100 and the cycle starts again. The scale is the size divided by 100, and 125 is left
        // set for the checks below.
        for (var i = 0; i < 4; i++)
        {
            f.Click("TextSizeButton");
            f.Step();
            seen.Add((f.Settings.Number(ShellSettings.TextSize), f.Layer.TextScale));
        }

        Assert.Equal([(125, 1.25f), (150, 1.5f), (100, 1f), (125, 1.25f)], seen);
        Assert.Equal("125 %", f.Layer.Overlay.AllObjects().Single(o => o.name == "TextSizeButton").transform.GetChild(0).gameObject.GetComponent<Text>()!.text);
        // Builds a new draw list of the overlay at the given scale and takes the font size of the
        // first item with exactly this text; First throws if none is drawn.
        float SizeOf(float scale, string text)
        {
            var list = new Platform.Rendering.DrawList { TextScale = scale };
            list.Build(f.Layer.Overlay);
            return list.Items.First(i => i.Kind == Platform.Rendering.DrawKind.Text && i.Text == text).FontSize;
        }

        // Dividing by the size at scale 1 cancels the title's own font size, leaving just the
        // growth, compared to three decimal places.
        Assert.Equal(1.25f, SizeOf(f.Layer.TextScale, "Settings") / SizeOf(1f, "Settings"), 3);
    }

}
