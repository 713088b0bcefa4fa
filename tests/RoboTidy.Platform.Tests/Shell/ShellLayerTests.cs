/*
 * Checks how a shell layer stands between raw input and the game: it can hold the game still,
 * claim actions and presses for its overlay, and pass the rest on. Make pairs a fresh game world
 * with a shell whose TestContent is steered by the test and records what it was asked. Events
 * queued on the shell take effect at the next step, so tests queue, step, then look at the game's
 * input, the overlay's trace or the content's lists. Ticker and Snapshot turn all time-driven
 * state into one line of text, so a held game can be compared with one that was never held.
 */
using System.Numerics;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;
using RoboTidy.Platform.Tests.Semantics;
using RoboTidy.Platform.Tweening;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Tests.Shell;

/// <summary>A shell's content for tests: it holds the game when told to, takes the actions it is given, and has one button.</summary>
internal sealed class TestContent : IShellContent
{
    public bool Hold { get; set; }

    /// <summary>
    /// The actions TakeAction claims. Tests change this between steps to show which decisions are
    /// made on the press and which on the release.
    /// </summary>
    public HashSet<ShellAction> Takes { get; } = new();

    public List<ShellAction> Taken { get; } = new();

    public List<ShellAction> Released { get; } = new();

    public Button? Button { get; private set; }

    public int Steps { get; private set; }

    public bool HoldsGame => Hold;

    /// <summary>
    /// Adds the button while the shell is being set up, so tests can use Button as soon as Make
    /// returns. One test puts a game button at these same coordinates, so the two must move
    /// together.
    /// </summary>
    public void Build(ShellLayer layer) => Button = layer.Canvas.AddButton("OverlayButton", new Vector2(-500f, 380f));

    /// <summary>
    /// True keeps the action from the game; false leaves it to go on as game input. Only claimed
    /// actions are recorded.
    /// </summary>
    public bool TakeAction(ShellAction action)
    {
        if (!Takes.Contains(action))
        {
            return false;
        }

        Taken.Add(action);
        return true;
    }

    /// <summary>
    /// Records the release without looking at Takes, so a release still shows after Takes was
    /// cleared.
    /// </summary>
    public void ActionReleased(ShellAction action) => Released.Add(action);

    /// <summary>
    /// Counts shell steps, held ones included, which proves the shell runs on while the game stands
    /// still.
    /// </summary>
    public void BeforeStep() => Steps++;

    public void ToggleFullscreen()
    {
    }
}

/// <summary>Counts in every part of the frame, so a held frame shows in each of them.</summary>
internal sealed class Ticker : Component
{
    public int Updates;
    public int SequenceSteps;
    public int Delayed;

    protected internal override void Update() => Updates++;

    /// <summary>
    /// Counts once at the start and again after each quarter second of waiting. It never ends, so a
    /// hold finds it in the middle of a wait.
    /// </summary>
    public IEnumerator<Wait> Count()
    {
        while (true)
        {
            SequenceSteps++;
            yield return Wait.Seconds(0.25f);
        }
    }

    /// <summary>
    /// Reached by name through Invoke, so it stands for a pending delayed call.
    /// </summary>
    public void Later() => Delayed++;
}

public sealed class ShellLayerTests
{
    /// <summary>
    /// Each call builds its own game, shell and content, so two games can run side by side without
    /// sharing state.
    /// </summary>
    private static (World Game, ShellLayer Shell, TestContent Content) Make()
    {
        var game = Stage.NewWorld();
        game.AddCamera();
        var content = new TestContent();
        return (game, new ShellLayer(game, content), content);
    }

    private static void Steps(ShellLayer shell, int n)
    {
        for (var i = 0; i < n; i++)
        {
            shell.Step();
        }
    }

    /// <summary>Everything time moves in a small world: a count, a sequence, a delayed call, a tween, particles, a clip.</summary>
    private static string Snapshot(World game)
    {
        // Needs Populate to have run: First throws when there is no object called ticker.
        var t = game.AllObjects().First(o => o.name == "ticker");
        var ticker = t.GetComponent<Ticker>()!;
        var pe = t.GetComponent<ParticleEffect>()!;
        // The first particle stands for all of them; with none alive, zero is used because there
        // is no element to read.
        var p = pe.Alive.Length > 0 ? pe.Alive[0].Position : Vector2.Zero;
        // The invariant format and fixed decimals keep the text the same under any culture, so
        // plain string equality is enough.
        return FormattableString.Invariant(
            $"frame {game.Frame} updates {ticker.Updates} steps {ticker.SequenceSteps} later {ticker.Delayed} x {t.transform.localPosition.X:0.0000} particles {pe.Alive.Length} at {p.X:0.0000} clip {t.GetComponent<AudioSource>()!.isPlaying}");
    }

    private static void Populate(World game)
    {
        var obj = game.CreateObject("ticker");
        var ticker = obj.AddComponent<Ticker>();
        var pe = obj.AddComponent<ParticleEffect>();
        var clip = obj.AddComponent<AudioSource>();
        clip.clip = "chime";
        game.Audio = new SilentAudio(new Dictionary<string, double> { ["chime"] = 1.0 });
        // Everything starts from inside a planned game call, so both worlds start it at the same
        // point of their own time and not while they are being built.
        game.Plan().At(2, () =>
        {
            ticker.StartSequence(ticker.Count());
            ticker.Invoke(nameof(Ticker.Later), 1.5f);
            game.Tweens.MoveTo(obj, new TweenArgs(new Vector3(5f, 0f, 0f), 0.1f, 2f, false));
            pe.Play();
            clip.Play();
        });
    }

    [Fact]
    public void A_held_game_is_not_stepped_at_all_and_goes_on_exactly_where_it_stopped()
    {
        var (game, shell, content) = Make();
        Populate(game);
        // A second game with the same contents is never held and serves as the yardstick.
        var (plain, plainShell, _) = Make();
        Populate(plain);

        Steps(shell, 40);
        Steps(plainShell, 40);
        var before = Snapshot(game);
        // The two must agree before the hold, or the comparison at the end would prove nothing.
        Assert.Equal(Snapshot(plain), before);

        content.Hold = true;
        for (var i = 0; i < 90; i++)
        {
            shell.Step();
            // Compared after each held step, so even one frame that slips through fails at once.
            Assert.Equal(before, Snapshot(game));
        }

        Assert.Equal(130, content.Steps); // the shell itself went on
        content.Hold = false;
        Steps(shell, 70);
        Steps(plainShell, 70);
        // Both games have had 40 + 70 = 110 steps of their own; the 90 held steps must leave no
        // trace in the frame count or in anything timed.
        Assert.Equal(Snapshot(plain), Snapshot(game));
        Assert.Equal(110, game.Frame);
    }

    [Fact]
    public void A_press_goes_to_the_overlay_where_it_lands_on_it_and_its_release_follows_the_press()
    {
        var (game, shell, content) = Make();
        var canvas = game.AddCanvas();
        var under = canvas.AddButton("GameButton", new Vector2(-500f, 380f)); // right under the overlay's button
        var other = canvas.AddButton("Elsewhere", new Vector2(300f, 0f));
        var overlayAt = ShellLayer.ScreenCentre(content.Button!.gameObject)!.Value;
        var otherAt = ShellLayer.ScreenCentre(other.gameObject)!.Value;

        // Two buttons share this spot, and the overlay's must win.
        Assert.Equal("OverlayButton", shell.PressTarget(overlayAt)!.name);
        Assert.Equal("Elsewhere", shell.PressTarget(otherAt)!.name);

        shell.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, overlayAt));
        shell.Step();
        shell.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, overlayAt));
        shell.Step();
        // A press on the game that is released over the overlay's button stays the game's.
        shell.Input.Enqueue(new InputEvent(InputEventKind.PointerDown, otherAt));
        shell.Step();
        shell.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, overlayAt));
        shell.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, overlayAt));
        shell.Step();

        // Cuts each trace line after its first space, so only the event text is compared. A single
        // entry also shows that the second release, over this same button, did not click it.
        Assert.Equal(["clicked OverlayButton"], Trace.Of(shell.Overlay).Lines().Select(l => l[(l.IndexOf(' ') + 1)..]));
        // The game button underneath never got the first press, and Elsewhere was released away
        // from itself, so neither counts as clicked.
        Assert.Empty(Trace.Of(game).Entries);
        Assert.False(under.IsPressed);
        Assert.Equal(overlayAt, game.Input.mousePosition); // moves reach the game too
    }

    [Fact]
    public void An_action_the_shell_takes_never_reaches_the_game_nor_does_its_release_and_the_back_key_it_leaves_does()
    {
        var (game, shell, content) = Make();
        content.Takes.Add(ShellAction.Back);

        void Send(Key k, bool down) => shell.Input.Enqueue(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, default, k));

        Send(Input.Key.Escape, true);
        shell.Step();
        Assert.False(game.Input.GetKey(Input.Key.Escape));
        content.Takes.Clear(); // the release of a taken key stays taken even when the shell no longer wants the action
        Send(Input.Key.Escape, false);
        shell.Step();
        Assert.Equal([ShellAction.Back], content.Taken);
        Assert.Equal([ShellAction.Back], content.Released);

        // The same key again, now with nothing claimed: back falls through and the game sees
        // Escape go down and up.
        Send(Input.Key.Escape, true);
        shell.Step();
        Assert.True(game.Input.GetKey(Input.Key.Escape));
        Send(Input.Key.Escape, false);
        shell.Step();
        Assert.False(game.Input.GetKey(Input.Key.Escape));

        // The navigation keys, the modifiers and the keys bound to nothing reach nothing in the game.
        foreach (var k in new[] { Input.Key.Tab, Input.Key.Shift, Input.Key.Enter, Input.Key.Left, Input.Key.Q, Input.Key.F, Input.Key.M })
        {
            Send(k, true);
            shell.Step();
            Assert.False(game.Input.GetKey(k), k.ToString());
            // This release is handled by the next key's step, together with that key's press.
            Send(k, false);
        }
    }

    [Fact]
    public void While_the_game_is_held_its_pointer_moves_wait_and_reach_it_as_one_when_it_goes_on()
    {
        var (game, shell, content) = Make();
        content.Hold = true;
        for (var i = 0; i < 50; i++)
        {
            shell.Input.Enqueue(new InputEvent(InputEventKind.PointerMove, new Vector2(i, 2 * i)));
            shell.Step();
        }

        Assert.Equal(Vector2.Zero, game.Input.mousePosition);
        // The overlay follows the pointer during the hold; the last move has i = 49, hence (49,
        // 98).
        Assert.Equal(new Vector2(49, 98), shell.Overlay.Input.mousePosition);
        content.Hold = false;
        shell.Step();
        // One step is enough to catch up: the game gets the latest position and need not work
        // through fifty moves.
        Assert.Equal(new Vector2(49, 98), game.Input.mousePosition);
    }
}
