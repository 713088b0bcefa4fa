/*
 * Tests the controls page from the click on a cell to the binding that results, including what is
 * refused, saved and reset. OnControlsPage brings a test to the open page; a click on a cell then
 * makes it wait for a key or pad button, and Cell and Message read what the page shows. The
 * bindings themselves are checked through the layer's Controls, the settings command, or a second
 * read of the saved file. The last test skips the page and reads bindings straight from settings
 * that conflict.
 */
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Shell;

/// <summary>The controls page: a binding chosen with the key itself, refused when another action has it, saved, and reset.</summary>
public sealed class ControlsTests
{
    /// <summary>
    /// Starts in the room selection, goes back to the title screen and opens settings, then
    /// controls. The assertion makes sure both screens are open, so a failure on the way shows here
    /// and not as a missing cell. Pass settings to use a store of your own, such as one on disk.
    /// </summary>
    private static ShellFixture OnControlsPage(UserSettings? settings = null)
    {
        var f = new ShellFixture(SceneNames.Selection, levelCompleted: 3, settings: settings);
        f.Step(3);
        f.Session.Click("BackButton");
        f.Session.StepUntil(() => f.Scene == SceneNames.MainMenu, 60, "the title screen");
        f.Step(3);
        f.Click("SettingsGear");
        f.Click("ControlsButton");
        Assert.Equal(["SettingsScreen", "ControlsScreen"], f.Content.OpenScreens);
        return f;
    }

    /// <summary>
    /// Single throws if the page is closed, since the message object is then not found.
    /// </summary>
    private static string Message(ShellFixture f) => f.Layer.Overlay.AllObjects().Single(o => o.name == "ControlsMessage").GetComponent<Platform.UI.Text>()!.text;

    /// <summary>
    /// The named object is the cell's button; its label is the text on its first child, so that
    /// child has to stay first.
    /// </summary>
    private static string Cell(ShellFixture f, string name) =>
        f.Layer.Overlay.AllObjects().Single(o => o.name == name).transform.GetChild(0).gameObject.GetComponent<Platform.UI.Text>()!.text;

    [Fact]
    public void A_key_pressed_for_a_cell_is_bound_there_saved_and_acts_from_then_on()
    {
        // A new folder for each run, so no earlier settings file can affect the result; the
        // finally block removes it.
        var dir = Path.Combine(Path.GetTempPath(), "robotidy-controls-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Opened on a real folder because this test also checks the file.
            var f = OnControlsPage(UserSettings.Open(dir, ShellSettings.All, new DebugLog()));
            f.Click("pause_key");
            Assert.Equal("Press a key", Cell(f, "pause_key"));
            f.Tap(Key.Q);
            Assert.Equal("Pause is now Q.", Message(f));
            Assert.Equal("Q", Cell(f, "pause_key"));
            Assert.Equal(["SettingsScreen", "ControlsScreen"], f.Content.OpenScreens); // the key bound, it did nothing else
            // Saving is not expected at once: the file is read only after these 40 frames. It
            // holds the name in lower case, "q", while the cell shows "Q".
            f.Step(40);
            Assert.Contains("\"pause_key\": \"q\"", File.ReadAllText(Path.Combine(dir, UserSettings.FileName)));

            // In a room, Q pauses now and P does nothing.
            f.Tap(Key.Escape);
            f.Tap(Key.Escape);
            f.World.LoadSceneNow(SceneNames.Selection);
            f.Step(3);
            f.Enter("TVloungeButton", frames: 30);
            f.Tap(Key.P);
            Assert.False(f.Paused);
            f.Tap(Key.Q);
            Assert.True(f.Paused);
            // Opens the folder a second time, so the answer comes from the file and not from the
            // settings the game holds in memory.
            Assert.Equal(ShellAction.Pause, UserSettingsBindings(dir).ForKey(Key.Q, false, false));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    private static ControlBindings UserSettingsBindings(string dir) => ControlSettings.Read(UserSettings.Open(dir, ShellSettings.All, new DebugLog()));

    /// <summary>
    /// Three reasons to refuse: the key belongs to another action, the key is an arrow, or a key
    /// was pressed for a pad cell.
    /// </summary>
    [Theory]
    [InlineData("pause_key", Key.M, "M is already mute.")]
    [InlineData("mute_key2", Key.Up, "Up cannot be bound: the arrow keys move the focus.")]
    [InlineData("pause_pad", Key.Q, "That was a key: press a cell of the keys for a key.")]
    public void A_key_another_action_has_or_that_cannot_be_bound_is_refused_and_nothing_changes(string cell, Key key, string says)
    {
        var f = OnControlsPage();
        // The whole reply is kept as raw text, so a change to any setting it reports would fail
        // the comparison below, not just one to the cell under test.
        var before = f.Session.Send("""{"cmd":"settings"}""").GetRawText();
        f.Click(cell);
        f.Tap(key);
        Assert.Equal(says, Message(f));
        Assert.Equal(before, f.Session.Send("""{"cmd":"settings"}""").GetRawText());
        Assert.NotEqual("Press a key", Cell(f, cell));
    }

    [Fact]
    public void A_pad_button_is_bound_in_the_pad_column_and_reset_brings_every_default_back()
    {
        var f = OnControlsPage();
        f.Click("fast_forward_pad");
        // Down and up go in separate frames, as a real press would. The position is left at its
        // default because a pad button has none.
        f.Layer.Input.Enqueue(new InputEvent(InputEventKind.PadDown, default, Pad: PadButton.Y));
        f.Step();
        f.Layer.Input.Enqueue(new InputEvent(InputEventKind.PadUp, default, Pad: PadButton.Y));
        f.Step();
        Assert.Equal(ShellAction.FastForward, f.Layer.Controls.ForPad(PadButton.Y));
        // X is the default, as the reset below shows. The new button replaces it in the cell, so X
        // now does nothing.
        Assert.Equal(ShellAction.None, f.Layer.Controls.ForPad(PadButton.X));
        Assert.Equal("y", f.Session.Send("""{"cmd":"settings"}""").GetProperty("settings").GetProperty("fast_forward_pad").GetString());

        f.Click("ControlsReset");
        f.Step();
        Assert.Equal(ShellAction.FastForward, f.Layer.Controls.ForPad(PadButton.X));
        Assert.Equal("X", Cell(f, "fast_forward_pad"));
    }

    [Fact]
    public void The_page_is_used_with_the_keyboard_alone_and_a_cell_stops_waiting_after_a_while()
    {
        var f = OnControlsPage();
        f.Tap(Key.Tab); // the ring shows on the first cell
        Assert.Equal("pause_key", f.Layer.Focus.Focused?.name);
        f.Tap(Key.Right);
        Assert.Equal("pause_key2", f.Layer.Focus.Focused?.name);
        f.Tap(Key.Enter);
        f.Tap(Key.Digit1);
        Assert.Equal(ShellAction.Pause, f.Layer.Controls.ForKey(Key.Digit1, false, false));
        Assert.Equal("1", Cell(f, "pause_key2"));

        f.Tap(Key.Enter);
        // One frame past the waiting time, with no key sent, so the cell must have given up and
        // kept its "1".
        f.Step(ControlsScreen.WaitFrames + 1);
        Assert.Equal("1", Cell(f, "pause_key2")); // no key came: the cell is as it was
        f.Tap(Key.Escape); // back on the settings screen
        Assert.Equal(["SettingsScreen"], f.Content.OpenScreens);
    }

    [Fact]
    public void A_hand_edited_file_that_gives_one_key_two_actions_leaves_the_second_unset_and_says_so()
    {
        var settings = UserSettings.InMemory(ShellSettings.All);
        // Settings hold a choice by its index, so the position of "escape" among the choices is
        // looked up first. Setting it directly goes round the page, which would have refused the
        // key.
        settings.Set(ControlSettings.KeyOf(ShellAction.Mute, 0), ControlSettings.KeyOf(ShellAction.Mute, 0).IndexOf("escape"));
        var log = new DebugLog();
        var bindings = ControlSettings.Read(settings, log);
        // Back keeps Escape, and mute's first slot is left null with a line in the log: the clash
        // costs only the second action its key.
        Assert.Equal(ShellAction.Back, bindings.ForKey(Key.Escape, false, false));
        Assert.Null(bindings.KeyOf(ShellAction.Mute, 0));
        Assert.Contains(log.Pending, l => l.Text == "settings: 'mute_key' is left unset: Escape is already back");
    }
}
