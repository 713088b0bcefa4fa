using RoboTidy.Game;
using RoboTidy.Ads;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;

namespace RoboTidy.Desktop.Cli;

/// <summary>A problem that stops the program before the game starts, said in one sentence.</summary>
public sealed class StartupException(string message, int exitCode = 1) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>The game, ready to run: its world, content, sounds and simulated ad services.</summary>
public sealed record BootedGame(World World, ContentFolder Content, SoundManifest Sounds, AdService Ads);

/// <summary>Puts the game together: content (checked whole before anything runs), progress store, world, first scene.</summary>
public static class Boot
{
    public static BootedGame Start(Options options, DebugLog log, IUrlOpener opener)
    {
        var root = options.ContentDir ?? ContentFolder.FindDefault()
            ?? throw new StartupException("the game's content folder was not found next to the program; pass --content DIR");
        var folder = new ContentFolder(root);
        var sprites = new SvgSpriteCatalog(folder);
        var errors = new List<string>();
        var content = GameSetup.LoadContent(folder, sprites, errors);
        if (content is null)
        {
            var shown = errors.Take(25).ToList();
            var more = errors.Count > shown.Count ? $"\n  ... and {errors.Count - shown.Count} more" : "";
            throw new StartupException($"the content in {folder.Root} has problems; fix them and start again:\n  {string.Join("\n  ", shown)}{more}");
        }

        var scenes = content.Scenes;
        var start = options.Scene ?? GameSetup.FirstScene;
        if (!scenes.HasScene(start))
        {
            throw new StartupException($"there is no scene named '{start}' in {folder.ScenesDir} (scenes: {string.Join(", ", scenes.SceneNames.Order(StringComparer.Ordinal))})");
        }

        var soundProblems = new List<string>();
        var sounds = SoundManifest.Load(folder, soundProblems);
        foreach (var p in soundProblems)
        {
            log.Write(p);
        }

        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(AppInfo.Name, options.DataDir);
        }
        catch (InvalidOperationException e)
        {
            throw new StartupException(e.Message);
        }

        var store = FileIntStore.Open(AppInfo.Name, dataDir, log);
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
            Services = content.Services,
        });
        // Automation records from the very first scene load on.
        world.Events.Recording = options.Automation;

        // The ad services come before the first scene, so that their frame step runs ahead of the game's handlers.
        var ads = AdService.Install(world, HouseAdverts.Options(AdNetworkModeOf(options.Ads)));
        world.LoadSceneNow(start);
        return new BootedGame(world, folder, sounds, ads);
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
