using RoboTidy.Game;
using RoboTidy.Platform.Audio;

namespace RoboTidy.Desktop.Tests.Audio;

/// <summary>The desktop audio during a pause: effects stand still where they were, the music plays on, a stopped effect stays stopped.</summary>
[Collection(PlayedWorldCollection.Name)]
public sealed class HoldEffectsTests
{
    private static readonly HashSet<string> MusicClips = PlayedWorld.Sounds.Clips.Keys.Where(k => k.StartsWith("music", StringComparison.Ordinal)).ToHashSet();

    /// <summary>The kitchen, half way through the wiper's job, with the menu's music kept from the start.</summary>
    private static PlayedWorld MidJob()
    {
        var w = new PlayedWorld().Start(SceneNames.MainMenu);
        w.Step(5);
        w.World.LoadSceneNow(SceneNames.Kitchen);
        w.Step(240);
        w.World.CallByName(w.Controller, "wiper");
        w.Step(130);
        w.World.CallByName(w.Controller, nameof(RoomController.rebortworking));
        w.Step(150);
        return w;
    }

    private static List<Heard> Sounding(PlayedWorld w) => w.Output!.All.Where(h => h.End > w.Now).ToList();

    [Fact]
    public void Held_effects_stand_still_the_music_plays_on_and_they_go_on_from_where_they_were()
    {
        using var w = MidJob();
        var before = Sounding(w);
        Assert.Contains(before, h => h.Clip == "robot_hum");
        Assert.Contains(before, h => MusicClips.Contains(h.Clip));
        var started = w.Output!.All.Count;

        w.Audio!.HoldEffects(true);
        w.Wait(20);

        // Nothing new while held: no strokes keep the beat, nothing ended by the clock; every effect is paused.
        Assert.Equal(started, w.Output.All.Count);
        var paused = w.Output.Paused.Select(h => w.Output.Of(h)!.Clip).ToList();
        Assert.Contains("robot_hum", paused);
        Assert.DoesNotContain(paused, MusicClips.Contains);
        Assert.All(w.Output.Paused, h => Assert.True(w.Output.IsSounding(h, w.Now), w.Output.Of(h)!.Clip + " ran out while held"));

        // A sound played while held (the shell's own click) is heard at once.
        var click = w.World.CreateObject("ShellClick").AddComponent<AudioSource>();
        click.clip = "click";
        w.Audio.Play(click);
        Assert.Equal("click", w.Output.All[^1].Clip);
        Assert.DoesNotContain(w.Output.Paused, h => w.Output.Of(h)!.Clip == "click");

        w.Audio.HoldEffects(false);
        Assert.Empty(w.Output.Paused);
        w.Step(60);
        Assert.Contains(Sounding(w), h => h.Clip == "robot_hum");
        Assert.Contains(w.Output.All.Skip(started), h => h.Clip == "wiper"); // the strokes keep the beat again
    }

    [Fact]
    public void An_effect_stopped_while_held_does_not_come_back()
    {
        using var w = MidJob();
        w.Audio!.HoldEffects(true);
        w.World.LoadSceneNow(SceneNames.Selection); // "Back to rooms": the room and its sounds go
        w.Wait(1);
        var hum = w.Output!.All.Single(h => h.Clip == "robot_hum");
        Assert.True(hum.End <= w.Now, "the robot's hum was stopped");
        w.Audio.HoldEffects(false);
        w.Step(30);
        Assert.DoesNotContain(Sounding(w), h => h.Clip == "robot_hum");
        Assert.Contains(Sounding(w), h => MusicClips.Contains(h.Clip));
    }
}
