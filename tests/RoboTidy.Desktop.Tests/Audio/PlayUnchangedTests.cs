/*
 * Plays one scripted session twice, first without and then with the desktop audio, and compares
 * the two lists of text lines. Play fills a list with the drained events, each led by its frame
 * number, then the game state and the final scene name, so even an event arriving one frame late
 * fails the test.
 */
using RoboTidy.Game;

namespace RoboTidy.Desktop.Tests.Audio;

/// <summary>The desktop audio only follows the play: the game's events and state are the same with it as without it.</summary>
[Collection(PlayedWorldCollection.Name)]
public sealed class PlayUnchangedTests
{
    [Theory]
    [InlineData(SceneNames.Bathroom)]
    [InlineData(SceneNames.TvLounge)]
    public void A_room_played_with_the_desktop_audio_makes_the_same_events_frame_for_frame_as_with_the_silent_device(string scene)
    {
        Assert.Equal(Play(scene, withAudio: false), Play(scene, withAudio: true));
    }

    private static List<string> Play(string scene, bool withAudio)
    {
        using var w = new PlayedWorld(withAudio).Start(SceneNames.Selection);
        w.Send("""{"cmd":"prefs","set":{"LevelCompleted":3}}""");
        w.Step(3);
        w.World.LoadSceneNow(scene);
        w.Step(240);
        w.Drag(w.World.AllObjects().First(o => o.tag == "dustbin" && o.activeInHierarchy).name, 4.2f, -2.145f);
        w.Drag(w.World.AllObjects().First(o => o.tag == "dustbin" && o.activeInHierarchy && o.GetComponent<Drag>() is not null).name, 0f, 0f);
        foreach (var tool in RoomController.ToolButtons)
        {
            w.RunJob(tool);
        }

        // Ten more seconds of frames, so that events following the last job are compared too.
        w.Step(600);
        var events = w.World.Events.Drain().Select(e => $"{e.Frame} {e.Kind} {string.Join(",", e.Fields.Select(f => $"{f.Key}={Show(f.Value)}"))}").ToList();
        events.Add(w.Send("""{"cmd":"game"}"""));
        events.Add(w.World.SceneName);
        return events;
    }

    /// <summary>
    /// Joins a float array's values, since its own ToString gives just the type name and two
    /// different arrays would compare equal.
    /// </summary>
    private static string Show(object? v) => v is float[] a ? string.Join(";", a) : v?.ToString() ?? "null";
}
