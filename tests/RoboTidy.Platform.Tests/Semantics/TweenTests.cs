/*
 * Compares tweened values, frame by frame, with frames and curve points worked out by hand. A
 * request made in frame r begins at r + delay x 60 and ends at r + (delay + time) x 60; the begin
 * frame still shows the start value, unless the time is 0, and the end frame shows the target. On
 * one property of one object the tween that starts moving last takes over from the current value,
 * and the one it replaces still makes its callback at its own end. Listener writes callbacks to
 * the trace, Record keeps the values, and World.Tweens.Count shows whether a tween was left
 * behind.
 */
using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;

namespace RoboTidy.Platform.Tests.Semantics;

/// <summary>Tweens: the easing, exact end frames, the conflict rules on one property, start values, arcs and lifetime.</summary>
public sealed class TweenTests
{
    /// <summary>The object a callback names: writes "First", "Second" or "Done" to the trace.</summary>
    public sealed class Listener : Component
    {
        /// <summary>
        /// Callbacks find these methods by name, so a rename must also change the strings in the
        /// TweenArgs.
        /// </summary>
        public void First() => Trace.Of(World).Add("First");

        public void Second() => Trace.Of(World).Add("Second");

        public void Done() => Trace.Of(World).Add("Done");
    }

    /// <summary>
    /// Meant for values on the way, which both sides compute in floats; several tests compare the
    /// end values exactly.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Reads the local values, also where the object has a parent; the last arm takes Scale and
    /// anything else.
    /// </summary>
    private static Vector3 Read(GameObject obj, TweenProperty property) => property switch
    {
        TweenProperty.Position => obj.transform.localPosition,
        TweenProperty.Rotation => obj.transform.localEulerAngles,
        _ => obj.transform.localScale,
    };

    private static void AssertNear(Vector3 expected, Vector3 actual, string where)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"{where}: expected {expected}, got {actual}");
    }

    /// <summary>Steps frame by frame up to the given frame, keeping the object's value after each frame.</summary>
    private static Dictionary<long, Vector3> Record(World w, GameObject obj, TweenProperty property, long until)
    {
        // The value before the first step is kept too, so a fresh world gives values[0], the start
        // that frame 1 is measured against.
        var values = new Dictionary<long, Vector3> { [w.Frame] = Read(obj, property) };
        while (w.Frame < until)
        {
            w.Step();
            values[w.Frame] = Read(obj, property);
        }

        return values;
    }

    [Fact]
    public void Ease_out_starts_at_zero_ends_at_exactly_one_and_never_turns_back()
    {
        Assert.Equal(0f, Easing.ExpoOut(0f));
        Assert.Equal(1f, Easing.ExpoOut(1f));
        Assert.Equal(0f, Easing.ExpoOut(-0.5f));
        Assert.Equal(1f, Easing.ExpoOut(1.5f));
        Assert.Equal(1f - (1f / 32f), Easing.ExpoOut(0.5f), 1e-6f); // 1 - 2^-5: the curve, not a straight line

        var previous = 0f;
        // Equal neighbours pass, as float results may repeat where the curve is nearly flat.
        for (var i = 1; i <= 10000; i++)
        {
            var f = Easing.ExpoOut(i / 10000f);
            Assert.True(f >= previous, $"f({i / 10000f}) = {f} is below f of the step before ({previous})");
            previous = f;
        }
    }

    /// <summary>
    /// Columns are property, delay, time and request frame. Rotation with 0.25 s, 0.5 s and frame 5
    /// begins in 20 and ends in 50; the row with time 0 begins and ends in 33.
    /// </summary>
    public static TheoryData<TweenProperty, float, float, long> EndFrames => new()
    {
        { TweenProperty.Position, 0f, 1f, 0 },
        { TweenProperty.Position, 0.5f, 1f, 0 },
        { TweenProperty.Position, 0.5f, 0f, 3 },
        { TweenProperty.Rotation, 0.25f, 0.5f, 5 },
        { TweenProperty.Scale, 1f, 0.25f, 0 },
        { TweenProperty.Scale, 0f, 0.5f, 12 },
    };

    [Theory]
    [MemberData(nameof(EndFrames))]
    public void A_tween_holds_still_through_its_delay_and_lands_exactly_at_delay_plus_time_with_its_callback_once(
        TweenProperty property, float delay, float time, long requestFrame)
    {
        var w = Stage.NewWorld();
        var obj = w.CreateObject("mop");
        var listener = w.CreateObject("listener");
        listener.AddComponent<Listener>();
        var to = property switch
        {
            TweenProperty.Position => new Vector3(3f, -2f, 0f),
            TweenProperty.Rotation => new Vector3(0f, 0f, 90f),
            _ => new Vector3(2f, 3f, 1f),
        };
        var from = Read(obj, property);
        void Request() => w.Tweens.Request(obj, property, new TweenArgs(to, delay, time, true, "Done", listener));
        // Frame 0 stands for a request before the first step; any other is made inside that
        // frame's update.
        if (requestFrame == 0)
        {
            Request();
        }
        else
        {
            w.Plan().At(requestFrame, Request);
        }

        var begin = requestFrame + (long)Math.Round(delay * 60);
        var end = begin + (long)Math.Round(time * 60);
        var values = Record(w, obj, property, end + 30);

        // With time 0, begin equals end, and end - 1 stops the loop before the frame that already
        // shows the target: for 33 it checks frames 0 to 32.
        for (var f = 0L; f <= Math.Min(begin, end - 1); f++)
        {
            Assert.Equal(from, values[f]);
        }

        // The value must come strictly nearer in each frame; with time 0 no frame lies between and
        // the loop is skipped.
        for (var f = begin + 1; f < end; f++)
        {
            Assert.NotEqual(to, values[f]);
            Assert.True(Vector3.Distance(values[f], to) < Vector3.Distance(values[f - 1], to), $"no progress in frame {f}");
        }

        for (var f = end; f <= end + 30; f++)
        {
            Assert.Equal(to, values[f]);
        }

        Assert.Equal([end], Trace.Of(w).FramesOf("Done"));
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void The_same_request_repeated_every_frame_neither_restarts_the_motion_nor_postpones_the_callback()
    {
        var w = Stage.NewWorld();
        var obj = w.CreateObject("mop");
        var listener = w.CreateObject("listener");
        listener.AddComponent<Listener>();
        var to = new Vector3(4f, 0f, 0f);
        const long first = 1;
        const long begin = first + 15;
        const long end = begin + 30;
        // The plan asks in frame 46 too, where the motion lands. Were that taken as a new request,
        // its callback would come 45 frames later, in 91, still inside the recording.
        w.Plan().Every(first, end, () => w.Tweens.MoveTo(obj, new TweenArgs(to, 0.25f, 0.5f, true, "Done", listener)));

        var values = Record(w, obj, TweenProperty.Position, end + 60);

        for (var f = begin; f < end; f++)
        {
            // The mop starts at the origin, so its position is the target times the eased share; a
            // restart by a repeat would leave it behind this curve.
            AssertNear(to * Easing.ExpoOut((f - begin) / 30f), values[f], "frame " + f);
        }

        Assert.Equal(to, values[end]);
        Assert.Equal([end], Trace.Of(w).FramesOf("Done"));
    }

    [Fact]
    public void A_request_repeated_every_frame_stays_dropped_after_a_newer_tween_took_over_until_its_own_end()
    {
        var w = Stage.NewWorld();
        var obj = w.CreateObject("mop");
        var listener = w.CreateObject("listener");
        listener.AddComponent<Listener>();
        var repeated = new Vector3(6f, 0f, 0f);
        var oneOff = new Vector3(0f, 3f, 0f);
        // FramePlan runs its Every actions before its At actions, so in frame 20 the repeat comes
        // first and the one-off second. From 21 to 61 a repeat that was taken as new would pull
        // the object away from the one-off's target.
        w.Plan()
            .Every(1, 61, () => w.Tweens.MoveTo(obj, new TweenArgs(repeated, 0f, 1f, true, "First", listener))) // ends in frame 61
            .At(20, () => w.Tweens.MoveTo(obj, new TweenArgs(oneOff, 0f, 0.25f, true, "Second", listener))); // ends in frame 35

        var values = Record(w, obj, TweenProperty.Position, 100);

        Assert.Equal([61], Trace.Of(w).FramesOf("First"));
        Assert.Equal([35], Trace.Of(w).FramesOf("Second"));
        for (var f = 35; f <= 100; f++)
        {
            Assert.Equal(oneOff, values[f]);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_request_in_the_frame_the_same_motion_ends_is_a_new_swing_unless_it_names_a_callback(bool callback)
    {
        // A routine swings a hand between two angles once a second; every request is the one of two seconds before.
        var w = Stage.NewWorld();
        var hand = w.CreateObject("hand");
        var listener = w.CreateObject("listener");
        listener.AddComponent<Listener>();
        string? name = callback ? "Done" : null;
        // Requests fall in frames 1, 61, 121 and 181 and, with 1 s of delay and 1 s of motion,
        // would end in 121, 181, 241 and 301. The third equals the first and comes in the very
        // frame the first one ends; so does the fourth with the second.
        for (var i = 0; i < 4; i++)
        {
            var z = i % 2 == 0 ? 20f : 0f;
            w.Plan().At(1 + (i * 60), () => w.Tweens.RotateTo(hand, new TweenArgs(new Vector3(0f, 0f, z), 1f, 1f, true, name, listener)));
        }

        var values = Record(w, hand, TweenProperty.Rotation, 330);

        if (callback)
        {
            // Still owed its callback in that frame, so the repeat is dropped: one swing out and back, each called once.
            Assert.Equal([121, 181], Trace.Of(w).FramesOf("Done"));
            // The third and fourth requests were dropped, so the hand rests at 0 where a third
            // swing would have put it at 20.
            Assert.Equal(0f, values[241].Z, 3);
        }
        else
        {
            Assert.Equal([20f, 0f, 20f, 0f], new[] { 121, 181, 241, 301 }.Select(f => values[f].Z));
        }

        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void Tweens_of_different_properties_or_objects_never_stop_each_other()
    {
        var w = Stage.NewWorld();
        var mop = w.CreateObject("mop");
        var pail = w.CreateObject("pail");
        var listener = w.CreateObject("listener");
        listener.AddComponent<Listener>();
        w.Tweens.MoveTo(mop, new TweenArgs(new Vector3(2f, 0f, 0f), 0f, 1f, true, "First", listener));
        w.Plan().At(10, () =>
        {
            w.Tweens.ScaleTo(mop, new TweenArgs(new Vector3(3f, 3f, 1f), 0f, 0.5f, true, "Second", listener));
            w.Tweens.RotateTo(mop, new TweenArgs(new Vector3(0f, 0f, 45f), 0f, 0.5f, true));
            w.Tweens.MoveTo(pail, new TweenArgs(new Vector3(-2f, 0f, 0f), 0f, 0.5f, true, "Done", listener));
        });

        var values = Record(w, mop, TweenProperty.Position, 70);

        for (var f = 1; f <= 60; f++)
        {
            AssertNear(new Vector3(2f, 0f, 0f) * Easing.ExpoOut(f / 60f), values[f], "frame " + f);
        }

        // Callbacks due in the same frame come in the order of their requests; the rotation names
        // none and leaves no line.
        Assert.Equal(["40: Second", "40: Done", "60: First"], Trace.Of(w).Lines());
        Assert.Equal(new Vector3(3f, 3f, 1f), mop.transform.localScale);
        Assert.Equal(45f, mop.transform.localEulerAngles.Z);
        Assert.Equal(new Vector3(-2f, 0f, 0f), pail.transform.localPosition);
    }

    [Fact]
    public void A_newer_tween_takes_over_when_it_starts_moving_and_the_older_stops_where_it_was()
    {
        var w = Stage.NewWorld();
        var obj = w.CreateObject("mop");
        var older = new Vector3(10f, 0f, 0f);
        var newer = new Vector3(0f, 5f, 0f);
        w.Tweens.MoveTo(obj, new TweenArgs(older, 0f, 1f, true)); // frames 0 to 60
        w.Plan().At(20, () => w.Tweens.MoveTo(obj, new TweenArgs(newer, 0.25f, 0.5f, true))); // frames 35 to 65

        var values = Record(w, obj, TweenProperty.Position, 100);

        // Through the newer one's delay the older keeps moving on its own curve.
        for (var f = 1; f <= 34; f++)
        {
            AssertNear(older * Easing.ExpoOut(f / 60f), values[f], "frame " + f);
        }

        // From frame 35 on only the newer moves, from wherever the older had got to.
        var start = values[35];
        // The handover value comes from the run itself and is only bounded here, between the value
        // of frame 34 and the older target; whether the older one still moves in frame 35 is left
        // open.
        Assert.True(start.X > values[34].X - Tolerance && start.X < older.X, $"the handover point {start} is off the older path");
        for (var f = 36; f < 65; f++)
        {
            AssertNear(start + ((newer - start) * Easing.ExpoOut((f - 35) / 30f)), values[f], "frame " + f);
            // The newer target has x = 0 and the older x = 10, so a growing x would betray the
            // older one.
            Assert.True(values[f].X < values[f - 1].X, $"frame {f}: x still grows, so the older tween is still moving");
        }

        for (var f = 65; f <= 100; f++)
        {
            Assert.Equal(newer, values[f]);
        }
    }

    /// <summary>
    /// Worked for the fifth row: the older waits to frame 60 and ends in 90, the newer moves from
    /// 10 to 70; the older starts last, takes over at 60 and wins. In the second row the newer runs
    /// from 10 to 130, the latest end of the table.
    /// </summary>
    public static TheoryData<float, float, long, float, float, string> OverlappingRequests => new()
    {
        // older delay, older time, newer requested in, newer delay, newer time, the one that starts last and so wins
        { 0f, 1f, 10, 0f, 0.25f, "newer" }, // the newer ends first
        { 0f, 1f, 10, 0f, 2f, "newer" }, // the newer ends last
        { 0f, 1f, 10, 0.5f, 0.5f, "newer" }, // the newer takes over in the middle of the older one's motion
        { 1f, 0.5f, 10, 0f, 0.25f, "older" }, // the older is still waiting while the newer moves, and moves after it
        { 1f, 0.5f, 10, 0f, 1f, "older" }, // the older's delay ends while the newer is moving: it takes over
        { 0.5f, 0.5f, 5, 0f, 0f, "older" }, // the newer jumps at once, in the frame it is asked for
    };

    [Theory]
    [MemberData(nameof(OverlappingRequests))]
    public void Each_request_that_names_a_callback_gets_it_once_at_its_own_end_and_the_last_to_start_wins(
        float olderDelay, float olderTime, long newerIn, float newerDelay, float newerTime, string winner)
    {
        var w = Stage.NewWorld();
        var obj = w.CreateObject("mop");
        var listener = w.CreateObject("listener");
        listener.AddComponent<Listener>();
        var olderTo = new Vector3(6f, 6f, 0f);
        var newerTo = new Vector3(-2f, 1f, 0f);
        w.Tweens.MoveTo(obj, new TweenArgs(olderTo, olderDelay, olderTime, true, "First", listener));
        w.Plan().At(newerIn, () => w.Tweens.MoveTo(obj, new TweenArgs(newerTo, newerDelay, newerTime, true, "Second", listener)));

        w.Steps(250);

        // The ends are reckoned from each request alone, not from who wins: a tween that was
        // replaced keeps its callback frame.
        var olderEnd = (long)Math.Round((olderDelay + olderTime) * 60);
        var newerEnd = newerIn + (long)Math.Round((newerDelay + newerTime) * 60);
        Assert.Equal([olderEnd], Trace.Of(w).FramesOf("First"));
        Assert.Equal([newerEnd], Trace.Of(w).FramesOf("Second"));
        Assert.Equal(winner == "older" ? olderTo : newerTo, obj.transform.localPosition);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Theory]
    [InlineData(30, 60)] // the newer is half way when the older's delay ends
    [InlineData(10, 50)] // the newer arrives in the very frame the older's delay ends
    public void An_older_request_whose_delay_ends_after_a_newer_one_started_moving_takes_over_from_where_it_stands(
        long newerIn, int newerFrames)
    {
        var w = Stage.NewWorld();
        var obj = w.CreateObject("robot");
        var listener = w.CreateObject("listener");
        listener.AddComponent<Listener>();
        var away = new Vector3(8f, 0f, 0f);
        var step = new Vector3(0f, 4f, 0f);
        w.Tweens.MoveTo(obj, new TweenArgs(away, 1f, 1f, true, "Done", listener)); // waits to frame 60, ends in 120
        w.Plan().At(newerIn, () => w.Tweens.MoveTo(obj, new TweenArgs(step, 0f, newerFrames / 60f, true)));

        var values = Record(w, obj, TweenProperty.Position, 150);

        for (var f = newerIn; f < 60; f++)
        {
            AssertNear(step * Easing.ExpoOut((f - newerIn) / (float)newerFrames), values[f], "frame " + f + ", the newer moving");
        }

        // In the first row the newer is half way, where the curve gives 0.96875, so y = 3.875; in
        // the second (60 - 10) / 50 = 1 and the handover is the full 4.
        var handover = step * Easing.ExpoOut(Math.Min(1f, (60 - newerIn) / (float)newerFrames));
        for (var f = 60; f <= 120; f++)
        {
            AssertNear(handover + ((away - handover) * Easing.ExpoOut((f - 60) / 60f)), values[f], "frame " + f + ", the older moving");
        }

        Assert.Equal(away, values[150]);
        Assert.Equal([120], Trace.Of(w).FramesOf("Done"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_value_is_read_when_the_tween_starts_moving_not_when_it_was_requested(bool local)
    {
        var w = Stage.NewWorld();
        var room = w.CreateObject("room");
        // The room's offset makes local and world positions differ, so reading or writing in the
        // wrong space gives wrong numbers.
        room.transform.localPosition = new Vector3(1f, 1f, 0f);
        var obj = w.CreateObject("mop", room);
        var to = new Vector3(1f, 0f, 0f);
        w.Tweens.MoveTo(obj, new TweenArgs(to, 0.5f, 0.5f, local)); // starts moving in frame 30
        var movedTo = new Vector3(5f, 5f, 0f);
        // Frame 10 lies in the delay, which ends in frame 30; a start value read at the request
        // would be the old position and miss the check for frame 31.
        w.Plan().At(10, () =>
        {
            if (local)
            {
                obj.transform.localPosition = movedTo;
            }
            else
            {
                obj.transform.position = movedTo;
            }
        });

        var seen = new Dictionary<long, Vector3>();
        // Record reads local values, so the world-space case needs this loop of its own.
        while (w.Frame < 60)
        {
            w.Step();
            seen[w.Frame] = local ? obj.transform.localPosition : obj.transform.position;
        }

        AssertNear(movedTo, seen[29], "frame 29, still in the delay");
        AssertNear(movedTo, seen[30], "frame 30, the first frame of motion");
        AssertNear(movedTo + ((to - movedTo) * Easing.ExpoOut(1f / 30f)), seen[31], "frame 31");
        AssertNear(movedTo + ((to - movedTo) * Easing.ExpoOut(15f / 30f)), seen[45], "frame 45");
        AssertNear(to, seen[60], "frame 60");
    }

    /// <summary>
    /// The last number is the signed way round: 350 to 10 is 20 across the full circle, 0 to 270 is
    /// -90 and not 270.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f, true, 20f)]
    [InlineData(10f, 350f, 0f, true, -20f)]
    [InlineData(170f, 190f, 0f, true, 20f)]
    [InlineData(0f, 270f, 0f, true, -90f)]
    [InlineData(300f, 40f, 0f, true, 100f)]
    [InlineData(350f, 10f, 30f, false, 20f)] // in world space under a turned parent
    public void A_rotation_turns_each_angle_along_the_shorter_arc(float from, float to, float parentAngle, bool local, float arc)
    {
        var w = Stage.NewWorld();
        var parent = w.CreateObject("arm");
        parent.transform.localEulerAngles = new Vector3(0f, 0f, parentAngle);
        var obj = w.CreateObject("brush", parent);
        // Local z is reduced by the parent's angle so that the world z equals from: 350 - 30 = 320
        // under an arm at 30 degrees.
        obj.transform.localEulerAngles = new Vector3(from, 0f, from - parentAngle);
        w.Tweens.RotateTo(obj, new TweenArgs(new Vector3(to, 0f, to), 0f, 1f, local));

        var previousZ = 0f;
        var previousX = 0f;
        for (var f = 1; f <= 60; f++)
        {
            w.Step();
            var angles = obj.transform.eulerAngles;
            var z = OffsetAlongArc(from, angles.Z);
            var x = OffsetAlongArc(from, angles.X);
            // The offset must have the arc's sign and be no longer than it; the long way round
            // would go to the wrong side or too far.
            Assert.True(z * arc >= -Tolerance && MathF.Abs(z) <= MathF.Abs(arc) + Tolerance, $"frame {f}: z angle {angles.Z} is off the arc from {from} to {to}");
            Assert.True(MathF.Abs(z) >= MathF.Abs(previousZ) - Tolerance, $"frame {f}: z angle turned back");
            // In the local rows the arm is not turned, so world x equals local x and can be
            // followed as well.
            if (local)
            {
                Assert.True(x * arc >= -Tolerance && MathF.Abs(x) <= MathF.Abs(arc) + Tolerance, $"frame {f}: x angle {angles.X} is off the arc");
                Assert.True(MathF.Abs(x) >= MathF.Abs(previousX) - Tolerance, $"frame {f}: x angle turned back");
            }

            previousZ = z;
            previousX = x;
        }

        Assert.Equal(Angles.Normalize(to), obj.transform.eulerAngles.Z, 1e-3f);
    }

    /// <summary>How far an angle lies from a starting angle, signed, in (-180, 180].</summary>
    private static float OffsetAlongArc(float from, float angle)
    {
        // The % keeps the sign of its left side, so 360 is added and % taken again to land in [0,
        // 360): from 350 to 10 gives -340, then 20. From 10 to 350 gives 340, which the next line
        // turns into -20; 180 stays 180.
        var d = ((angle - from) % 360f + 360f) % 360f;
        return d > 180f ? d - 360f : d;
    }

    [Theory]
    [InlineData("the object")]
    [InlineData("its parent")]
    public void A_tween_dies_with_its_object_and_its_callback_never_comes(string destroyed)
    {
        var w = Stage.NewWorld();
        var parent = w.CreateObject("shelf");
        var obj = w.CreateObject("mop", parent);
        var listener = w.CreateObject("listener");
        listener.AddComponent<Listener>();
        // The destruction in frame 10 meets three stages: this tween is replaced but still owed a
        // callback in frame 60, the next is moving, and the scale waits in its delay until frame
        // 30.
        w.Tweens.MoveTo(obj, new TweenArgs(new Vector3(1f, 1f, 0f), 0f, 1f, true, "First", listener));
        w.Tweens.MoveTo(obj, new TweenArgs(new Vector3(2f, 2f, 0f), 0f, 0.5f, true, "Second", listener)); // supersedes the first
        w.Tweens.ScaleTo(obj, new TweenArgs(Vector3.Zero, 0.5f, 1f, true, "Done", listener));
        w.Plan().At(10, () => Component.Destroy(destroyed == "the object" ? obj : parent));

        // The latest callback would be due in frame 90, and the listener is still there to write
        // it.
        w.Steps(200);

        Assert.Empty(Trace.Of(w).Entries);
        Assert.Equal(0, w.Tweens.Count);
    }

    [Fact]
    public void A_callback_whose_target_is_gone_is_skipped_without_harm_to_other_tweens()
    {
        var w = Stage.NewWorld();
        var obj = w.CreateObject("mop");
        var gone = w.CreateObject("gone");
        gone.AddComponent<Listener>();
        var listener = w.CreateObject("listener");
        listener.AddComponent<Listener>();
        w.Tweens.MoveTo(obj, new TweenArgs(new Vector3(1f, 0f, 0f), 0f, 0.5f, true, "First", gone));
        w.Tweens.ScaleTo(obj, new TweenArgs(new Vector3(2f, 2f, 1f), 0f, 0.5f, true, "Done", listener));
        // Gone before the first step, while the tween itself belongs to another object: the motion
        // must still land on its target, and only the call is left out.
        Component.Destroy(gone);

        w.Steps(60);

        Assert.Equal(["30: Done"], Trace.Of(w).Lines());
        Assert.Equal(new Vector3(1f, 0f, 0f), obj.transform.localPosition);
    }
}
