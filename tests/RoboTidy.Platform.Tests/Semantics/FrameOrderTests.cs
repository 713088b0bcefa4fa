/*
 * Pins down which phase of a frame comes before which, by letting components write to the trace
 * and comparing the entries with their frame numbers. Busy gathers work for many phases into one
 * frame, Life reports awake, start and update, and Opener switches a panel on from different
 * phases. The tests share one pattern: build the world at frame 0, schedule or switch something,
 * step, and compare. The recurring rule is that waking happens at once on activation, while
 * starting waits for the next pass over new components, which comes after input and before the
 * updates.
 */
using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;

namespace RoboTidy.Platform.Tests.Semantics;

/// <summary>The order of the phases inside one frame, and when wake and scene start run.</summary>
public sealed class FrameOrderTests
{
    /// <summary>Everything it is asked to do lands in one chosen frame; it writes each arrival to the trace.</summary>
    public sealed class Busy : Component
    {
        /// <summary>
        /// Update acts in this frame alone and returns early in all others, so the trace stays
        /// empty until then.
        /// </summary>
        public long Frame { get; set; }

        public GameObject? Intruder { get; set; }

        public string? SceneToLoad { get; set; }

        public IEnumerator<Wait> Routine(float seconds)
        {
            yield return Wait.Seconds(seconds);
            Trace.Of(World).Add("sequence");
        }

        protected internal override void Update()
        {
            if (World.Frame != Frame)
            {
                return;
            }

            Trace.Of(World).Add("update");
            if (Intruder is not null)
            {
                // Puts the object on the origin, where the test has laid the dirt, so the contact
                // arises from a move made in the same frame.
                Intruder.transform.localPosition = Vector3.Zero;
            }

            if (SceneToLoad is not null)
            {
                World.LoadScene(SceneToLoad);
                // Written straight after the request, to show that LoadScene only queues the load
                // and the current scene stays until the end of the frame.
                Trace.Of(World).Add("still in '" + World.SceneName + "'");
            }
        }

        private void Later() => Trace.Of(World).Add("delayed");

        private void Arrived() => Trace.Of(World).Add("tween callback");

        public void Clicked() => Trace.Of(World).Add("click");
    }

    /// <summary>Writes its lifecycle calls to the trace as "name awake", "name start", "name update".</summary>
    public sealed class Life : Component
    {
        protected internal override void Awake() => Trace.Of(World).Add(name + " awake");

        protected internal override void Start() => Trace.Of(World).Add(name + " start");

        protected internal override void Update() => Trace.Of(World).Add(name + " update");
    }

    [Fact]
    public void Everything_due_in_one_frame_runs_input_update_sequence_delayed_tween_contact_then_the_scene_load()
    {
        const long due = 30; // 0.5 s
        var w = Stage.NewWorld(new HandScenes("next"));
        w.AddCamera();
        var busyObj = w.CreateObject("busy");
        var busy = busyObj.AddComponent<Busy>();
        busy.Frame = due;
        busy.SceneToLoad = "next";

        var sponge = w.AddArea("sponge", new Vector2(4f, -2f));
        sponge.isTrigger = true;
        sponge.gameObject.AddComponent<TouchProbe>();
        w.AddArea("dirt", Vector2.Zero);
        busy.Intruder = sponge.gameObject;

        var canvas = w.AddCanvas();
        var button = canvas.AddButton("ok", new Vector2(-400f, 300f));
        button.AddBinding(new UI.ButtonBinding(busyObj, nameof(Busy), nameof(Busy.Clicked), null));

        busy.StartSequence(busy.Routine(0.5f));
        busy.Invoke("Later", 0.5f);
        // A tween of 0.5 s from frame 0 ends in frame 30, like the sequence and the delayed call
        // above, so their order within the frame is all that separates them.
        w.Tweens.MoveTo(busyObj, new TweenArgs(new Vector3(1f, 0f, 0f), 0f, 0.5f, true, "Arrived", busyObj));

        // The press falls in frame 29 and the release in frame 30. The click comes with the
        // release, which puts it in the due frame.
        w.StepTo(due - 2);
        w.Down(w.ScreenOf(button.gameObject));
        w.Step();
        w.Up(w.ScreenOf(button.gameObject));
        w.Step();

        var trace = Trace.Of(w);
        // Without this check, something that ran too early could go unnoticed, because the
        // comparison below looks at the due frame only.
        Assert.DoesNotContain(trace.Entries, e => e.Frame < due);
        Assert.Equal(
            ["clicked ok", "click", "update", "still in ''", "sequence", "delayed", "tween callback", "sponge touched dirt", "loaded next"],
            trace.At(due));
        Assert.Equal("next", w.SceneName);
        // The object was not kept, so the load destroys it, but only after its callbacks of that
        // frame have run.
        Assert.True(busyObj.IsDestroyed);
    }

    [Fact]
    public void A_component_on_an_active_object_wakes_at_once_and_starts_once_before_its_first_update()
    {
        var w = Stage.NewWorld();
        w.CreateObject("a").AddComponent<Life>();
        // Checked before any step: the wake happens inside AddComponent.
        Assert.Equal(["0: a awake"], Trace.Of(w).Lines());

        w.Steps(3);

        Assert.Equal(["0: a awake", "1: a start", "1: a update", "2: a update", "3: a update"], Trace.Of(w).Lines());
    }

    [Fact]
    public void A_component_added_during_a_frame_wakes_then_and_starts_in_the_next_frame()
    {
        var w = Stage.NewWorld();
        // The plan acts during the updates of frame 2, when the starts of that frame are already
        // over, so start and first update both fall in frame 3.
        w.Plan().At(2, () => w.CreateObject("late").AddComponent<Life>());

        w.Steps(3);

        Assert.Equal(["2: late awake", "3: late start", "3: late update"], Trace.Of(w).Lines());
    }

    [Fact]
    public void An_object_switched_on_by_an_earlier_per_frame_handler_starts_in_the_next_frame_before_its_first_update()
    {
        var w = Stage.NewWorld();
        var plan = w.Plan(); // its handler runs before the late object's in every frame
        var late = w.CreateObject("late", active: false);
        late.AddComponent<Life>();
        plan.At(3, () => late.SetActive(true));

        w.Steps(5);

        // Although the late object's turn to update comes after the plan's, it gets no update in
        // frame 3, since it has not started yet.
        Assert.Equal(["3: late awake", "4: late start", "4: late update", "5: late update"], Trace.Of(w).Lines());
    }

    [Theory]
    [InlineData("itself")]
    [InlineData("its parent")]
    [InlineData("its grandparent")]
    public void An_object_created_inactive_wakes_on_first_activation_and_starts_in_that_frame_only_once(string inactive)
    {
        var w = Stage.NewWorld();
        var top = w.CreateObject("top", active: inactive != "its grandparent");
        var mid = w.CreateObject("mid", top, active: inactive != "its parent");
        var obj = w.CreateObject("a", mid, active: inactive != "itself");
        // Just one of the three objects was created inactive, and switching that one on makes the
        // whole chain active.
        var switched = inactive switch
        {
            "itself" => obj,
            "its parent" => mid,
            _ => top,
        };
        obj.AddComponent<Life>();

        w.Steps(2);
        Assert.Empty(Trace.Of(w).Entries);

        switched.SetActive(true);
        w.Steps(2);
        switched.SetActive(false);
        w.Steps(2);
        switched.SetActive(true);
        w.Steps(1);

        // Switched on after frame 2, it wakes there and starts in frame 3. It is off for frames 5
        // and 6, and the second activation brings only updates from frame 7, with no second awake
        // or start.
        Assert.Equal(["2: a awake", "3: a start", "3: a update", "4: a update", "7: a update"], Trace.Of(w).Lines());
    }

    /// <summary>Opens a panel: the handler a click, a delayed call or a tween callback runs.</summary>
    public sealed class Opener : Component
    {
        public GameObject? Panel { get; set; }

        public void Open()
        {
            Trace.Of(World).Add("open");
            Panel!.SetActive(true);
        }
    }

    [Theory]
    [InlineData("a click", 0)] // input comes before the starts of the same frame
    [InlineData("a delayed call", 1)]
    [InlineData("a tween callback", 1)]
    public void A_panel_opened_during_a_frame_wakes_at_once_and_starts_before_its_first_update(string openedBy, int startDelay)
    {
        // The delay of 6 / 60 = 0.1 s puts the delayed call and the tween callback in the same
        // frame as the click.
        const long openFrame = 6;
        var w = Stage.NewWorld();
        w.AddCamera();
        var panel = w.CreateObject("panel", active: false);
        panel.AddComponent<Life>();
        var openerObj = w.CreateObject("opener");
        var opener = openerObj.AddComponent<Opener>();
        opener.Panel = panel;
        var button = w.AddCanvas().AddButton("open", new Vector2(0f, -300f));
        button.AddBinding(new UI.ButtonBinding(openerObj, nameof(Opener), nameof(Opener.Open), null));
        switch (openedBy)
        {
            case "a delayed call":
                opener.Invoke(nameof(Opener.Open), openFrame / 60f);
                break;
            case "a tween callback":
                w.Tweens.MoveTo(openerObj, new TweenArgs(Vector3.One, 0f, openFrame / 60f, true, nameof(Opener.Open), openerObj));
                break;
        }

        // Stops at frame 4, so that the press is handled in frame 5 and the release, and with it
        // the click, in frame 6.
        w.StepTo(openFrame - 2);
        if (openedBy == "a click")
        {
            w.Down(w.ScreenOf(button.gameObject));
            w.Step();
            w.Up(w.ScreenOf(button.gameObject));
        }

        w.StepTo(openFrame + 2);

        // For a click the panel starts and updates in frame 6 itself. The other two open it after
        // the start pass, so its first start and update come in frame 7.
        var start = openFrame + startDelay;
        var expected = new List<string> { $"{openFrame}: open", $"{openFrame}: panel awake", $"{start}: panel start" };
        for (var f = start; f <= openFrame + 2; f++)
        {
            expected.Add($"{f}: panel update");
        }

        // The trace also records the button press as a "clicked" entry, which appears in just one
        // of the three cases and is left out of the comparison.
        Assert.Equal(expected, Trace.Of(w).Lines().Where(l => !l.Contains("clicked", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_object_switched_off_before_its_first_frame_starts_in_the_first_frame_it_is_active()
    {
        var w = Stage.NewWorld();
        var obj = w.CreateObject("a");
        obj.AddComponent<Life>();
        obj.SetActive(false);

        w.Steps(3);
        obj.SetActive(true);
        w.Steps(1);

        // The wake at frame 0 is not repeated. The start, still owed from before, comes in frame
        // 4, the first frame stepped with the object active.
        Assert.Equal(["0: a awake", "4: a start", "4: a update"], Trace.Of(w).Lines());
    }

    [Fact]
    public void A_copied_template_wakes_when_copied_if_active_and_on_activation_if_not()
    {
        var w = Stage.NewWorld();
        var template = w.CreateObject("template", active: false);
        template.AddComponent<Life>();

        var live = w.Instantiate(template);
        // Renamed so that its entries could not be mistaken for those of the template, which stays
        // inactive throughout.
        live.name = "copy";
        w.Steps(1);
        // Copying an inactive template gives an inactive copy, so nothing wakes here, not even
        // after a step.
        Assert.Empty(Trace.Of(w).Entries);

        live.SetActive(true);
        w.Steps(1);

        Assert.Equal(["1: copy awake", "2: copy start", "2: copy update"], Trace.Of(w).Lines());
    }
}
