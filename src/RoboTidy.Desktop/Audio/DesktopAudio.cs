using System.Diagnostics;
using System.Numerics;
using RoboTidy.Game;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Tweening;
using RoboTidy.Platform.UI;

namespace RoboTidy.Desktop.Audio;

/// <summary>How the desktop audio is opened: why to stay silent (if so), the seed for its variations, its trace.</summary>
internal sealed record AudioSettings(string? SilentBecause = null, int? Seed = null, AudioTrace? Trace = null);

/// <summary>
/// The game's sound on the desktop. Plays the clips the rules ask for, with the takes and fades that make them sound
/// right, and adds what the rules leave silent, by following the play (<see cref="SoundCues"/>): the pickup, drop and
/// miss of dragged items, button ticks, panel whooshes, the tools' strokes in time with the robot, the mirror repairs,
/// the room fanfare, a music piece and a room tone per scene. The game sees exactly what the silent device shows:
/// the clips' lengths from the manifest.
/// </summary>
public sealed class DesktopAudio : IAudioDevice, ISoundMixer, IPlayListener, IDisposable
{
    private readonly IReadOnlyDictionary<string, SoundClip> _clips;
    private readonly VoiceMixer _mixer;
    private readonly MusicPlayer _music;
    private readonly ToolStrokes _strokes;
    private readonly HoverTicks _hover;
    private readonly TakePicker _takes;
    private readonly AudioTrace? _trace;
    private readonly DebugLog _log;
    private readonly Func<double> _clock;
    private readonly Dictionary<AudioSource, long> _lastPlayFrame = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private World? _world;
    private string? _scene;
    private Voice? _ambience;
    private GameObject? _dragged;
    private Vector2 _pressedAt;
    private bool _robotRunning;
    private double? _heldAt;
    private double _heldFor;
    private bool _disposed;

    internal DesktopAudio(SoundManifest sounds, ISoundOutput output, DebugLog log, AudioSettings settings, Func<double> clock)
    {
        _clips = sounds.Clips;
        _log = log;
        _clock = clock;
        _trace = settings.Trace;
        _takes = new TakePicker(settings.Seed);
        _mixer = new VoiceMixer(output, _trace, () => _world?.Frame ?? 0);
        _music = new MusicPlayer(_mixer, _clips);
        _strokes = new ToolStrokes(Stroke);
        _hover = new HoverTicks(now => Cue(SoundCues.Hover, now));
    }

    /// <summary>Whether the voices are heard (false when muted or without a sound card).</summary>
    public bool Audible => _mixer.Output.Audible;

    /// <summary>
    /// How many game frames pass for each frame of real time (more while the player hurries the robot). The strokes
    /// keep their spacing in real time, so the quicker moves thin them rather than pile them up, and they play higher,
    /// as a sped-up tool sounds; loops and everything else keep their pitch.
    /// </summary>
    public int Pace { get; set; } = 1;

    /// <summary>
    /// Opens the sound card, or plays silently when there is a reason to (muted, a screenshot run) or no device,
    /// saying which in the log. Either way the audio follows the game, so its trace shows what would be heard.
    /// </summary>
    internal static DesktopAudio Open(SoundManifest sounds, DebugLog log, AudioSettings settings)
    {
        var clock = Stopwatch.StartNew();
        ISoundOutput? output = null;
        if (settings.SilentBecause is { } why)
        {
            log.Write(why);
        }
        else
        {
            output = SdlAudio.Open(sounds, log);
        }

        return new DesktopAudio(sounds, output ?? new SilentSoundOutput(), log, settings, () => clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Starts following a world: its play notifications come here from now on, and loops it already plays (the music
    /// after a --script run) are picked up where they are.
    /// </summary>
    public void Attach(World world)
    {
        _world = world;
        world.Audio = this;
        world.PlayListener = this;
        foreach (var obj in world.AllObjects())
        {
            if (obj.GetComponent<AudioSource>() is { isPlaying: true, loop: true } looping)
            {
                Play(looping);
            }
        }
    }

    /// <summary>The music and effects volumes, 0 to 1 each (1 and 1 until a setting changes them).</summary>
    public void SetVolumes(float music, float effects) => _mixer.SetVolumes(music, effects);

    /// <summary>
    /// Holds every effect sounding now where it is while the game is paused, the room tone and the robot's strokes
    /// too, and lets them go on from there; the music plays on.
    /// </summary>
    public void HoldEffects(bool held)
    {
        var now = _clock();
        if (held == _heldAt.HasValue)
        {
            return;
        }

        if (held)
        {
            _heldAt = now;
        }
        else
        {
            _heldFor += now - _heldAt!.Value;
            _heldAt = null;
        }

        _trace?.Write(now, _world?.Frame ?? 0, held ? "hold" : "go on", "effects");
        _mixer.Hold(VoiceGroup.Effects, held, now);
    }

    public float MusicVolume => _mixer.MusicVolume;

    public float EffectsVolume => _mixer.EffectsVolume;

    public double ClipSeconds(string clip) => _clips.TryGetValue(clip, out var c) ? c.Seconds : 0;

    public void Play(AudioSource source)
    {
        if (_disposed || source.clip is not { } name)
        {
            return;
        }

        if (!_clips.TryGetValue(name, out var clip))
        {
            if (_reported.Add(name))
            {
                _log.Write($"there is no sound named '{name}' in sounds.json");
            }

            return;
        }

        var now = _clock();
        if (name == SoundCues.Music)
        {
            _music.Play(source, now);
            return;
        }

        if (name == SoundCues.RobotRunning)
        {
            _robotRunning = true;
            _strokes.RobotStarted(CarriedTool(source.World), PlayTime(now));
        }

        if (source.loop || clip.Loop)
        {
            if (_mixer.LoopOf(source, name) is { } running)
            {
                _mixer.Restore(running, SoundCues.LoopFadeIn); // a loop asked for again plays on
            }
            else
            {
                _mixer.Start(clip, 0, source, VoiceGroup.Effects, source.volume, 1f, loop: true, SoundCues.LoopFadeIn, 0, now);
            }

            return;
        }

        // The rules repeat a finished job's sounds in every frame until the robot has left; asked for again in the very
        // next frame (or the same one), a one-shot plays on. A request after a pause, or after a stop, starts it anew.
        var frame = source.World.Frame;
        var last = _lastPlayFrame.TryGetValue(source, out var f) ? f : long.MinValue / 2;
        _lastPlayFrame[source] = frame;
        if (frame - last is 0 or 1)
        {
            return;
        }

        if (SoundCues.Strokes.Contains(name))
        {
            _strokes.Played(source, PlayTime(now));
            return;
        }

        var wanted = name == SoundCues.Complete ? CompletionTake(source.World) : name;
        if (wanted != name && _clips.TryGetValue(wanted, out var standIn))
        {
            StartOneShot(standIn, null, 1f, now); // a stand-in has its own level
            return;
        }

        StartOneShot(clip, source, source.volume, now);
    }

    public void Stop(AudioSource source)
    {
        _lastPlayFrame.Remove(source);
        var now = _clock();
        if (source.clip == SoundCues.Music)
        {
            _music.Stop(now);
            return;
        }

        _mixer.FadeOutSource(source, SoundCues.OneShotFadeOut, SoundCues.LoopFadeOut, now);
        if (source.clip == SoundCues.RobotRunning)
        {
            _robotRunning = false;
            _strokes.RobotStopped(); // the job is over: no tool works on
        }
    }

    /// <summary>Once per drawn frame: follows scene changes and the pointer, advances fades, feeds the streams.</summary>
    public void Update()
    {
        if (_disposed)
        {
            return;
        }

        var now = _clock();
        if (_world is { } world)
        {
            if (!ReferenceEquals(world.SceneName, _scene))
            {
                SceneChanged(world.SceneName, now);
            }

            if (_heldAt is null)
            {
                _hover.Update(world, now); // a held game under the pause screen has nothing to hover
            }
        }

        foreach (var source in _lastPlayFrame.Keys)
        {
            if (source.IsRemoved)
            {
                _gone.Add(source);
            }
        }

        foreach (var source in _gone)
        {
            _lastPlayFrame.Remove(source);
        }

        _gone.Clear();
        _strokes.Prune();
        if (_heldAt is null)
        {
            _strokes.KeepTime(PlayTime(now));
        }
        _music.Prune(now);
        _mixer.Update(now);
    }

    // ---- Following the play ----

    public void MotionStarted(GameObject target, TweenProperty property, Vector3 to, bool hasCallback)
    {
        var now = _clock();
        foreach (var (p, obj, clip) in SoundCues.Motions)
        {
            if (p == property && (obj is null || obj == target.name))
            {
                Cue(clip, now);
            }
        }

        // A routine's own steps move the robot and swing its arm without a callback: while the robot runs, they are its
        // tool's strokes. The moves that send it on at the end of a job or a spot name one: travel, like its coming in
        // with a tool before it runs.
        if (!IsRobot(target))
        {
            return;
        }

        if (!hasCallback && _robotRunning)
        {
            _strokes.Motion(PlayTime(now));
        }
        else if (property == TweenProperty.Position && target.name == SoundCues.Robot)
        {
            _strokes.Travel(PlayTime(now));
            Cue(SoundCues.Glide, now);
        }
    }

    public void Pressed(Button? button, GameObject? worldObject)
    {
        var now = _clock();
        if (button is { CanClick: true })
        {
            Cue(SoundCues.Press, now);
        }

        if (worldObject is not null)
        {
            _dragged = worldObject;
            _pressedAt = worldObject.World.Input.mousePosition;
            Cue(SoundCues.Pickup, now);
        }
    }

    public void Released(GameObject worldObject, bool handled)
    {
        var moved = Vector2.Distance(_pressedAt, worldObject.World.Input.mousePosition) > SoundCues.TapPixels;
        _dragged = null;
        if (handled && moved)
        {
            Cue(SoundCues.Miss, _clock()); // still draggable after letting go: it was not its place
        }
    }

    public void CalledByName(GameObject target, string method)
    {
        if (method == SoundCues.RoomCompleted)
        {
            Cue(SoundCues.Fanfare, _clock());
        }
    }

    public void ParticlesPlayed(GameObject obj)
    {
        foreach (var (sparkle, clip) in RoomSoundOf(obj.World).Bursts)
        {
            if (sparkle == obj.name)
            {
                Cue(clip, _clock());
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_world is { } w)
        {
            if (w.PlayListener == this)
            {
                w.PlayListener = null;
            }
        }

        _mixer.Clear();
        _mixer.Output.Dispose();
        _trace?.Dispose();
    }

    // ---- Helpers ----

    /// <summary>Which completion sound fits: the drop of a dragged item, a broom's contact, or the full chime.</summary>
    private string CompletionTake(World world) => world.Phase switch
    {
        FramePhase.Input when _dragged is not null => SoundCues.Drop,
        FramePhase.Contacts => SoundCues.Contact,
        _ => SoundCues.Complete,
    };

    private void SceneChanged(string scene, double now)
    {
        _scene = scene;
        _trace?.Write(now, _world?.Frame ?? 0, "scene", scene);
        _dragged = null;
        _hover.Reset();
        _robotRunning = false;
        _strokes.RobotStopped();
        var sound = _world is { } w ? RoomSoundOf(w) : RoomSound.None;
        _music.SceneChanged(sound.Music ?? SoundCues.Music, now);
        var wanted = sound.Ambience;
        if (_ambience is { Live: true } a && a.Clip == wanted)
        {
            return;
        }

        if (_ambience is not null)
        {
            _mixer.FadeOut(_ambience, SoundCues.AmbienceFadeOut, now);
            _ambience = null;
        }

        if (wanted is not null && _clips.TryGetValue(wanted, out var room))
        {
            _ambience = _mixer.Start(room, 0, null, VoiceGroup.Effects, 1f, 1f, loop: true, SoundCues.AmbienceFadeIn, 0, now);
        }
    }

    /// <summary>A sound the desktop adds on its own, unless the same one has only just started.</summary>
    private void Cue(string clip, double now)
    {
        if (!_disposed && _clips.TryGetValue(clip, out var c) && !_mixer.StartedWithin(clip, Math.Min(0.25, c.Seconds * 0.5), now))
        {
            StartOneShot(c, null, 1f, now);
        }
    }

    /// <summary>
    /// The clock the robot's strokes keep time by: the wall clock less the time the effects were held, so a paused
    /// job's beat goes on where it stopped.
    /// </summary>
    private double PlayTime(double now) => (_heldAt ?? now) - _heldFor;

    private void Stroke(AudioSource source, double playTime)
    {
        var now = _clock();
        if (source.clip is { } name && _clips.TryGetValue(name, out var clip))
        {
            StartOneShot(clip, source, source.volume, now, Pace > 1 ? SoundCues.HurriedStrokePitch : 1f);
        }
    }

    private void StartOneShot(SoundClip clip, AudioSource? source, float level, double now, float pitchBy = 1f)
    {
        var (take, pitch, gain) = _takes.Next(clip.Name, clip.Files.Count);
        _mixer.Start(clip, take, source, VoiceGroup.Effects, level * gain, pitch * pitchBy, loop: false, 0, 0, now);
    }

    /// <summary>The sound object of the tool showing on the robot's arm, or null (no robot, no stroking tool).</summary>
    private static AudioSource? CarriedTool(World world)
    {
        if (world.NameIndex.First(SoundCues.Robot) is not { } robot)
        {
            return null;
        }

        for (var i = 0; i < robot.transform.childCount; i++)
        {
            var hand = robot.transform.GetChild(i);
            if (hand.gameObject.name != SoundCues.Hand)
            {
                continue;
            }

            for (var j = 0; j < hand.childCount; j++)
            {
                var picture = hand.GetChild(j).gameObject;
                if (!picture.activeSelf)
                {
                    continue;
                }

                if (CarriedSource(picture.name, RoomSoundOf(world)) is { } source)
                {
                    return world.NameIndex.First(source)?.GetComponent<AudioSource>();
                }
            }
        }

        return null;
    }

    /// <summary>The sound object a tool picture strokes with: the room's own first, then the house's.</summary>
    private static string? CarriedSource(string picture, RoomSound room) =>
        SourceIn(room.Carried, picture) ?? SourceIn(SoundCues.Carried.AsSpan(), picture);

    private static string? SourceIn(ReadOnlySpan<(string Picture, string Source)> table, string picture)
    {
        foreach (var (name, source) in table)
        {
            if (name == picture)
            {
                return source;
            }
        }

        return null;
    }

    /// <summary>The sound of the room played in the world's scene, or none outside the rooms.</summary>
    private static RoomSound RoomSoundOf(World world) => RoomTable.Of(world)?.InScene(world.SceneName)?.Sound ?? RoomSound.None;

    private static bool IsRobot(GameObject obj)
    {
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.name == SoundCues.Robot)
            {
                return true;
            }
        }

        return false;
    }
}
