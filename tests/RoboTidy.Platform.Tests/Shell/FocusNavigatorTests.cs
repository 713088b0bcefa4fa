using System.Numerics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;
using RoboTidy.Platform.Tests.Semantics;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Tests.Shell;

/// <summary>The focus ring: which buttons it reaches, the order Tab and the arrows take, pressing, and sliders.</summary>
public sealed class FocusNavigatorTests
{
    private readonly World _game;
    private readonly ShellLayer _shell;
    private readonly Slider _slider;
    /// <summary>
    /// The last value the slider's callback reported, null until it first fires; it shows that a
    /// change was announced as well as stored.
    /// </summary>
    private float? _slid;

    public FocusNavigatorTests()
    {
        _game = Stage.NewWorld();
        _game.AddCamera();
        var canvas = _game.AddCanvas();
        //   top row:    A  B  C (covered by a picture)
        //   middle row: D  E (disabled)  F (not interactable)
        //   bottom row:   G (hidden)  H
        canvas.AddButton("A", new Vector2(-400f, 200f));
        canvas.AddButton("B", new Vector2(0f, 200f));
        canvas.AddButton("C", new Vector2(400f, 200f));
        canvas.AddButton("D", new Vector2(-400f, 0f));
        canvas.AddButton("E", new Vector2(0f, 0f)).enabled = false;
        canvas.AddButton("F", new Vector2(400f, 0f)).interactable = false;
        canvas.AddButton("G", new Vector2(-200f, -200f)).gameObject.SetActive(false);
        canvas.AddButton("H", new Vector2(200f, -200f));
        // Added after C, at the same centre, so it lies on top and takes C's presses. It spans y
        // 140 to 260 and so stays clear of F at y 0.
        canvas.AddImage("Cover", new Vector2(400f, 200f), new Vector2(240f, 120f));
        var volume = canvas.AddImage("Volume", new Vector2(0f, -350f), new Vector2(300f, 40f)).gameObject;
        // The ring travels between Button components, so the slider's object needs one as well to
        // be reachable.
        volume.AddComponent<Button>();
        _slider = volume.AddComponent<Slider>();
        _slider.width = 300f;
        _slider.value = 0.5f;
        _slider.ValueChanged = v => _slid = v;
        _shell = new ShellLayer(_game, new TestContent()); // its overlay has one button, top left
    }

    /// <summary>
    /// Null while the ring is hidden, so a remembered button does not count as focused.
    /// </summary>
    private string? Focused => _shell.Focus.Visible ? _shell.Focus.Focused?.name : null;

    /// <summary>
    /// Queues the press and release together and runs one step, with shift going down before the
    /// key and up after it so that it is held for the whole stroke. In expressions the name Key
    /// means this method, which is why the enum is written Input.Key.
    /// </summary>
    private void Key(Key key, bool shift = false)
    {
        if (shift)
        {
            _shell.Input.Enqueue(new InputEvent(InputEventKind.KeyDown, default, Input.Key.Shift));
        }

        _shell.Input.Enqueue(new InputEvent(InputEventKind.KeyDown, default, key));
        _shell.Input.Enqueue(new InputEvent(InputEventKind.KeyUp, default, key));
        if (shift)
        {
            _shell.Input.Enqueue(new InputEvent(InputEventKind.KeyUp, default, Input.Key.Shift));
        }

        _shell.Step();
    }

    [Fact]
    public void Tab_goes_through_every_button_a_click_could_reach_in_reading_order_and_shift_tab_goes_back()
    {
        // C, E, F and G are left out. The rest run from top to bottom and left to right within a
        // row, with the overlay's button at (-500, 380) ahead of A at y 200.
        Assert.Equal(["OverlayButton", "A", "B", "D", "H", "Volume"], _shell.Focus.Reachable().Select(b => b.name));

        var seen = new List<string?>();
        // Six buttons and seven presses: the first shows the ring on OverlayButton, the next five
        // reach Volume, and the seventh wraps round.
        for (var i = 0; i < 7; i++)
        {
            Key(Input.Key.Tab);
            seen.Add(Focused);
        }

        // The first key only shows the ring; then one button a press, round to the first again.
        Assert.Equal(["OverlayButton", "A", "B", "D", "H", "Volume", "OverlayButton"], seen);
        Key(Input.Key.Tab, shift: true);
        Assert.Equal("Volume", Focused);
        Key(Input.Key.Tab, shift: true);
        Assert.Equal("H", Focused);
    }

    [Theory]
    [InlineData("A", Input.Key.Right, "B")]
    [InlineData("B", Input.Key.Right, "H")] // C is covered: H, down and to the right, is the nearest that way
    [InlineData("H", Input.Key.Right, "H")] // nothing lies that way
    [InlineData("A", Input.Key.Down, "D")]
    [InlineData("D", Input.Key.Up, "A")]
    [InlineData("H", Input.Key.Up, "B")]
    [InlineData("H", Input.Key.Left, "Volume")]
    [InlineData("D", Input.Key.Down, "Volume")]
    [InlineData("A", Input.Key.Up, "OverlayButton")]
    public void An_arrow_goes_to_the_nearest_button_that_way(string from, Key key, string to)
    {
        // Show puts the ring on the starting button, so the arrow moves it at once instead of
        // being spent on making it visible. Expected targets follow from the layout: from H,
        // Volume is 200 left and 150 down, nearer than D at 600 left and 200 up. From D, Volume
        // still counts as down although it is 400 across and 350 down.
        _shell.Focus.Show(_game.AllObjects().First(o => o.name == from).GetComponent<Button>()!);
        Key(key);
        Assert.Equal(to, Focused);
    }

    [Theory]
    [InlineData(Input.Key.Enter)]
    [InlineData(Input.Key.Space)]
    public void Enter_and_space_click_the_focused_button_as_the_pointer_would(Key key)
    {
        Key(Input.Key.Tab);
        Key(key); // the ring is on the overlay's button
        Key(Input.Key.Down);
        Key(key); // and now on A, in the game
        Key(Input.Key.Right);
        // Disabled after the ring has reached it, so the next key finds a focused button that can
        // no longer be pressed. The ring then goes to the first reachable button, OverlayButton,
        // and no third click is traced.
        _game.AllObjects().First(o => o.name == "B").GetComponent<Button>()!.enabled = false;
        Key(key); // B went off under the ring: the ring moves on instead of pressing

        Assert.Equal(["clicked OverlayButton"], Trace.Of(_shell.Overlay).Entries.Select(e => e.What));
        Assert.Equal(["clicked A"], Trace.Of(_game).Entries.Select(e => e.What));
        Assert.Equal("OverlayButton", Focused);
        // A click made from the keyboard must not leave the game believing the pointer is still
        // down.
        Assert.False(_game.Input.PointerHeld);
    }

    [Fact]
    public void The_ring_sits_round_its_button_and_the_pointer_hides_it()
    {
        Key(Input.Key.Tab);
        Key(Input.Key.Down);
        var ring = _shell.Overlay.AllObjects().First(o => o.name == "FocusRing");
        Assert.True(ring.activeInHierarchy);
        // The ring lives in the overlay but takes the position of A, a button in the game's
        // canvas, so these are A's own coordinates.
        Assert.Equal(-400f, ring.transform.localPosition.X, 2);
        Assert.Equal(200f, ring.transform.localPosition.Y, 2);
        var frame = ring.GetComponent<FocusFrame>()!;
        Assert.Equal(214f, frame.size.X, 1);
        Assert.Equal(94f, frame.size.Y, 1);

        _shell.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, new Vector2(5f, 5f)));
        _shell.Step();
        Assert.False(ring.activeInHierarchy);
        Assert.False(_shell.Focus.Visible);
    }

    [Fact]
    public void Left_and_right_move_a_focused_slider_and_a_press_on_it_sets_it_from_the_pointer()
    {
        _shell.Focus.Show(_slider.GetComponent<Button>()!);
        Key(Input.Key.Right);
        // One arrow press moves the value by 0.05: 0.5 goes to 0.55, then two presses left bring
        // it to 0.45.
        Assert.Equal(0.55f, _slider.value, 3);
        Key(Input.Key.Left);
        Key(Input.Key.Left);
        Assert.Equal(0.45f, _slider.value, 3);
        Assert.Equal(0.45f, _slid!.Value, 3);
        Assert.Equal("Volume", Focused); // the slider keeps the ring

        // A press three quarters along the track, then a drag past its end.
        var left = _game.MainCamera!.WorldToScreenPoint(Vector2.Transform(new Vector2(-150f, 0f), _slider.transform.LocalToWorld));
        var right = _game.MainCamera!.WorldToScreenPoint(Vector2.Transform(new Vector2(150f, 0f), _slider.transform.LocalToWorld));
        _shell.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, Vector2.Lerp(left, right, 0.75f)));
        _shell.Step();
        Assert.Equal(0.75f, _slider.value, 2);
        // The pointer is now 200 pixels past the right end and 30 off the line; the drag goes on
        // and the value stops at 1.
        _shell.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, right + new Vector2(200f, 30f)));
        _shell.Step();
        Assert.Equal(1f, _slider.value);
        _shell.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, right + new Vector2(200f, 30f)));
        // Queued behind the release in the same step, so order matters: a slider still following
        // the pointer would drop to 0 here.
        _shell.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, left));
        _shell.Step();
        Assert.Equal(1f, _slider.value); // released: it no longer follows
    }
}
