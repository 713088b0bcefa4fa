/*
 * Checks when contact areas report a touch, by placing, moving and turning them in a fresh world
 * and reading the trace. Track sets positions in the update phase and the touch is reported in
 * that same frame, so entry i of a path shows its effect in frame i + 1. A touch is reported when
 * two areas begin to overlap and not again until they have parted; edges that just meet count as
 * overlapping. Splasher and Wiper change objects from inside the handler, which tests what is
 * still reported afterwards.
 */
using System.Numerics;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Tests.Semantics;

/// <summary>Trigger contacts: one report per touch, whatever the path, and the true shape of turned boxes.</summary>
public sealed class TriggerContactTests
{
    /// <summary>Moves its object along a list of x positions, one per frame, in the update phase.</summary>
    public sealed class Track : Component
    {
        public float[] Xs { get; set; } = [];

        protected internal override void Update()
        {
            // The first update runs in frame 1, which takes entry 0; past the end of the list the
            // object stays at its last position.
            var i = (int)World.Frame - 1;
            if (i < Xs.Length)
            {
                transform.localPosition = new Vector3(Xs[i], 0f, 0f);
            }
        }
    }

    /// <summary>On a touch, puts a fresh probe on its own object (as a splash effect would be added) and removes itself.</summary>
    public sealed class Splasher : Component
    {
        protected internal override void OnTriggerEnter(Collider other)
        {
            Trace.Of(World).Add("splash on " + other.name);
            gameObject.AddComponent<TouchProbe>();
            // Removes just the component; the object with its area goes on moving and touching,
            // now heard by the probe.
            Destroy(this);
        }
    }

    /// <summary>Wipes away whatever it touches, or switches its own object off on the first touch.</summary>
    public sealed class Wiper : Component
    {
        /// <summary>
        /// True keeps the touched object and deactivates the wiper's own one; false destroys the
        /// touched object.
        /// </summary>
        public bool SwitchOffSelf { get; set; }

        protected internal override void OnTriggerEnter(Collider other)
        {
            Trace.Of(World).Add($"{name} wiped {other.name}");
            if (SwitchOffSelf)
            {
                gameObject.SetActive(false);
            }
            else
            {
                Destroy(other.gameObject);
            }
        }
    }

    /// <summary>
    /// Both ends are included, so the step is (to - from) / (frames - 1): Line(-3, 3, 61) moves 0.1
    /// a frame and entry 20 is -1. At least 2 frames are needed, since 1 would divide zero by zero
    /// and give NaN.
    /// </summary>
    private static float[] Line(float from, float to, int frames) =>
        Enumerable.Range(0, frames).Select(i => from + ((to - from) * i / (frames - 1))).ToArray();

    private static float[] Hold(float x, int frames) => Enumerable.Repeat(x, frames).ToArray();

    /// <summary>Paths of a unit sponge past a unit dirt patch at the origin; they overlap while |x| is at most 1.</summary>
    private static readonly Dictionary<string, (float[] Xs, long[] Touches)> Paths = new()
    {
        ["sweeps across it"] = ([.. Line(-3f, 3f, 61)], [21]), // x = -1 in frame 21
        ["comes to rest on it for a hundred frames"] = ([.. Line(-3f, 0f, 31), .. Hold(0f, 100)], [21]),
        ["touches, leaves and touches again"] = ([.. Line(-3f, 0f, 31), .. Line(0f, -3f, 31), .. Line(-3f, 0f, 31)], [21, 83]),
        ["crosses and comes back"] = ([.. Line(-3f, 3f, 61), .. Line(3f, -3f, 61)], [21, 82]),
        ["stops short"] = ([.. Line(-3f, -1.2f, 30), .. Hold(-1.2f, 30)], []),
        ["grazes the edge"] = ([.. Hold(-1.5f, 5), .. Hold(-1f, 1), .. Hold(-1.5f, 5), .. Hold(-1f, 1)], [6, 12]),
    };

    public static TheoryData<string> PathNames => new(Paths.Keys);

    /// <summary>
    /// How a second touch frame comes about: in "touches, leaves and touches again" the first two
    /// runs fill frames 1 to 62, the third starts in 63 and is back at x = -1 twenty frames later,
    /// in 83.
    /// </summary>
    [Theory]
    [MemberData(nameof(PathNames))]
    public void A_moving_trigger_volume_reports_each_touch_once(string path)
    {
        var w = Stage.NewWorld();
        var sponge = w.AddArea("sponge", new Vector2(-3f, 0f));
        sponge.isTrigger = true;
        sponge.gameObject.AddComponent<TouchProbe>();
        sponge.gameObject.AddComponent<Track>().Xs = Paths[path].Xs;
        w.AddArea("dirt", Vector2.Zero);

        w.Steps(Paths[path].Xs.Length + 5);

        Assert.Equal(Paths[path].Touches, Trace.Of(w).FramesOf("sponge touched dirt"));
    }

    /// <summary>
    /// The sponge's centre lies 0.5 from either area's on both axes, inside the reach of 1. Dirt
    /// and water overlap each other too, but neither is a trigger, so no line names one of them as
    /// the toucher.
    /// </summary>
    [Fact]
    public void A_trigger_volume_resting_on_an_area_from_the_start_reports_once_in_the_first_frame()
    {
        var w = Stage.NewWorld();
        var sponge = w.AddArea("sponge", new Vector2(0.5f, 0.5f));
        sponge.isTrigger = true;
        sponge.gameObject.AddComponent<TouchProbe>();
        w.AddArea("dirt", Vector2.Zero);
        w.AddArea("water", new Vector2(1f, 0f));

        w.Steps(50);

        Assert.Equal(["1: sponge touched dirt", "1: sponge touched water"], Trace.Of(w).Lines());
    }

    /// <summary>
    /// Several rows sit close to the limit. At 1.1 apart two unit boxes leave a gap (0.5 + 0.5 =
    /// 1), but one turned by 45 degrees reaches 0.707 and closes it (1.207). With both turned,
    /// centres offset by (0.8, 0.8) are 1.131 apart across the facing sides, more than 1; at (0.7,
    /// 0.7) they are 0.990 apart.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float, bool, bool> TurnedBoxes => new()
    {
        // case, trigger width, trigger angle, other x, other y, other width, other angle, turned by its parent, overlap
        { "side by side, a gap between", 1f, 0f, 1.1f, 0f, 1f, 0f, false, false },
        { "a corner turned into the gap", 1f, 0f, 1.1f, 0f, 1f, 45f, false, true },
        { "a corner turned in by the parent", 1f, 0f, 1.1f, 0f, 1f, 45f, true, true },
        { "diagonal neighbours, both turned, apart", 1f, 45f, 0.8f, 0.8f, 1f, 45f, false, false },
        { "diagonal neighbours, both turned, face to face", 1f, 45f, 0.7f, 0.7f, 1f, 45f, false, true },
        { "a thin bar across the corner, clear of it", 1f, 0f, 1.2f, 1.2f, 3f, -45f, false, false },
        { "a thin bar along the diagonal", 1f, 0f, 1.2f, 1.2f, 3f, 45f, false, true },
        { "two bars crossing in an X", 4f, 30f, 0f, 0f, 4f, -30f, false, true },
        { "a long turned bar reaching a far box", 6f, 20f, 2.6f, 1.3f, 1f, 0f, false, true },
        { "a long turned bar passing a far box", 6f, 20f, 2.6f, 0.2f, 0.5f, 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(TurnedBoxes))]
    public void Turned_boxes_touch_exactly_when_their_shapes_overlap(
        string layout, float triggerWidth, float triggerAngle, float otherX, float otherY, float otherWidth, float otherAngle, bool byParent, bool overlap)
    {
        var w = Stage.NewWorld();
        // A width other than 1 makes a bar 0.2 thick, so the row needs no height of its own.
        var trigger = w.AddArea("trigger", Vector2.Zero, new Vector2(triggerWidth, triggerWidth == 1f ? 1f : 0.2f));
        trigger.isTrigger = true;
        trigger.transform.localEulerAngles = new Vector3(0f, 0f, triggerAngle);
        trigger.gameObject.AddComponent<TouchProbe>();
        // Widths 1 and 0.5 give squares; the rest are bars 0.1 thick.
        var otherSize = new Vector2(otherWidth, otherWidth == 1f ? 1f : otherWidth == 0.5f ? 0.5f : 0.1f);
        if (byParent)
        {
            // The holder carries position and angle while the area keeps zero for both, so the
            // world shape is the one the other branch builds.
            var holder = w.CreateObject("holder");
            holder.transform.localPosition = new Vector3(otherX, otherY, 0f);
            holder.transform.localEulerAngles = new Vector3(0f, 0f, otherAngle);
            w.AddArea("other", Vector2.Zero, otherSize, holder);
        }
        else
        {
            var other = w.AddArea("other", new Vector2(otherX, otherY), otherSize);
            other.transform.localEulerAngles = new Vector3(0f, 0f, otherAngle);
        }

        w.Step();

        // The > binds tighter than the ==, so this compares overlap with "the trace has entries".
        Assert.True(overlap == Trace.Of(w).Entries.Count > 0, $"{layout}: expected {(overlap ? "a touch" : "no touch")}");
    }

    [Fact]
    public void Only_trigger_volumes_report_and_areas_of_the_same_object_never_touch_each_other()
    {
        var w = Stage.NewWorld();
        var sponge = w.AddArea("sponge", Vector2.Zero);
        sponge.isTrigger = true;
        sponge.gameObject.AddComponent<Collider>(); // a second area on the sponge itself
        sponge.gameObject.AddComponent<TouchProbe>();
        var dirt = w.AddArea("dirt", Vector2.Zero);
        dirt.gameObject.AddComponent<TouchProbe>(); // not a trigger: hears nothing

        w.Steps(3);

        Assert.Equal(["1: sponge touched dirt"], Trace.Of(w).Lines());
    }

    [Fact]
    public void A_trigger_handler_may_add_and_remove_components_of_its_own_object()
    {
        var w = Stage.NewWorld();
        var sponge = w.AddArea("sponge", new Vector2(-3f, 0f));
        sponge.isTrigger = true;
        sponge.gameObject.AddComponent<Splasher>();
        // Away, touching in frames 2 and 3, away in 4, touching again in 5; frame 3 would catch
        // the fresh probe reporting a contact that is already known.
        sponge.gameObject.AddComponent<Track>().Xs = [-3f, -0.5f, -0.5f, -3f, -0.5f];
        w.AddArea("dirt", Vector2.Zero);

        w.Steps(6);

        // The probe added in frame 2 hears the next touch, not the one that added it.
        Assert.Equal(["2: splash on dirt", "5: sponge touched dirt"], Trace.Of(w).Lines());
        Assert.Empty(w.Log.Pending);
    }

    [Fact]
    public void An_area_destroyed_by_one_trigger_handler_is_not_touched_by_the_next_trigger_in_the_same_frame()
    {
        var w = Stage.NewWorld();
        foreach (var name in new[] { "left sponge", "right sponge" })
        {
            // Each sponge is 0.6 from the dirt and overlaps it, while the sponges are 1.2 apart
            // and do not touch each other.
            var sponge = w.AddArea(name, new Vector2(name.StartsWith('l') ? -0.6f : 0.6f, 0f));
            sponge.isTrigger = true;
            sponge.gameObject.AddComponent<Wiper>();
        }

        w.AddArea("dirt", Vector2.Zero);

        w.Steps(3);

        Assert.Equal(["1: left sponge wiped dirt"], Trace.Of(w).Lines());
    }

    [Fact]
    public void A_trigger_switched_off_by_its_own_handler_reports_no_more_touches_that_frame()
    {
        var w = Stage.NewWorld();
        var sponge = w.AddArea("sponge", Vector2.Zero);
        sponge.isTrigger = true;
        sponge.gameObject.AddComponent<Wiper>().SwitchOffSelf = true;
        // Sits on the object being switched off, so a handler called after the wiper's, for the
        // dirt or the water, would leave a "touched" line.
        sponge.gameObject.AddComponent<TouchProbe>();
        w.AddArea("dirt", new Vector2(-0.3f, 0f));
        w.AddArea("water", new Vector2(0.3f, 0f));

        w.Steps(3);

        Assert.Equal(["1: sponge wiped dirt"], Trace.Of(w).Lines());
    }
}
