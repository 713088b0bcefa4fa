using RoboTidy.Desktop.Audio;
using RoboTidy.Game;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Automation;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;

namespace RoboTidy.Desktop.Tests.Audio;

/// <summary>
/// Tests that play the real game in this process: they share the game's static state, so they run one at a time, in
/// this collection; beside the others, which start the game only in processes of their own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class PlayedWorldCollection
{
    public const string Name = "played world";
}

/// <summary>What a recording output heard: one take started on the game clock.</summary>
internal sealed record Heard(string Clip, string File, bool Loop, double Start, float Gain, float Pitch, double StartAt)
{
    public double End { get; set; } = double.PositiveInfinity;

    /// <summary>The last gain set, for volume checks.</summary>
    public float LastGain { get; set; } = Gain;
}

/// <summary>The silent output that also keeps every take it was asked to start and when each went quiet.</summary>
internal sealed class RecordingOutput(IReadOnlyDictionary<string, string> clipOfFile) : ISoundOutput
{
    private readonly SilentSoundOutput _inner = new();
    private readonly Dictionary<int, Heard> _byHandle = new();

    public List<Heard> All { get; } = new();

    public bool Audible => false;

    public int Start(SoundFile take, bool loop, float gain, float pitch, double startAt, double now)
    {
        var handle = _inner.Start(take, loop, gain, pitch, startAt, now);
        var heard = new Heard(clipOfFile[take.Path], Path.GetFileName(take.Path), loop, now, gain, pitch, startAt);
        if (!loop)
        {
            heard.End = now + (take.Seconds / pitch);
        }

        _byHandle[handle] = heard;
        All.Add(heard);
        return handle;
    }

    public void SetGain(int handle, float gain) => _byHandle[handle].LastGain = gain;

    public void Stop(int handle, double now)
    {
        if (_byHandle.Remove(handle, out var h))
        {
            h.End = Math.Min(h.End, now);
        }
    }

    public void Stop(int handle) => Stop(handle, Now);

    /// <summary>Voices paused now (held while the game is paused), by the clip they play.</summary>
    public HashSet<int> Paused { get; } = new();

    public void Pause(int handle, bool paused, double now)
    {
        _inner.Pause(handle, paused, now);
        if (paused)
        {
            Paused.Add(handle);
        }
        else
        {
            Paused.Remove(handle);
        }
    }

    /// <summary>What a handle plays.</summary>
    public Heard? Of(int handle) => _byHandle.GetValueOrDefault(handle);

    public bool IsSounding(int handle, double now) => _inner.IsSounding(handle, now);

    public double Position(int handle, double now) => _inner.Position(handle, now);

    public void Update()
    {
    }

    public void Dispose() => _inner.Dispose();

    /// <summary>The clock the audio runs on, for stops (the mixer stops voices inside its update).</summary>
    public double Now { get; set; }
}

/// <summary>The real content in a headless world with the desktop audio following it on the game clock.</summary>
internal sealed class PlayedWorld : IDisposable
{
    private static readonly Lazy<(GameContent Game, SoundManifest Sounds)> Content = new(Load);

    public PlayedWorld(bool withAudio = true)
    {
        GameManager.ResetForNewRun();
        SelectionScene.currentLevel = 0;
        OrvaneAds.instance = null;
        AdsManager.instance = null;
        var game = Content.Value.Game;
        World = new World(new WorldOptions
        {
            CanvasSize = GameSetup.CanvasSize,
            Scenes = game.Scenes,
            Services = game.Services,
            Store = new MemoryIntStore(),
            Log = new DebugLog(),
            Sprites = new SvgSpriteCatalog(game.Folder),
            Settings = game.Scenes.Settings,
            Seed = 7,
            Audio = new SilentAudio(Content.Value.Sounds.Lengths),
        });
        World.Events.Recording = true;
        Driver = new AutomationDriver(World, new AutomationHooks { GameState = () => GameSetup.GameState(World) });
        if (withAudio)
        {
            Output = new RecordingOutput(ClipOfFile);
            Trace = new StringWriter();
            Audio = new DesktopAudio(Content.Value.Sounds, Output, World.Log, new AudioSettings(Seed: 7, Trace: new AudioTrace(Trace)), () => Now);
            Audio.Attach(World);
        }
    }

    public World World { get; }

    /// <summary>Seconds that passed outside the game's frames (while it was paused), on top of its game time.</summary>
    public double Outside { get; set; }

    /// <summary>The clock the audio runs on: the game's time and the time spent outside it.</summary>
    public double Now => World.Time + Outside;

    /// <summary>Lets time pass with the game held: the audio updates, the game does not step.</summary>
    public void Wait(double seconds, int updates = 60)
    {
        for (var i = 0; i < updates; i++)
        {
            Outside += seconds / updates;
            Update();
        }
    }

    public AutomationDriver Driver { get; }

    public DesktopAudio? Audio { get; }

    public RecordingOutput? Output { get; }

    public StringWriter? Trace { get; }

    public static SoundManifest Sounds => Content.Value.Sounds;

    /// <summary>The game's room table.</summary>
    public static RoomTable Rooms => Content.Value.Game.Rooms;

    /// <summary>Every sound file of the manifest and the clip it is a take of.</summary>
    public static IReadOnlyDictionary<string, string> ClipOfFile =>
        Sounds.Clips.Values.SelectMany(c => c.Files.Select(f => (f.Path, c.Name))).ToDictionary(p => p.Path, p => p.Name);

    public GameObject Controller => World.AllObjects().First(o => o.GetComponent<RoomController>() is not null);

    public int Counter => GameManager.Instance.counter;

    public PlayedWorld Start(string scene)
    {
        World.LoadSceneNow(scene);
        Update();
        return this;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            World.Step();
            Update();
        }
    }

    public void StepUntil(Func<bool> done, int limit, string what)
    {
        for (var i = 0; i < limit; i++)
        {
            if (done())
            {
                return;
            }

            Step();
        }

        Assert.Fail($"{what}: not reached within {limit} frames");
    }

    /// <summary>One automation request, which must succeed.</summary>
    public string Send(string json)
    {
        var answer = Driver.Handle(json);
        Assert.Contains("\"ok\":true", answer, StringComparison.Ordinal);
        return answer;
    }

    /// <summary>Picks a tool, switches the robot on and plays until the job is counted; the game time of ON.</summary>
    public double RunJob(string tool)
    {
        var done = Counter + 1;
        var scene = World.SceneName;
        World.CallByName(Controller, tool);
        Step(130);
        var on = World.Time;
        World.CallByName(Controller, nameof(RoomController.rebortworking));
        StepUntil(() => Counter >= done || World.SceneName != scene, 60 * 60, $"the {tool} job in {scene}");
        return on;
    }

    /// <summary>Presses an item, carries it to a world point, lets go, and lets the frames after it run.</summary>
    public void Drag(string item, float x, float y, int after = 30)
    {
        Send($$"""{"cmd":"press","name":"{{item}}"}""");
        Step();
        Send(string.Create(System.Globalization.CultureInfo.InvariantCulture, $$"""{"cmd":"move","world":[{{x}},{{y}}]}"""));
        Step();
        Send("""{"cmd":"release"}""");
        Step(after);
    }

    /// <summary>Takes heard since a game time, by clip.</summary>
    public List<Heard> HeardSince(double t) => Output!.All.Where(h => h.Start >= t).ToList();

    public void Dispose() => Audio?.Dispose();

    private void Update()
    {
        if (Output is not null)
        {
            Output.Now = Now;
        }

        Audio?.Update();
    }

    private static (GameContent, SoundManifest) Load()
    {
        var root = ContentFolder.FindDefault() ?? throw new InvalidOperationException("content folder not found above the test binaries");
        var folder = new ContentFolder(root);
        var errors = new List<string>();
        var game = GameSetup.LoadContent(folder, new SvgSpriteCatalog(folder), errors);
        Assert.True(game is not null, string.Join("\n", errors));
        var problems = new List<string>();
        var sounds = SoundManifest.Load(folder, problems);
        Assert.Empty(problems);
        return (game!, sounds);
    }
}
