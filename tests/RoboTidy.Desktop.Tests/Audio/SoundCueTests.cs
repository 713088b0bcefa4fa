/*
 * Drives a real game world and checks which clips the audio starts, when, and at what gain,
 * through the takes a RecordingOutput keeps. A typical test steps past the scene's opening, notes
 * the world time, does one thing, steps again and compares the clips heard since that time, in
 * order. Times come from the game clock, which moves only when frames are stepped, so waits are
 * counted in frames of a sixtieth of a second.
 */
using System.Globalization;
using System.Numerics;
using RoboTidy.Game;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Tweening;

namespace RoboTidy.Desktop.Tests.Audio;

/// <summary>What the desktop audio adds to the rules' sounds, and which take it picks, from what the game does.</summary>
[Collection(PlayedWorldCollection.Name)]
public sealed class SoundCueTests
{
    /// <summary>
    /// Formats numbers with a decimal point whatever the machine's culture; a decimal comma would
    /// turn one coordinate into two array elements.
    /// </summary>
    private static string Json(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string[] Clips(IEnumerable<Heard> heard) => heard.Select(h => h.Clip).ToArray();

    /// <summary>A bathroom item into the bin, one let go in the wrong place, one only tapped.</summary>
    [Fact]
    public void A_dragged_item_picks_up_and_drops_softly_and_a_wrong_release_misses_while_a_tap_does_not()
    {
        using var w = new PlayedWorld().Start(SceneNames.Bathroom);
        w.Step(240);
        // The names are fixed in a list before the first drag, because a lazy query would run
        // again later and could pick other items once one has been binned.
        var items = w.World.AllObjects().Where(o => o.tag == "dustbin" && o.activeInHierarchy).Select(o => o.name).Take(3).ToList();

        var t = w.World.Time;
        w.Drag(items[0], 4.2f, -2.145f); // into the bin's drop area
        // Drag runs 30 frames after the release, so a late extra sound would also break this exact
        // list.
        Assert.Equal(new[] { "pickup", "drop" }, Clips(w.HeardSince(t)));

        t = w.World.Time;
        w.Drag(items[1], 0f, 0f);
        Assert.Equal(new[] { "pickup", "miss" }, Clips(w.HeardSince(t)));

        t = w.World.Time;
        w.Send($$"""{"cmd":"click","name":"{{items[2]}}"}""");
        w.Step(30);
        Assert.Equal(new[] { "pickup" }, Clips(w.HeardSince(t)));
    }

    [Fact]
    public void The_completion_sound_is_the_full_chime_for_a_repair_and_for_a_job_and_a_soft_sparkle_for_a_cobweb_contact()
    {
        using var w = new PlayedWorld().Start(SceneNames.Bedroom);
        w.Step(240);
        var t = w.World.Time;
        w.World.CallByName(w.Controller, "sceneri_button"); // the scenery repair, as its button does
        w.Step(10);
        Assert.Equal(new[] { "complete" }, Clips(w.HeardSince(t).Where(h => h.Clip != "glide")));

        // Building a second world resets the game's static state, so the first one, though not yet
        // disposed, must not be stepped from here on.
        using var bath = new PlayedWorld().Start(SceneNames.Bathroom);
        bath.Step(240);
        bath.RunJob("broom");
        var heard = Clips(bath.Output!.All);
        Assert.Contains("contact", heard);
        Assert.DoesNotContain("complete", heard); // the bathroom's broom ends through its contacts, with no chime of its own
    }

    /// <summary>
    /// Thirty calls on consecutive frames must give one voice, and the call after 30 quiet frames
    /// another, hence two. The first must last beyond the roughly one second between the starts;
    /// had the second request cut it off, its End would be no later than the second's Start.
    /// </summary>
    [Fact]
    public void A_one_shot_asked_for_again_after_a_pause_sounds_a_second_voice_but_asked_for_frame_after_frame_plays_on()
    {
        using var w = new PlayedWorld().Start(SceneNames.Kitchen);
        var chime = w.World.Find<AudioSource>("s_cmpl")!;
        var t = w.World.Time;
        for (var i = 0; i < 30; i++)
        {
            chime.Play(); // a finished job's rules, every frame until the robot leaves
            w.Step();
        }

        w.Step(30);
        chime.Play();
        w.Step();
        var voices = w.HeardSince(t).Where(h => h.Clip == "complete").ToList();
        Assert.Equal(2, voices.Count);
        Assert.True(voices[0].End > voices[1].Start, "the first chime rings on under the second");
    }

    [Fact]
    public void Buttons_tick_when_pressed_and_when_the_pointer_comes_over_one_that_can_click_but_not_for_a_locked_room()
    {
        using var w = new PlayedWorld().Start(SceneNames.Selection);
        w.Step(5);
        // Builds a pointer move to the centre of the named object's hit area, in world
        // coordinates.
        string Over(string name)
        {
            var at = w.World.HitCentre(w.World.Find(name)!)!.Value;
            return Json($$"""{"cmd":"move","world":[{{at.X}},{{at.Y}}]}""");
        }

        var t = w.World.Time;
        w.Send(Over("BathroomButton"));
        w.Step(20);
        w.Send(Over("BathroomButton")); // staying on it
        w.Step(20);
        w.Send(Over("BedroomButton")); // locked on a first run
        w.Step(20);
        w.Send("""{"cmd":"press","name":"BedroomButton"}""");
        w.Step(20);
        w.Send("""{"cmd":"release"}""");
        w.Step(20);
        // A single hover accounts for the whole sequence: staying on the button adds none, and the
        // locked one gives neither a hover nor a press.
        Assert.Equal(new[] { "hover" }, Clips(w.HeardSince(t)));

        t = w.World.Time;
        w.Send("""{"cmd":"press","name":"BathroomButton"}""");
        w.Step();
        Assert.Equal(new[] { "press" }, Clips(w.HeardSince(t)));
    }

    [Fact]
    public void A_panel_scaling_in_whooshes_the_bedroom_mirror_turning_rings_and_the_rooms_completion_plays_the_fanfare()
    {
        using var w = new PlayedWorld().Start(SceneNames.Bedroom);
        w.Step(240);
        var t = w.World.Time;
        // The tween is started directly, with no game rule involved, so the whoosh must come from
        // the audio noticing the tween itself.
        w.World.Tweens.ScaleTo(w.World.Find("Panel")!, new TweenArgs(Vector3.One, 0.5f, 0.5f, true));
        w.Step(40);
        Assert.Equal(new[] { "whoosh" }, Clips(w.HeardSince(t)));

        t = w.World.Time;
        w.World.Tweens.RotateTo(w.World.Find("mirror")!, new TweenArgs(Vector3.Zero, 0f, 1f, true));
        w.Step(5);
        w.World.CallByName(w.Controller, nameof(RoomController.gotoselection));
        w.Step(5);
        Assert.Equal(new[] { "mirror", "fanfare" }, Clips(w.HeardSince(t)));
    }

    /// <summary>
    /// A looping take's End stays infinite until the output is told to stop it, so End here marks
    /// when a fade finished.
    /// </summary>
    [Fact]
    public void Each_scene_has_its_music_piece_crossfaded_on_the_beat_and_the_kept_music_never_starts_again_from_the_top()
    {
        using var w = new PlayedWorld().Start(SceneNames.MainMenu);
        w.Step(60 * 5); // five seconds into the theme
        var theme = Assert.Single(w.Output!.All);
        Assert.Equal(("music", 0.0), (theme.Clip, theme.StartAt));

        w.World.LoadSceneNow(SceneNames.Selection);
        w.Step(60);
        Assert.Single(w.Output.All); // the same piece: it plays on

        w.World.LoadSceneNow(SceneNames.Bathroom);
        var switched = w.World.Time;
        w.Step(60 * 3);
        var room = Assert.Single(w.Output.All, h => h.Clip == "music_bathroom");
        // Four beats at 90 a minute, 2.667 s. The switch comes about 6 s into the theme, which is
        // 0.67 s into a bar, so the room's piece may enter at 0.67, 3.33 or 6.0 s of its own
        // length, and so on.
        var bar = 4 * 60.0 / 90.0;
        var played = room.Start - theme.Start; // the audio sees the new scene at its next update
        Assert.InRange(theme.End - room.Start, 1.9, 2.1); // the theme faded out over the crossfade
        Assert.InRange(room.Start - switched, 0, 0.05);
        Assert.Equal(played % bar, room.StartAt % bar, 2); // entered on the beat the theme was on
        Assert.InRange(room.StartAt, 0.0, PlayedWorld.Sounds.Clips["music_bathroom"].Seconds);
        Assert.Single(w.Output.All, h => h.Clip == "ambience_bathroom" && h.Loop);

        w.World.LoadSceneNow(SceneNames.MainMenu); // the menu plays its music object again, which is the kept one
        w.Step(60 * 3);
        var back = w.Output.All.Where(h => h.Clip == "music").ToList();
        Assert.Equal(2, back.Count);
        Assert.True(back[1].StartAt > 0.5, $"the theme came back at {back[1].StartAt:0.00} s, not from the top");
        Assert.True(w.Output.All.Single(h => h.Clip == "ambience_bathroom").End <= w.World.Time, "the room tone goes with its room");
    }

    [Fact]
    public void Loops_fade_in_and_out_and_the_two_volumes_scale_music_and_effects_apart()
    {
        using var w = new PlayedWorld().Start(SceneNames.MainMenu);
        w.Step(10);
        w.Audio!.SetVolumes(music: 0.5f, effects: 0.25f);
        w.Step();
        var theme = Assert.Single(w.Output!.All);
        // The volume changed after the theme had started, so the last gain set is checked, not the
        // starting one: 0.55 halved is 0.275.
        Assert.Equal(0.55f * 0.5f, theme.LastGain, 3);

        w.World.LoadSceneNow(SceneNames.Kitchen);
        w.Step(240);
        var hum = w.World.Find<AudioSource>("Robot1")!;
        hum.Play();
        var started = w.World.Time;
        // No frame has run since Play, so the voice must have been started within that call to be
        // the last one here.
        var voice = w.Output.All.Last();
        Assert.Equal(("robot_hum", 0f), (voice.Clip, voice.Gain)); // from silence
        w.Step(2);
        Assert.Equal(hum.volume * 0.25f, voice.LastGain, 3); // full (at the effects volume) after about 20 ms
        hum.Stop();
        var stopped = w.World.Time;
        // Six frames are 0.1 s, still inside the fade; by 26 frames, about 0.43 s, it must be
        // over, with the stop some 0.2 s after the request.
        w.Step(6);
        Assert.True(voice.End > stopped, "a stopped loop fades out rather than stopping dead");
        w.Step(20);
        Assert.InRange(voice.End - stopped, 0.18, 0.25);
        Assert.True(started < stopped);
    }

    [Fact]
    public void Music_the_game_started_before_the_audio_was_attached_is_picked_up_when_it_is()
    {
        using var w = new PlayedWorld(withAudio: false).Start(SceneNames.MainMenu); // as a --script run plays before the window
        w.Step(60);
        var output = new RecordingOutput(PlayedWorld.ClipOfFile);
        // This audio runs on game time alone. No Update follows Attach, so attaching must itself
        // start the music already playing.
        using var audio = new Desktop.Audio.DesktopAudio(PlayedWorld.Sounds, output, w.World.Log, new Desktop.Audio.AudioSettings(), () => w.World.Time);
        audio.Attach(w.World);
        Assert.Equal(new[] { "music" }, output.All.Select(h => h.Clip));
    }

    [Fact]
    public void Following_the_frames_allocates_nothing_while_nothing_new_starts()
    {
        using var w = new PlayedWorld().Start(SceneNames.TvLounge);
        w.Step(300);
        var sparkle = w.World.Find("Gud6")!;
        w.World.Input.Enqueue(new RoboTidy.Platform.Input.InputEvent(RoboTidy.Platform.Input.InputEventKind.PointerMove, new Vector2(600, 300)));
        w.Step(2);
        // The counter covers this thread only, and the world is not stepped inside the loop, so
        // the game's own allocations stay out of the figure. The frames run beforehand let the
        // room's sounds start first.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            w.Audio!.ParticlesPlayed(sparkle); // a finished job's sparkle, told to play in every frame
            w.Audio.Update();
        }

        // The difference is worked out before the assertion runs, so nothing the assertion
        // allocates is counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
