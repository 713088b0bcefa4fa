/*
 * Runs small worlds with an Ear as their play listener and compares what it was told with exact
 * frame numbers and phases. Ear writes each notification into the world's trace as text ending in
 * the phase in brackets, and Heard picks those lines out again, so handler entries in the same
 * trace do not mix in. The motion expectations come from counting frames at sixty a second, adding
 * delay and duration to the frame of the request. The last two tests use no listener and check the
 * phase and the button query directly.
 */
using System.Numerics;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Tests.Semantics;

/// <summary>What a play listener hears, when, and in which part of the frame; and the button query it uses for hovering.</summary>
public sealed class PlayListenerTests
{
    /// <summary>Writes every notification to the world's trace with the frame phase it came in.</summary>
    private sealed class Ear(World world) : IPlayListener
    {
        private void Add(string what) => Trace.Of(world).Add($"{what} [{world.Phase}]");

        public void MotionStarted(GameObject target, TweenProperty property, Vector3 to, bool hasCallback) =>
            Add($"motion {target.name} {property} {to.X}{(hasCallback ? " callback" : "")}");

        public void Pressed(Button? button, GameObject? worldObject) => Add($"pressed {button?.name ?? "-"} {worldObject?.name ?? "-"}");

        public void Released(GameObject worldObject, bool handled) => Add($"released {worldObject.name} {(handled ? "handled" : "unhandled")}");

        public void CalledByName(GameObject target, string method) => Add($"called {target.name}.{method}");

        public void ParticlesPlayed(GameObject obj) => Add($"particles {obj.name}");
    }

    private static World Listened()
    {
        var w = Stage.NewWorld();
        w.PlayListener = new Ear(w);
        return w;
    }

    /// <summary>
    /// The bracket marks the lines written by Ear; probe entries such as "keep down" have none and
    /// drop out here.
    /// </summary>
    private static string[] Heard(World w) => Trace.Of(w).Entries.Where(e => e.What.Contains('[')).Select(e => $"{e.Frame}: {e.What}").ToArray();

    /// <summary>
    /// The request of frame 2 waits 0.2 s, or 12 frames, starts at 14, runs 60 frames and calls
    /// back at 74. The one of frame 1 waits 60 frames and starts at 61. The repeated one is asked
    /// for in each frame from 30 to 50, but only the first request counts: 30 plus a delay of 30
    /// gives the single start at 60.
    /// </summary>
    [Fact]
    public void A_motion_is_heard_once_when_it_starts_moving_and_never_for_a_request_dropped_as_a_repeat()
    {
        var w = Listened();
        var box = w.CreateObject("box");
        box.AddComponent<ClickSink>();
        var repeated = new TweenArgs(new Vector3(4, 0, 0), Delay: 0.5f, Time: 1f, IsLocal: true);
        w.Plan()
            .At(1, () => w.Tweens.MoveTo(box, new TweenArgs(new Vector3(7, 0, 0), 1f, 1f, true))) // waits, then takes over in turn
            .At(2, () => w.Tweens.MoveTo(box, new TweenArgs(new Vector3(9, 0, 0), 0.2f, 1f, true, nameof(ClickSink.Clicked), box)))
            .Every(30, 50, () => w.Tweens.MoveTo(box, repeated)); // a rule asking for the same move in every frame
        w.Steps(120);

        Assert.Equal(
            new[] { "14: motion box Position 9 callback [Tweens]", "60: motion box Position 4 [Tweens]", "61: motion box Position 7 [Tweens]", "74: called box.Clicked [Tweens]" },
            Heard(w));
    }

    [Fact]
    public void Presses_and_releases_are_heard_after_the_handlers_with_whether_the_pressed_object_still_took_its_release()
    {
        var w = Listened();
        w.AddCamera();
        var keep = w.AddArea("keep", new Vector2(-2, 0)).gameObject;
        keep.AddComponent<SpriteRenderer>();
        keep.AddComponent<PointerProbe>();
        var gone = w.AddArea("gone", new Vector2(2, 0)).gameObject;
        gone.AddComponent<PointerProbe>().RemoveSelfOnDown = true; // like an item whose drop removes its drag handler
        var canvas = w.AddCanvas();
        var button = canvas.AddButton("ok", new Vector2(0, 300));
        var off = canvas.AddButton("off", new Vector2(0, -300));
        off.interactable = false;

        // Each target takes two frames, the press in the odd one and the release in the even one:
        // keep 1 and 2, gone 3 and 4, ok 5 and 6, off 7 and 8. Frames 6 and 8 stay silent because
        // a release is reported for world objects only, while the press on the switched-off button
        // is still heard.
        foreach (var target in new[] { keep, gone, button.gameObject, off.gameObject })
        {
            var at = w.ScreenOf(target);
            w.Down(at);
            w.Step();
            w.Up(at);
            w.Step();
        }

        Assert.Equal(
            new[]
            {
                "1: pressed - keep [Input]", "2: released keep handled [Input]",
                "3: pressed - gone [Input]", "4: released gone unhandled [Input]",
                "5: pressed ok - [Input]",
                "7: pressed off - [Input]",
            },
            Heard(w));
        // There is no "gone up": that probe removed itself in its press handler, which is why its
        // release counts as unhandled above.
        Assert.Equal(new[] { "keep down", "keep up", "gone down" }, Trace.Of(w).Entries.Select(e => e.What).Where(e => e.EndsWith(" down") || e.EndsWith(" up")));
    }

    [Fact]
    public void Calls_by_name_and_particle_bursts_are_heard_in_the_phase_that_made_them()
    {
        var w = Listened();
        var obj = w.CreateObject("target");
        obj.AddComponent<ClickSink>();
        var sparkle = w.CreateObject("sparkle").AddComponent<ParticleEffect>();
        // Both are asked for in the update phase of frame 1. The burst is heard at once, the
        // undelayed motion later in the same frame when tweens run, and its length of two frames
        // puts the callback in frame 3.
        w.Plan().At(1, sparkle.Play)
            .At(1, () => w.Tweens.MoveTo(obj, new TweenArgs(Vector3.One, 0f, 2f / 60f, true, nameof(ClickSink.Clicked), obj)));
        w.Steps(5);

        Assert.Equal(
            new[] { "1: particles sparkle [Updates]", "1: motion target Position 1 callback [Tweens]", "3: called target.Clicked [Tweens]" },
            Heard(w));
    }

    [Fact]
    public void Between_frames_the_phase_is_none()
    {
        var w = Stage.NewWorld();
        var phases = new List<FramePhase>();
        // A range of 1 to 1 runs the action once, so the list holds the single phase seen from
        // inside the step.
        w.Plan().Every(1, 1, () => phases.Add(w.Phase));
        w.Step();
        Assert.Equal(new[] { FramePhase.Updates }, phases);
        Assert.Equal(FramePhase.None, w.Phase);
    }

    [Fact]
    public void The_button_at_a_point_is_the_one_a_press_there_would_reach_and_asking_allocates_nothing()
    {
        var w = Stage.NewWorld();
        w.AddCamera();
        var low = w.AddCanvas("low", sortingOrder: 0);
        low.AddButton("under", Vector2.Zero);
        var beside = low.AddButton("beside", new Vector2(400, 0)).gameObject;
        var label = low.AddButton("label", new Vector2(-400, 0)).gameObject;
        label.AddImage("label icon", Vector2.Zero, new Vector2(40, 40)); // a picture inside a button reaches the button
        var high = w.AddCanvas("high", sortingOrder: 5);
        high.AddImage("dim", Vector2.Zero, new Vector2(300, 300)); // an advert's dim takes the press, no button
        // The four points are: under the dim picture, on a plain button, on the icon inside a
        // button, and above the dim picture where nothing lies.
        var screens = new[] { w.ScreenOf(new Vector2(0, 0)), w.ScreenOf(beside), w.ScreenOf(label), w.ScreenOf(new Vector2(0, 2.8f)) };

        foreach (var s in screens)
        {
            // The query has to agree with the real press routing, including where the press lands
            // on something that is no button and where it lands on nothing.
            Assert.Equal(w.PressTarget(s)?.GetComponent<Button>(), w.ButtonAt(s));
        }

        Assert.Equal(new[] { null, "beside", "label", null }, screens.Select(s => w.ButtonAt(s)?.name));
        // One call before measuring, so that first-use costs are not counted.
        w.ButtonAt(screens[1]);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Going round the four points covers hits, a blocked press and an empty spot, 25 times
        // each.
        for (var i = 0; i < 100; i++)
        {
            w.ButtonAt(screens[i % screens.Length]);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
