/*
 * Pins down the frame in which each step of a timed sequence runs. A Sequencer in a fresh world
 * writes its steps to that world's trace, the test steps the world frame by frame, and the stamped
 * entries are compared with frames counted by hand. Waits are counted at 60 frames a second, from
 * the frame in which the step before them ran. Tests also look at the handle and at
 * World.Sequences.Count, so a sequence that falls silent but stays registered fails too.
 */
using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;

namespace RoboTidy.Platform.Tests.Semantics;

/// <summary>Timed sequences: the first step runs inside the starting call, waits last whole frames, and a sequence ends with its owner.</summary>
public sealed class SequenceTests
{
    /// <summary>Runs sequences whose steps write "step N" to the trace.</summary>
    public sealed class Sequencer : Component
    {
        /// <summary>
        /// Read when Begin runs, so it must be set before that; left empty, the sequence writes
        /// "step 0" and ends.
        /// </summary>
        public Wait[] Waits { get; set; } = [];

        /// <summary>
        /// Null until Begin has run; a sequence started directly through StartSequence does not set
        /// it.
        /// </summary>
        public SequenceHandle? Handle { get; private set; }

        public IEnumerator<Wait> Steps(params Wait[] waits)
        {
            // An iterator body does nothing until it is first advanced, so this entry marks the
            // sequence's first step and not the call to Steps.
            Trace.Of(World).Add("step 0");
            for (var i = 0; i < waits.Length; i++)
            {
                yield return waits[i];
                Trace.Of(World).Add("step " + (i + 1));
            }
        }

        /// <summary>Starts <see cref="Steps"/> with <see cref="Waits"/>; the update, a delayed call or a tween callback calls it.</summary>
        public void Begin() => Handle = StartSequence(Steps(Waits));

        /// <summary>
        /// Private, so the test class can reach it just by its name string; a rename must also
        /// change StartSequence("Hidden").
        /// </summary>
        private IEnumerator<Wait> Hidden()
        {
            Trace.Of(World).Add("hidden 0");
            yield return Wait.Seconds(0.5f);
            Trace.Of(World).Add("hidden 1");
        }

        /// <summary>
        /// Calls Begin from inside another sequence's step: with 7 frames it sleeps 7/60 s and
        /// starts the second sequence in frame 7.
        /// </summary>
        public IEnumerator<Wait> Kick(int frames)
        {
            yield return Wait.Seconds(frames / 60f);
            Begin();
        }

        public IEnumerator<Wait> SelfDestruct()
        {
            Trace.Of(World).Add("step 0");
            yield return Wait.NextFrame;
            Trace.Of(World).Add("step 1");
            // The body runs on to the next yield after this call; "step 2" could appear only if
            // the sequence outlived its object.
            Destroy(gameObject);
            yield return Wait.NextFrame;
            Trace.Of(World).Add("step 2");
        }
    }

    /// <summary>
    /// Rows of the theory carry the key, and the test looks up both the wait and its frame count
    /// here, for example 2.5 s x 60 = 150 frames.
    /// </summary>
    private static readonly Dictionary<string, (Wait Wait, int Frames)> NamedWaits = new()
    {
        ["next frame"] = (Wait.NextFrame, 1),
        ["0.5 s"] = (Wait.Seconds(0.5f), 30),
        ["1 s"] = (Wait.Seconds(1f), 60),
        ["2.5 s"] = (Wait.Seconds(2.5f), 150),
        ["one frame's time"] = (Wait.Seconds(1f / 60f), 1),
        ["0.7 s"] = (Wait.Seconds(0.7f), 42), // 0.7f is a hair under 0.7: rounding, not truncation
        ["2.3 s"] = (Wait.Seconds(2.3f), 138),
    };

    /// <summary>
    /// Each string must match a case of the switch in the test; one without a case would start
    /// nothing, and the check for "step 0" would fail.
    /// </summary>
    private static readonly string[] StartPoints = ["before the first frame", "update", "another sequence", "delayed call", "tween callback"];

    public static TheoryData<string, string> WaitsFromEveryStartPoint()
    {
        var data = new TheoryData<string, string>();
        foreach (var from in StartPoints)
        {
            foreach (var wait in NamedWaits.Keys)
            {
                data.Add(from, wait);
            }
        }

        return data;
    }

    [Fact]
    public void The_first_step_runs_inside_the_call_that_starts_the_sequence()
    {
        var w = Stage.NewWorld();
        var s = w.CreateObject("s").AddComponent<Sequencer>();

        var handle = s.StartSequence(s.Steps(Wait.NextFrame));
        Trace.Of(w).Add("returned");

        Assert.Equal(["0: step 0", "0: returned"], Trace.Of(w).Lines());
        Assert.True(handle.IsRunning);
    }

    /// <summary>
    /// With no waits Steps never yields. No world step is taken here, so the sequence must already
    /// be unregistered when the starting call returns.
    /// </summary>
    [Fact]
    public void A_sequence_that_never_waits_is_over_when_the_starting_call_returns()
    {
        var w = Stage.NewWorld();
        var s = w.CreateObject("s").AddComponent<Sequencer>();

        var handle = s.StartSequence(s.Steps());

        Assert.False(handle.IsRunning);
        Assert.Equal(0, w.Sequences.Count);
    }

    [Theory]
    [MemberData(nameof(WaitsFromEveryStartPoint))]
    public void A_wait_resumes_after_exactly_its_frames_whatever_phase_started_the_sequence(string from, string wait)
    {
        const int startFrame = 7;
        var w = Stage.NewWorld();
        var obj = w.CreateObject("s");
        var s = obj.AddComponent<Sequencer>();
        s.Waits = [NamedWaits[wait].Wait];
        var expectedStart = startFrame;
        switch (from)
        {
            case "before the first frame":
                expectedStart = 0;
                s.Begin();
                break;
            case "update":
                w.Plan().At(startFrame, s.Begin);
                break;
            case "another sequence":
                s.StartSequence(s.Kick(startFrame));
                break;
            case "delayed call":
                s.Invoke(nameof(Sequencer.Begin), startFrame / 60f);
                break;
            case "tween callback":
                // A move without delay that lasts 7/60 s ends in frame 7 and calls Begin by name
                // on the same object.
                w.Tweens.MoveTo(obj, new TweenArgs(Vector3.One, 0f, startFrame / 60f, true, nameof(Sequencer.Begin), obj));
                break;
        }

        // Five spare frames let a late or doubled resume show up in the trace.
        w.StepTo(expectedStart + NamedWaits[wait].Frames + 5);

        Assert.Equal([expectedStart], Trace.Of(w).FramesOf("step 0"));
        Assert.Equal([expectedStart + NamedWaits[wait].Frames], Trace.Of(w).FramesOf("step 1"));
        Assert.False(s.Handle!.IsRunning);
    }

    /// <summary>
    /// The resumes fall in 0 + 30 = 30, 30 + 1 = 31, 31 + 60 = 91 and 91 + 1 = 92.
    /// </summary>
    [Fact]
    public void Waits_add_up_step_after_step()
    {
        var w = Stage.NewWorld();
        var s = w.CreateObject("s").AddComponent<Sequencer>();

        s.StartSequence(s.Steps(Wait.Seconds(0.5f), Wait.NextFrame, Wait.Seconds(1f), Wait.NextFrame));
        w.Steps(120);

        Assert.Equal(["0: step 0", "30: step 1", "31: step 2", "91: step 3", "92: step 4"], Trace.Of(w).Lines());
    }

    [Fact]
    public void A_private_iterator_method_started_by_name_runs_its_first_step_at_once_and_the_rest_after_its_wait()
    {
        var w = Stage.NewWorld();
        var s = w.CreateObject("s").AddComponent<Sequencer>();

        var handle = s.StartSequence("Hidden");

        Assert.True(handle.IsRunning);
        Assert.Equal(["0: hidden 0"], Trace.Of(w).Lines());
        w.Steps(40);
        Assert.Equal(["0: hidden 0", "30: hidden 1"], Trace.Of(w).Lines());
    }

    /// <summary>
    /// The caller still gets a handle, one that does not run, and Assert.Single shows that the five
    /// later frames add no second log line.
    /// </summary>
    [Fact]
    public void Starting_an_unknown_sequence_by_name_logs_one_line_and_does_nothing()
    {
        var w = Stage.NewWorld();
        var s = w.CreateObject("s").AddComponent<Sequencer>();

        var handle = s.StartSequence("Vanish");
        w.Steps(5);

        Assert.False(handle.IsRunning);
        Assert.Equal(0, w.Sequences.Count);
        Assert.Empty(Trace.Of(w).Entries);
        var line = Assert.Single(w.Log.Pending);
        Assert.Contains("'Vanish'", line.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("its object")]
    [InlineData("the component")]
    [InlineData("a parent of its object")]
    [InlineData("its own step")]
    public void A_sequence_ends_when_its_owner_is_destroyed(string destroyed)
    {
        var w = Stage.NewWorld();
        var parent = w.CreateObject("parent");
        var obj = w.CreateObject("s", parent);
        var s = obj.AddComponent<Sequencer>();
        SequenceHandle handle;
        if (destroyed == "its own step")
        {
            handle = s.StartSequence(s.SelfDestruct());
        }
        else
        {
            // Resumes in frame 1, then sleeps until frame 31, so the destruction in frame 10 hits
            // a waiting sequence.
            handle = s.StartSequence(s.Steps(Wait.NextFrame, Wait.Seconds(0.5f), Wait.NextFrame));
            // The plan sits on an object of its own, so it is not destroyed along with the owner.
            w.Plan().At(10, () =>
            {
                switch (destroyed)
                {
                    case "its object":
                        Component.Destroy(obj);
                        break;
                    case "the component":
                        Component.Destroy(s);
                        break;
                    default:
                        Component.Destroy(parent);
                        break;
                }
            });
        }

        w.Steps(100);

        Assert.Equal(["0: step 0", "1: step 1"], Trace.Of(w).Lines());
        Assert.Equal(0, w.Sequences.Count);
        Assert.False(handle.IsRunning, "the handle of a sequence whose owner is gone still says it runs");
    }

    [Fact]
    public void A_stopped_sequence_runs_no_more_steps()
    {
        var w = Stage.NewWorld();
        var s = w.CreateObject("s").AddComponent<Sequencer>();
        var handle = s.StartSequence(s.Steps(Wait.NextFrame, Wait.NextFrame, Wait.NextFrame, Wait.NextFrame));

        // Steps 1 and 2 run in frames 1 and 2; the two waits left would have resumed in frames 3
        // and 4.
        w.Steps(2);
        handle.Stop();
        w.Steps(10);

        Assert.False(handle.IsRunning);
        Assert.Equal(["0: step 0", "1: step 1", "2: step 2"], Trace.Of(w).Lines());
        Assert.Equal(0, w.Sequences.Count);
    }

    [Fact]
    public void Stopping_one_sequence_leaves_the_others_of_the_same_component_running()
    {
        var w = Stage.NewWorld();
        var s = w.CreateObject("s").AddComponent<Sequencer>();
        var first = s.StartSequence(s.Steps(Wait.NextFrame, Wait.NextFrame));
        s.StartSequence("Hidden");

        // Stopped in frame 0 with its first wait pending, so its "step 1" must be missing while
        // Hidden still resumes in frame 30.
        first.Stop();
        w.Steps(40);

        Assert.Equal(["0: step 0", "0: hidden 0", "30: hidden 1"], Trace.Of(w).Lines());
    }
}
