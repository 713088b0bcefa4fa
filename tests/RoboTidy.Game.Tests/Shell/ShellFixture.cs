using System.Text;
using System.Text.Json;
using RoboTidy.Ads;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;
using RoboTidy.Platform.Store;

namespace RoboTidy.Game.Tests.Shell;

/// <summary>
/// A sound output for tests: it knows the real clips' lengths, and writes down what it is asked ("play Robot1",
/// "stop Robot1", "hold", "release") and the volumes it was last given.
/// </summary>
internal sealed class MixerProbe : IAudioDevice, ISoundMixer
{
    private static readonly Lazy<IReadOnlyDictionary<string, double>> Lengths = new(() => SoundManifest.Load(GameFixture.Folder, new List<string>()).Lengths);

    public List<string> Calls { get; } = new();

    public (float Music, float Effects) Volumes { get; private set; } = (1f, 1f);

    public bool Held { get; private set; }

    public double ClipSeconds(string clip) => Lengths.Value.TryGetValue(clip, out var s) ? s : 0;

    public void Play(AudioSource source) => Calls.Add("play " + source.gameObject.name);

    public void Stop(AudioSource source) => Calls.Add("stop " + source.gameObject.name);

    public void SetVolumes(float music, float effects) => Volumes = (music, effects);

    public void HoldEffects(bool held)
    {
        Held = held;
        Calls.Add(held ? "hold" : "release");
    }
}

/// <summary>The real game content in a headless world with the shell round it, driven through the shell as the program does.</summary>
internal sealed class ShellFixture
{
    public static readonly IReadOnlyDictionary<string, string> Captions = SoundManifest.Load(GameFixture.Folder, new List<string>()).Captions;

    // scripted: plays as a script's session does, with the drop and pick-up help off for the run (tests of that help set it on).
    public ShellFixture(string scene = SceneNames.MainMenu, int levelCompleted = 0, AdNetworkMode? ads = null, UserSettings? settings = null, GameContent? content = null, bool scripted = true)
    {
        Store = new MemoryIntStore();
        if (levelCompleted != 0)
        {
            Store.SetInt(ProgressKeys.LevelCompleted, levelCompleted);
        }

        Settings = settings ?? UserSettings.InMemory(ShellSettings.All);
        if (scripted)
        {
            ShellSettings.ForScripts(Settings);
        }

        Game = new GameFixture(Store, content, Settings);
        Game.World.Audio = Audio;
        if (ads is { } mode)
        {
            Ads = AdService.Install(Game.World, HouseAdverts.Options(mode));
        }

        var adService = Ads;
        Content = new GameShell(Settings, Captions, () => adService?.Screen.ShowingKind is not null, () => adService?.Screen.CloseControl);
        Layer = new ShellLayer(Game.World, Content) { Settings = Settings };
        Game.Start(scene);
        Session = new AutomationSession(Game, Layer);
    }

    public GameFixture Game { get; }

    public World World => Game.World;

    public MemoryIntStore Store { get; }

    public MixerProbe Audio { get; } = new();

    public AdService? Ads { get; }

    public UserSettings Settings { get; }

    public GameShell Content { get; }

    public ShellLayer Layer { get; }

    public AutomationSession Session { get; }

    public bool Paused => Session.Send("""{"cmd":"scene"}""").GetProperty("pause").GetBoolean();

    public string Scene => World.SceneName;

    public void Step(int steps = 1)
    {
        for (var i = 0; i < steps; i++)
        {
            Layer.Step();
        }
    }

    /// <summary>A key pressed for one step and let go in the next, as the window delivers a tap.</summary>
    public void Tap(Key key)
    {
        Layer.Input.Enqueue(new InputEvent(InputEventKind.KeyDown, default, key));
        Step();
        Layer.Input.Enqueue(new InputEvent(InputEventKind.KeyUp, default, key));
        Step();
    }

    /// <summary>What the game asked of the sound since a mark (the shell's own click left out).</summary>
    public IEnumerable<string> SoundSince(int mark) => Audio.Calls.Skip(mark).Where(c => c != "play ShellClick");

    /// <summary>A click on an object of the game or of the overlay, through automation's "click".</summary>
    public void Click(string name) => Session.Click(name);

    /// <summary>From the room selection into a room, past its opening.</summary>
    public void Enter(string card, int frames = 200)
    {
        Session.Step(2);
        Session.Click(card);
        Session.Step(frames);
    }

    /// <summary>In a room just entered: every item sorted, the repairs made, then a tool picked and the robot switched on.</summary>
    public void StartJob(string tool, int framesAfterOn)
    {
        while (Visits.AutomationRoomPlayer.SortOne(Session) is not null)
        {
        }

        Session.Step(70);
        Session.Click(tool);
        Session.Step(130);
        Session.Click("ON");
        Session.Step(framesAfterOn);
    }

    /// <summary>
    /// Everything the game's time moves, as one text: the frame, every object's state, the shared game state, and
    /// how many sequences, delayed calls and tweens are under way.
    /// </summary>
    public string Snapshot()
    {
        var text = new StringBuilder($"frame {World.Frame} sequences {World.Sequences.Count} delayed {World.Delayed.Count} tweens {World.Tweens.Count}\n");
        text.Append(Session.Send("""{"cmd":"game"}""").GetProperty("game")).Append('\n');
        foreach (var name in World.AllObjects().Select(o => o.name).Distinct())
        {
            text.Append(Session.Send(JsonSerializer.Serialize(new { cmd = "objects", name })).GetProperty("objects")).Append('\n');
        }

        return text.ToString();
    }
}
