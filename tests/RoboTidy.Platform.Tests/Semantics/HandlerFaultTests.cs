/*
 * Makes one handler throw in a chosen phase and checks that other work due in the same frame still
 * gets done. Faulty throws either from an overridden handler picked by Where or from a method
 * reached by name, sequence or button. Witness and the sponge have work due in that frame, and a
 * scene load is queued to close it. The trace shows what survived the fault, and the log must hold
 * a single line naming the component and its object.
 */
using System.Numerics;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Tests.Semantics;

/// <summary>
/// A handler that throws, in whichever phase it runs, is reported once and the frame goes on: the rest of that
/// phase, the later phases and the end of the frame still happen.
/// </summary>
public sealed class HandlerFaultTests
{
    /// <summary>
    /// The tests turn this into a delay of 5 / 60 s, so timed faults and planned ones fall in the
    /// same frame.
    /// </summary>
    private const long FaultFrame = 5;

    public sealed class Faulty : Component
    {
        public string Where { get; set; } = "";

        /// <summary>
        /// Only creates the exception; each handler throws it itself.
        /// </summary>
        private static InvalidOperationException Snap() => new("the mop snapped");

        private IEnumerator<Wait> BreakAtOnce()
        {
            throw Snap();
#pragma warning disable CS0162 // the yield makes this an iterator, so the throw comes from its first step
            yield break;
#pragma warning restore CS0162
        }

        public IEnumerator<Wait> BreakLater()
        {
            // Passes its first step normally, so the fault comes when the sequence is resumed and
            // not when it is started.
            yield return Wait.Seconds(FaultFrame / 60f);
            throw Snap();
        }

        private void Break() => throw Snap();

        protected internal override void Update()
        {
            // Tests no frame number, so in this case the handler throws in every update until the
            // scene load, and the single log line expected later also covers the repeats.
            if (Where == "update")
            {
                throw Snap();
            }
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (Where == "trigger handler")
            {
                throw Snap();
            }
        }

        protected internal override void OnPointerDown()
        {
            if (Where == "press handler")
            {
                throw Snap();
            }
        }
    }

    /// <summary>Has something due in every phase of the fault's frame, queued after the faulty handler's.</summary>
    public sealed class Witness : Component
    {
        public IEnumerator<Wait> Watch()
        {
            yield return Wait.Seconds(FaultFrame / 60f);
            Trace.Of(World).Add("witness sequence");
        }

        private void Later() => Trace.Of(World).Add("witness delayed");

        private void Moved() => Trace.Of(World).Add("witness tween");
    }

    [Theory]
    [InlineData("update")]
    [InlineData("sequence step")]
    [InlineData("first step of a sequence started by name")]
    [InlineData("delayed call")]
    [InlineData("delayed call to a sequence")]
    [InlineData("tween callback")]
    [InlineData("tween callback to a sequence")]
    [InlineData("trigger handler")]
    [InlineData("press handler")]
    [InlineData("button handler")]
    public void A_throwing_handler_is_reported_once_and_the_frame_goes_on(string where)
    {
        var w = Stage.NewWorld(new HandScenes("next"));
        w.AddCamera();
        // Created before the faulty object, so its planned actions run ahead of Faulty's update in
        // the same frame.
        var plan = w.Plan();
        var mop = w.AddArea("mop", new Vector2(-4f, -2f)).gameObject;
        var faulty = mop.AddComponent<Faulty>();
        faulty.Where = where;
        w.AddArea("dirt", Vector2.Zero);
        var sponge = w.AddArea("sponge", new Vector2(4f, -2f));
        sponge.isTrigger = true;
        sponge.gameObject.AddComponent<TouchProbe>();
        var canvas = w.AddCanvas();
        var button = canvas.AddButton("ok", new Vector2(-400f, 300f));
        button.AddBinding(new ButtonBinding(mop, nameof(Faulty), "Break", null));
        var at = FaultFrame / 60f;

        switch (where)
        {
            case "sequence step":
                faulty.StartSequence(faulty.BreakLater());
                break;
            case "first step of a sequence started by name":
                // The call is made from the plan's handler, yet the report must name Faulty, and
                // the plan's other action for this frame must still run.
                plan.At(FaultFrame, () => faulty.StartSequence("BreakAtOnce"));
                break;
            case "delayed call":
                faulty.Invoke("Break", at);
                break;
            case "delayed call to a sequence":
                faulty.Invoke("BreakAtOnce", at);
                break;
            case "tween callback":
                w.Tweens.MoveTo(mop, new TweenArgs(new Vector3(-4f, -1f, 0f), 0f, at, true, "Break", mop));
                break;
            case "tween callback to a sequence":
                w.Tweens.MoveTo(mop, new TweenArgs(new Vector3(-4f, -1f, 0f), 0f, at, true, "BreakAtOnce", mop));
                break;
            case "trigger handler":
                // Made a trigger only for this case. The move to x = 0.6 brings it into contact
                // with the dirt at the origin during the fault's frame.
                mop.GetComponent<Collider>()!.isTrigger = true;
                plan.At(FaultFrame, () => mop.transform.localPosition = new Vector3(0.6f, 0f, 0f));
                break;
        }

        // Set up after the switch, so its sequence, delayed call and tween are queued behind the
        // faulty ones and would be lost if a fault ended their phase.
        var witnessObj = w.CreateObject("witness");
        var witness = witnessObj.AddComponent<Witness>();
        witness.StartSequence(witness.Watch());
        witness.Invoke("Later", at);
        w.Tweens.ScaleTo(witnessObj, new TweenArgs(new Vector3(2f, 2f, 1f), 0f, at, true, "Moved", witnessObj));
        // Provides the last two witnesses: a contact, which needs a move in this frame, and a
        // scene load, which runs at the end of it. The sponge goes to x = -0.5, on the other side
        // of the dirt from the mop.
        plan.At(FaultFrame, () =>
        {
            sponge.transform.localPosition = new Vector3(-0.5f, 0f, 0f);
            w.LoadScene("next");
        });

        var buttonAt = w.ScreenOf(button.gameObject);
        // Stops at frame 3. The button is pressed in frame 4 and released in frame 5, where its
        // click runs, while the press on the mop is made for frame 5 directly.
        w.StepTo(FaultFrame - 2);
        if (where == "button handler")
        {
            w.Down(buttonAt);
        }

        w.Step();
        if (where == "button handler")
        {
            w.Up(buttonAt);
        }
        else if (where == "press handler")
        {
            w.Down(w.ScreenOf(mop));
        }

        w.Step();
        Assert.Equal(FaultFrame, w.Frame);
        // Goes on for three frames in the new scene, so a late second report would break the check
        // for a single line.
        w.Steps(3);

        // The order is that of the phases in a frame. The button's own "clicked" entry exists in
        // one case only and is filtered out.
        Assert.Equal(
            ["witness sequence", "witness delayed", "witness tween", "sponge touched dirt", "loaded next"],
            Trace.Of(w).At(FaultFrame).Where(e => !e.StartsWith("clicked", StringComparison.Ordinal)));
        var line = Assert.Single(w.Log.Pending).Text;
        Assert.StartsWith("error in Faulty on 'mop'", line, StringComparison.Ordinal);
        Assert.Contains("the mop snapped", line, StringComparison.Ordinal);
        Assert.Equal("next", w.SceneName);
    }

    [Fact]
    public void A_sequence_whose_step_threw_is_over_and_the_others_keep_running()
    {
        var w = Stage.NewWorld();
        var mop = w.CreateObject("mop");
        var faulty = mop.AddComponent<Faulty>();
        var broken = faulty.StartSequence(faulty.BreakLater());
        var witness = mop.AddComponent<Witness>();
        witness.StartSequence(witness.Watch());

        w.Steps(20);

        Assert.False(broken.IsRunning);
        Assert.Equal(["5: witness sequence"], Trace.Of(w).Lines());
        // Zero means that both sequences have left the list: the one that threw and the one that
        // ran to its end.
        Assert.Equal(0, w.Sequences.Count);
        Assert.Single(w.Log.Pending);
    }
}
