using RoboTidy.Game;
using RoboTidy.Ads;
using RoboTidy.Desktop.Audio;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;
using RoboTidy.Platform.Store;

namespace RoboTidy.Desktop.Cli;

/// <summary>A problem that stops the program before the game starts, said in one sentence.</summary>
public sealed class StartupException(string message, int exitCode = 1) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>The game, ready to run: its world, content, sounds and simulated ad services.</summary>
/// <param name="World">The world, its first scene loaded.</param>
/// <param name="Content">The content folder.</param>
/// <param name="Sounds">The sound manifest.</param>
/// <param name="Ads">The simulated ad services.</param>
/// <param name="Scenes">The checked scenes (the window reads which sprites a scene names).</param>
/// <param name="LikelyNext">The scenes the player most likely sees after one, most likely first (the window prepares their art).</param>
public sealed record BootedGame(World World, ContentFolder Content, SoundManifest Sounds, AdService Ads, ContentScenes Scenes, Func<string, IReadOnlyList<string>> LikelyNext)
{
    /// <summary>The shell round the game, once the program has put it there (see <see cref="ShellBoot"/>).</summary>
    public ShellLayer? Shell { get; init; }
}

/// <summary>What starting the game reads and checks before its world exists: the content, the sounds, the progress store.</summary>
public sealed record PreparedGame(Options Options, ContentFolder Content, SvgSpriteCatalog Sprites, GameContent Game, string StartScene, SoundManifest Sounds, IIntStore Store);

/// <summary>The content as read and checked at start, before the log or any file of the data folder is opened.</summary>
/// <param name="Content">The content folder.</param>
/// <param name="Sprites">The art's sizes, every SVG checked.</param>
/// <param name="Game">The checked scenes, rooms and settings.</param>
/// <param name="Sounds">The sound manifest.</param>
/// <param name="SoundProblems">What is wrong with the sound manifest, for the log once it is open.</param>
public sealed record ReadContent(ContentFolder Content, SvgSpriteCatalog Sprites, GameContent Game, SoundManifest Sounds, IReadOnlyList<string> SoundProblems);

/// <summary>
/// Puts the game together: content (checked whole before anything runs), progress store, world, first scene. The
/// first half (<see cref="Read"/> and <see cref="Prepare(ReadContent, Options, DebugLog)"/>, most of the time) may run on any thread, for instance while the window opens;
/// the second (<see cref="Finish"/>) runs on the thread that will step the world.
/// </summary>
public static class Boot
{
    /// <summary>
    /// The content folder the options name, or the one next to the program, with the players' rooms of the data
    /// folder as its add-ons (their art is found there).
    /// </summary>
    public static ContentFolder FindContent(Options options)
    {
        var folder = HouseContent(options);
        try
        {
            return folder.WithAddOns(PlayersRooms.FolderIn(DataDirectory.Resolve(AppInfo.Name, options.DataDir)));
        }
        catch (InvalidOperationException)
        {
            return folder; // no data folder, so no players' rooms: Prepare says why
        }
    }

    /// <summary>
    /// The game's own content folder, which is checked on its own: its scenes never reach a player's art. Next to
    /// the program, or in a macOS app, in its Resources.
    /// </summary>
    private static ContentFolder HouseContent(Options options) => new(options.ContentDir ?? AppBundle.ContentFolder(AppContext.BaseDirectory) ?? ContentFolder.FindDefault()
        ?? throw new StartupException("the game's content folder was not found next to the program; pass --content DIR"));

    /// <summary>Both halves on this thread.</summary>
    public static BootedGame Start(Options options, DebugLog log, IUrlOpener opener, UserSettings? settings = null) => Finish(Prepare(options, log), log, opener, settings);

    /// <summary>
    /// Reads and checks the content and sounds, then the players' rooms (a room with a problem becomes a card that
    /// says so, and is reported in the log), and opens the progress store; throws a <see cref="StartupException"/> on
    /// a problem with the game's own content.
    /// </summary>
    public static PreparedGame Prepare(Options options, DebugLog log) => Prepare(Read(options), options, log);

    /// <summary>
    /// Reads and checks the game's own content and sounds, without writing anything or needing the log, so that it
    /// can start before the program knows whether a window can open; throws a <see cref="StartupException"/> on a
    /// problem.
    /// </summary>
    public static ReadContent Read(Options options)
    {
        var folder = HouseContent(options);
        var sprites = new SvgSpriteCatalog(folder);

        // Every SVG is checked on several threads while the scenes are read and checked here: the scenes ask the
        // catalogue for one sprite after another and find most of them checked already.
        var inspecting = Task.Run(sprites.InspectAll);
        var errors = new List<string>();
        var content = GameSetup.LoadContent(folder, sprites, errors);
        inspecting.GetAwaiter().GetResult();
        if (content is null)
        {
            var shown = errors.Take(25).ToList();
            var more = errors.Count > shown.Count ? $"\n  ... and {errors.Count - shown.Count} more" : "";
            throw new StartupException($"the content in {folder.Root} has problems; fix them and start again:\n  {string.Join("\n  ", shown)}{more}");
        }

        var soundProblems = new List<string>();
        var sounds = SoundManifest.Load(folder, soundProblems);
        return new ReadContent(folder, sprites, content, sounds, soundProblems);
    }

    /// <summary>
    /// Adds the players' rooms to what <see cref="Read"/> found, reports the problems of both in the log and opens the
    /// progress store; throws a <see cref="StartupException"/> on a problem.
    /// </summary>
    public static PreparedGame Prepare(ReadContent read, Options options, DebugLog log)
    {
        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(AppInfo.Name, options.DataDir);
        }
        catch (InvalidOperationException e)
        {
            throw new StartupException(e.Message);
        }

        var sounds = read.Sounds;
        var players = PlayersRooms.Add(read.Game, read.Sprites, PlayersRooms.FolderIn(dataDir), sounds.Clips.Keys.ToArray());
        foreach (var line in players.Report)
        {
            log.Write(line);
        }

        var content = players.Content;
        var folder = content.Folder;
        var sprites = players.Sprites;
        sounds = sounds.With(players.Sounds);
        var soundProblems = new List<string>(read.SoundProblems);
        soundProblems.AddRange(RoomSoundCheck.Problems(content.Rooms, sounds));
        foreach (var p in soundProblems)
        {
            log.Write(p);
        }

        var scenes = content.Scenes;
        var start = options.Scene ?? GameSetup.FirstScene;
        if (!scenes.HasScene(start))
        {
            throw new StartupException($"there is no scene named '{start}' in {folder.ScenesDir} (scenes: {string.Join(", ", scenes.SceneNames.Order(StringComparer.Ordinal))})");
        }

        return new PreparedGame(options, folder, sprites, content, start, sounds, FileIntStore.Open(AppInfo.Name, dataDir, log));
    }

    /// <summary>
    /// Makes the world with its ad services and loads the first scene, on the thread that will step it. The world
    /// carries the player's <paramref name="settings"/> when given, which the room selection reads (the house restored
    /// opens the players' rooms).
    /// </summary>
    public static BootedGame Finish(PreparedGame prepared, DebugLog log, IUrlOpener opener, UserSettings? settings = null)
    {
        var (options, folder, sprites, content, start, sounds, store) = prepared;
        var scenes = content.Scenes;
        var world = new World(new WorldOptions
        {
            CanvasSize = GameSetup.CanvasSize,
            Scenes = scenes,
            Store = store,
            Audio = new SilentAudio(sounds.Lengths),
            UrlOpener = opener,
            Log = log,
            Sprites = sprites,
            Seed = options.Seed,
            Settings = WithProgramSettings(scenes.Settings),
            Services = settings is null ? content.Services : [.. content.Services, settings],
        });
        // Automation records from the very first scene load on.
        world.Events.Recording = options.Automation;

        // The ad services come before the first scene, so that their frame step runs ahead of the game's handlers.
        var ads = AdService.Install(world, HouseAdverts.Options(AdNetworkModeOf(options.Ads)));
        world.LoadSceneNow(start);
        return new BootedGame(world, folder, sounds, ads, scenes, scene => SceneFlow.LikelyNext(scene, store.GetInt(ProgressKeys.LevelCompleted), content.Rooms));
    }

    /// <summary>The content's settings and the one the program adds: "app_version", the line the main menu shows.</summary>
    internal static IReadOnlyDictionary<string, string> WithProgramSettings(IReadOnlyDictionary<string, string> content) =>
        new Dictionary<string, string>(content, StringComparer.Ordinal) { [AppVersionSetting] = $"version {AppInfo.Version}" };

    /// <summary>The setting the program adds to the content's for its version line.</summary>
    public const string AppVersionSetting = "app_version";

    private static AdNetworkMode AdNetworkModeOf(AdsMode mode) => mode switch
    {
        AdsMode.Offline => AdNetworkMode.Offline,
        AdsMode.Off => AdNetworkMode.Off,
        _ => AdNetworkMode.Online,
    };
}
