using RoboTidy.Game;

namespace RoboTidy.Desktop.Tests.Audio;

/// <summary>Every job of every room, as the desktop audio hears it: sound all the way through, in the tool's own voice.</summary>
[Collection(PlayedWorldCollection.Name)]
public sealed class RoomJobSoundTests
{
    /// <summary>Sounds that carry a job: strokes, the vacuum, the chimes and the repairs (the hum and the room tone do not count).</summary>
    private static readonly HashSet<string> Foreground = new(StringComparer.Ordinal)
    {
        "broom", "screwdriver", "hammer", "wiper", "brush", "vacuum", "complete", "contact", "mirror",
    };

    /// <summary>The tool clip each job is heard in, by room and tool ("mirror" for the mirror repairs).</summary>
    public static TheoryData<string, string, string> Jobs => new()
    {
        { SceneNames.Bathroom, "broom", "contact" }, { SceneNames.Bathroom, "plas", "screwdriver" }, { SceneNames.Bathroom, "wiper", "wiper" },
        { SceneNames.Bathroom, "brush", "brush" }, { SceneNames.Bathroom, "vicume", "vacuum" },
        { SceneNames.Bedroom, "broom", "broom" }, { SceneNames.Bedroom, "plas", "mirror" }, { SceneNames.Bedroom, "wiper", "wiper" },
        { SceneNames.Bedroom, "brush", "brush" }, { SceneNames.Bedroom, "vicume", "vacuum" },
        { SceneNames.Kitchen, "broom", "broom" }, { SceneNames.Kitchen, "plas", "hammer" }, { SceneNames.Kitchen, "wiper", "wiper" },
        { SceneNames.Kitchen, "brush", "brush" }, { SceneNames.Kitchen, "vicume", "vacuum" },
        { SceneNames.TvLounge, "broom", "broom" }, { SceneNames.TvLounge, "plas", "mirror" }, { SceneNames.TvLounge, "wiper", "wiper" },
        { SceneNames.TvLounge, "brush", "brush" }, { SceneNames.TvLounge, "vicume", "vacuum" },
    };

    [Theory]
    [MemberData(nameof(Jobs))]
    public void A_job_sounds_from_the_robot_switching_on_until_it_leaves_with_no_silence_longer_than_a_stroke(string scene, string tool, string voice)
    {
        using var w = new PlayedWorld().Start(scene);
        w.Step(240); // past the banner and the prompt
        var on = w.RunJob(tool);

        var heard = w.HeardSince(on);
        var hum = Assert.Single(heard, h => h.Clip == "robot_hum");
        Assert.True(hum.End < w.World.Time, "the robot's hum stops when the job ends");
        Assert.Contains(heard, h => h.Clip == voice);

        // From ON until the robot stops running, something of the job is always sounding, bar the breath between strokes.
        var spans = heard.Where(h => Foreground.Contains(h.Clip)).Select(h => (h.Start, End: Math.Min(h.End, hum.End))).OrderBy(s => s.Start).ToList();
        var gap = LongestGap(spans, from: on + 1.2, to: hum.End); // the robot takes a second to reach its place
        Assert.True(gap < 1.3, $"{scene} {tool}: {gap:0.00} s of silence in the job; heard {string.Join(", ", heard.Select(h => $"{h.Clip}@{h.Start - on:0.0}"))}");

        // The strokes come with the robot's own moves: about one a second, never stacked on one another.
        var strokes = heard.Where(h => h.Clip == voice && !h.Loop).Select(h => h.Start).ToList();
        Assert.True(strokes.Zip(strokes.Skip(1), (a, b) => b - a).All(d => d >= 0.44), $"strokes closer than a move apart: {string.Join(", ", strokes)}");
    }

    [Fact]
    public void The_tools_strokes_stop_with_the_job_and_the_hum_fades_out_rather_than_stopping_dead()
    {
        using var w = new PlayedWorld().Start(SceneNames.Kitchen);
        w.Step(240);
        w.RunJob("plas");

        var hum = Assert.Single(w.Output!.All, h => h.Clip == "robot_hum");
        var last = w.Output.All.Where(h => h.Clip == "hammer").Max(h => h.Start);
        Assert.True(last < hum.End, "no hammer blow after the robot has stopped");
        var trace = w.Trace!.ToString().Split('\n');
        var fade = Assert.Single(trace, l => l.Contains(" fade robot_hum ", StringComparison.Ordinal));
        Assert.EndsWith(" 0.200", fade.TrimEnd()); // the fade-out time is logged where the pitch goes
    }

    [Fact]
    public void A_hurried_job_thins_its_strokes_in_real_time_and_plays_them_higher_while_its_loops_keep_their_pitch()
    {
        using var w = new PlayedWorld().Start(SceneNames.Bathroom);
        w.Step(240);
        w.World.CallByName(w.Controller, "wiper");
        w.Step(130);
        var on = w.Now;
        w.World.CallByName(w.Controller, nameof(RoomController.rebortworking));
        w.Audio!.Pace = 4;
        for (var guard = 0; w.Counter < 1 && guard < 60 * 60; guard++)
        {
            w.Outside -= 0.75 / 60; // four game frames to each sixtieth of a second of real time
            w.Step();
        }

        var heard = w.HeardSince(on);
        var strokes = heard.Where(h => h.Clip == "wiper").ToList();
        Assert.True(strokes.Count >= 3, $"{strokes.Count} strokes");
        Assert.All(strokes, h => Assert.True(h.Pitch >= 1.15f, $"a stroke at pitch {h.Pitch}"));
        var starts = strokes.Select(h => h.Start).ToList();
        Assert.True(starts.Zip(starts.Skip(1), (a, b) => b - a).All(d => d >= 0.44), $"strokes closer than their gap in real time: {string.Join(", ", starts)}");
        Assert.Equal(1f, Assert.Single(heard, h => h.Clip == "robot_hum").Pitch);
    }

    private static double LongestGap(List<(double Start, double End)> spans, double from, double to)
    {
        var longest = 0.0;
        var covered = from;
        foreach (var (start, end) in spans)
        {
            if (start > covered)
            {
                longest = Math.Max(longest, Math.Min(start, to) - covered);
            }

            covered = Math.Max(covered, end);
            if (covered >= to)
            {
                break;
            }
        }

        return Math.Max(longest, to - covered);
    }
}
