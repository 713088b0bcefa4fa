/*
 * Checks how a method is found from a string, either after a delay through Invoke or at once
 * through CallByName. Bell, Gong and Mute offer overlapping names in different shapes: plain or
 * sequence, public or private, with or without a parameter. Bell and Gong write to the trace of
 * their world, and the tests step frames and then compare that trace, the count of waiting calls
 * and the pending log lines. The expected frames rest on 60 frames to the second, with frame 0
 * being the time before the first step.
 */
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Tests.Semantics;

/// <summary>Delayed calls by name and calls by name on every component of an object.</summary>
public sealed class CallsByNameTests
{
    public sealed class Bell : Component
    {
        private void Ring() => Trace.Of(World).Add(name + " rings");

        public void Ping() => Trace.Of(World).Add(name + " Bell ping");

        public IEnumerator<Wait> Chime()
        {
            Trace.Of(World).Add(name + " chime 0");
            yield return Wait.Seconds(0.5f);
            Trace.Of(World).Add(name + " chime 1");
        }
    }

    public sealed class Gong : Component
    {
        private void Ping() => Trace.Of(World).Add(name + " Gong ping");

        /// <summary>A sequence under the same name as the other component's plain method.</summary>
        private IEnumerator<Wait> Chime()
        {
            Trace.Of(World).Add(name + " gong 0");
            yield return Wait.NextFrame;
            Trace.Of(World).Add(name + " gong 1");
        }
    }

    public sealed class Mute : Component
    {
        /// <summary>
        /// Leaves no trace entry of its own, so the test that adds this component also checks that
        /// the log stays empty.
        /// </summary>
        public int Ping(int times) => times;
    }

    [Theory]
    [InlineData(1f, 0, 60)]
    [InlineData(0.5f, 0, 30)]
    [InlineData(0.25f, 10, 25)]
    [InlineData(2f, 5, 125)]
    [InlineData(1f / 60f, 3, 4)]
    [InlineData(0.7f, 0, 42)]
    public void A_delayed_call_by_name_runs_once_in_exactly_the_frame_it_is_due(float seconds, long scheduledIn, long expected)
    {
        var w = Stage.NewWorld();
        var bell = w.CreateObject("bell").AddComponent<Bell>();
        // Zero means the call is made before the first step. Otherwise the plan makes it inside
        // the given frame and the delay counts from there: 10 + 0.25 × 60 = 25.
        if (scheduledIn == 0)
        {
            bell.Invoke("Ring", seconds);
        }
        else
        {
            w.Plan().At(scheduledIn, () => bell.Invoke("Ring", seconds));
        }

        // Runs 60 frames past the due one, so a call that came early, late or twice would change
        // the list of frames compared below.
        w.StepTo(expected + 60);

        Assert.Equal([expected], Trace.Of(w).FramesOf("bell rings"));
        Assert.Equal(0, w.Delayed.Count);
    }

    [Fact]
    public void A_delayed_call_to_a_sequence_starts_it_when_due()
    {
        var w = Stage.NewWorld();
        w.CreateObject("bell").AddComponent<Bell>().Invoke("Chime", 1f);

        w.Steps(120);

        // The delay of 1 s ends in frame 60, where the sequence runs its first part; its own wait
        // of 0.5 s adds 30 frames, giving 90.
        Assert.Equal(["60: bell chime 0", "90: bell chime 1"], Trace.Of(w).Lines());
    }

    [Theory]
    [InlineData("object destroyed")]
    [InlineData("component removed")]
    public void A_delayed_call_whose_component_is_gone_never_runs(string gone)
    {
        var w = Stage.NewWorld();
        var obj = w.CreateObject("bell");
        var bell = obj.AddComponent<Bell>();
        bell.Invoke("Ring", 0.5f);
        // Frame 10 lies well before the due frame, 0.5 × 60 = 30, so the call is still waiting
        // when its component goes.
        w.Plan().At(10, () =>
        {
            if (gone == "object destroyed")
            {
                Component.Destroy(obj);
            }
            else
            {
                Component.Destroy(bell);
            }
        });

        w.Steps(60);

        Assert.Empty(Trace.Of(w).Entries);
        // The waiting entry must be dropped as well, not just skipped when its time comes.
        Assert.Equal(0, w.Delayed.Count);
    }

    [Fact]
    public void A_delayed_call_to_an_unknown_name_logs_one_line_and_never_runs()
    {
        var w = Stage.NewWorld();
        w.CreateObject("bell").AddComponent<Bell>().Invoke("Toll", 0.1f);

        w.Steps(30);

        Assert.Contains("'Toll'", Assert.Single(w.Log.Pending).Text, StringComparison.Ordinal);
        Assert.Empty(Trace.Of(w).Entries);
    }

    [Fact]
    public void A_call_by_name_calls_the_method_on_every_component_that_has_one_public_or_private()
    {
        var w = Stage.NewWorld();
        var obj = w.CreateObject("tower");
        obj.AddComponent<Bell>();
        obj.AddComponent<Mute>(); // Ping(int) is not a match for a call with no arguments
        obj.AddComponent<Gong>();

        w.CallByName(obj, "Ping");

        // The order is that in which the components were added, and Gong's private method counts
        // like Bell's public one.
        Assert.Equal(["tower Bell ping", "tower Gong ping"], Trace.Of(w).Entries.Select(e => e.What));
        Assert.Empty(w.Log.Pending);
    }

    [Fact]
    public void A_call_by_name_starts_a_sequence_where_the_method_is_one_and_calls_it_where_it_is_not()
    {
        var w = Stage.NewWorld();
        var obj = w.CreateObject("tower");
        obj.AddComponent<Bell>();
        obj.AddComponent<Gong>();

        w.CallByName(obj, "Chime");
        // Marks the point where CallByName has returned. Both first parts stand before it in the
        // trace, so a sequence runs up to its first wait inside the call itself.
        Trace.Of(w).Add("returned");
        w.Steps(40);

        Assert.Equal(["0: tower chime 0", "0: tower gong 0", "0: returned", "1: tower gong 1", "30: tower chime 1"], Trace.Of(w).Lines());
    }

    [Fact]
    public void A_call_by_an_unknown_name_logs_one_line_and_calls_nothing()
    {
        var w = Stage.NewWorld();
        var obj = w.CreateObject("tower");
        obj.AddComponent<Bell>();
        obj.AddComponent<Gong>();

        w.CallByName(obj, "Toll");

        var line = Assert.Single(w.Log.Pending);
        Assert.Contains("'Toll'", line.Text, StringComparison.Ordinal);
        Assert.Contains("'tower'", line.Text, StringComparison.Ordinal);
        Assert.Empty(Trace.Of(w).Entries);
    }

    [Fact]
    public void A_call_by_name_skips_components_already_removed()
    {
        var w = Stage.NewWorld();
        var obj = w.CreateObject("tower");
        var bell = obj.AddComponent<Bell>();
        obj.AddComponent<Gong>();
        // Removed before any step, so the call below must already pass over it in the same frame.
        Component.Destroy(bell);

        w.CallByName(obj, "Ping");

        Assert.Equal(["tower Gong ping"], Trace.Of(w).Entries.Select(e => e.What));
    }
}
