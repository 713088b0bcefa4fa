/*
 * Pins down how control bindings turn a key chord or pad button into a shell action, which rebinds
 * are refused, and what a rebind changes for the running game. The first tests query the default
 * bindings alone, and a change is judged by the refusal text or the new bindings it returns. The
 * last test puts changed bindings into a shell, queues raw input events, steps once and reads
 * Escape from the game's own input, since that is the only key the game sees for back.
 */
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Shell;
using RoboTidy.Platform.Tests.Semantics;

namespace RoboTidy.Platform.Tests.Shell;

/// <summary>The player's bindings: what each key and pad button gives, what a change may not do, and how the shell routes them.</summary>
public sealed class ControlBindingsTests
{
    /// <summary>
    /// The columns are key, Shift held, Alt held and expected action. Tab and Enter come back with
    /// other modifiers because those choose a different action, while Shift+Left is still Left; Q
    /// shows that an unbound key gives None, not an error.
    /// </summary>
    public static TheoryData<Key, bool, bool, ShellAction> Keys() => new()
    {
        { Key.Escape, false, false, ShellAction.Back },
        { Key.P, false, false, ShellAction.Pause },
        { Key.Tab, false, false, ShellAction.FocusNext },
        { Key.Tab, true, false, ShellAction.FocusPrevious },
        { Key.Enter, true, false, ShellAction.Press }, // Shift held with a key bound without it
        { Key.Space, false, false, ShellAction.Press },
        { Key.Enter, false, true, ShellAction.Fullscreen },
        { Key.F11, false, false, ShellAction.Fullscreen },
        { Key.F, false, false, ShellAction.FastForward },
        { Key.Left, true, false, ShellAction.Left },
        { Key.Q, false, false, ShellAction.None },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_new_players_keys_give_their_actions(Key key, bool shift, bool alt, ShellAction action) =>
        Assert.Equal(action, ControlBindings.Defaults.ForKey(key, shift, alt));

    [Theory]
    [InlineData(PadButton.A, ShellAction.Press)]
    [InlineData(PadButton.B, ShellAction.Back)]
    [InlineData(PadButton.Start, ShellAction.Pause)]
    [InlineData(PadButton.X, ShellAction.FastForward)]
    [InlineData(PadButton.RightShoulder, ShellAction.FocusNext)]
    [InlineData(PadButton.Up, ShellAction.Up)]
    [InlineData(PadButton.Y, ShellAction.None)]
    public void A_new_players_pad_buttons_give_their_actions(PadButton button, ShellAction action) =>
        Assert.Equal(action, ControlBindings.Defaults.ForPad(button));

    [Fact]
    public void A_binding_that_would_give_a_key_two_actions_or_bind_what_cannot_be_bound_is_refused_and_names_why()
    {
        var d = ControlBindings.Defaults;
        // A refusal names the action that already owns the key, so the player knows what to change
        // first.
        Assert.Equal("M is already mute", d.WithKey(ShellAction.Pause, 0, new KeyChord(Key.M)).Refusal);
        // The number is the slot, so 1 is mute's second key. The whole chord is compared:
        // Shift+Tab clashes with focus previous, not with plain Tab's focus next.
        Assert.Equal("Shift+Tab is already focus previous", d.WithKey(ShellAction.Mute, 1, new KeyChord(Key.Tab, true)).Refusal);
        Assert.Equal("Up cannot be bound: the arrow keys move the focus", d.WithKey(ShellAction.Pause, 0, new KeyChord(Key.Up)).Refusal);
        // The pad style only changes the words: button B is called Circle here.
        Assert.Equal("Circle is already back", d.WithPad(ShellAction.Pause, PadButton.B, PadStyle.Shapes).Refusal);
        Assert.Equal("D-pad left cannot be bound: the D-pad moves the focus", d.WithPad(ShellAction.Pause, PadButton.Left).Refusal);

        // Space moved from press's second slot to its first: press keeps one key, Space, and Enter gives nothing.
        var moved = d.WithKey(ShellAction.Press, 0, new KeyChord(Key.Space)).Bindings!;
        Assert.Equal((new KeyChord(Key.Space), (KeyChord?)null), (moved.KeyOf(ShellAction.Press, 0), moved.KeyOf(ShellAction.Press, 1)));
        Assert.Equal(ShellAction.None, moved.ForKey(Key.Enter, false, false));
        Assert.Equal(ShellAction.Fullscreen, moved.ForKey(Key.Enter, false, true)); // Alt+Enter is always fullscreen
    }

    [Fact]
    public void Rebound_back_reaches_the_game_as_its_escape_the_old_key_reaches_nothing_and_a_tap_is_held_one_step()
    {
        var game = Stage.NewWorld();
        game.AddCamera();
        var shell = new ShellLayer(game, new TestContent());
        shell.Controls = shell.Controls.WithKey(ShellAction.Back, 0, new KeyChord(Key.Backspace)).Bindings!;
        // Queues all the events given, runs one step and tells whether the game then holds Escape;
        // with no events it only lets a step pass.
        bool Escape(params InputEvent[] events)
        {
            foreach (var e in events)
            {
                shell.Input.Enqueue(e);
            }

            shell.Step();
            return game.Input.GetKey(Key.Escape);
        }

        InputEvent K(Key k, bool down) => new(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, default, k);
        InputEvent P(PadButton b, bool down) => new(down ? InputEventKind.PadDown : InputEventKind.PadUp, default, Pad: b);

        Assert.False(Escape(K(Key.Escape, true)));
        Assert.False(Escape(K(Key.Escape, false)));
        Assert.True(Escape(K(Key.Backspace, true)));
        Assert.False(Escape(K(Key.Backspace, false)));
        // Down and up arrive in the same step, yet the game must see Escape held for that step;
        // the empty step after it brings the release.
        Assert.True(Escape(P(PadButton.B, true), P(PadButton.B, false))); // a tap within one step
        Assert.False(Escape());
        // Two sources now hold back at once, so the game's Escape may go up only when both are
        // released.
        Assert.True(Escape(K(Key.Backspace, true), P(PadButton.B, true)));
        Assert.True(Escape(K(Key.Backspace, false))); // still held on the pad
        Assert.False(Escape(P(PadButton.B, false)));
    }
}
