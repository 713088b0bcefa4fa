using System.Diagnostics;
using RoboTidy.Game;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;

namespace RoboTidy.Bench;

/// <summary>
/// Plays every finished room headless with the room visitor and reports frames per second of game logic, and the
/// bytes allocated per frame over a stretch where the robot is working (the per-frame path of a room).
/// </summary>
public static class RoomVisitBench
{
    private static readonly (string Scene, int Level)[] Rooms =
    {
        (SceneNames.Bathroom, 1), (SceneNames.Bedroom, 2), (SceneNames.Kitchen, 3), (SceneNames.TvLounge, 4),
    };

    public static int Run(TextWriter output)
    {
        var folder = new ContentFolder(ContentFolder.FindDefault() ?? throw new InvalidOperationException("no content folder found"));
        var errors = new List<string>();
        var scenes = ContentScenes.Load(folder, GameSetup.CreateRegistry(), new SvgSpriteCatalog(folder), errors)
            ?? throw new InvalidOperationException(string.Join("\n", errors));
        foreach (var (scene, level) in Rooms)
        {
            if (!File.ReadAllText(Path.Combine(folder.ScenesDir, scene + ".json")).Contains("\"rebort\"", StringComparison.Ordinal))
            {
                output.WriteLine($"{scene}: not built yet");
                continue;
            }

            // Warm up once (JIT, caches), then measure a fresh visit.
            Visit(scenes, folder, scene, level, out _, out _, out _);
            var ok = Visit(scenes, folder, scene, level, out var frames, out var elapsed, out var bytesPerFrame);
            output.WriteLine(FormattableString.Invariant(
                $"{scene}: {(ok is null ? "finished" : ok)} in {frames} frames, {elapsed.TotalMilliseconds:F0} ms of game logic = {frames / elapsed.TotalSeconds:F0} frames/s; {bytesPerFrame:F1} B allocated per frame while the robot works"));
        }

        return 0;
    }

    private static string? Visit(ContentScenes scenes, ContentFolder folder, string scene, int level, out long frames, out TimeSpan elapsed, out double bytesPerFrame)
    {
        var store = new MemoryIntStore();
        store.SetInt(ProgressKeys.LevelCompleted, Math.Min(level - 1, 3));
        SelectionScene.currentLevel = level;
        var game = GameManager.Instance;
        (game.washroom_bool, game.bedroom_bool, game.kitchen_bool, game.tvlounge_bool) = (level == 1, level == 2, level == 3, level == 4);
        var world = new World(new WorldOptions { CanvasSize = GameSetup.CanvasSize, Scenes = scenes, Store = store, Sprites = new SvgSpriteCatalog(folder), Settings = scenes.Settings, Seed = 1 });
        world.Log.KeepLines = false;
        world.LoadSceneNow(scene);
        var visitor = new RoomVisitor(world);
        var watch = Stopwatch.StartNew();
        var problem = visitor.Play();
        elapsed = watch.Elapsed;
        frames = visitor.Frames;

        // The per-frame path on its own: a fresh visit stepped to a working robot, then measured frame by frame.
        var quiet = new World(new WorldOptions { CanvasSize = GameSetup.CanvasSize, Scenes = scenes, Store = new MemoryIntStore(), Sprites = new SvgSpriteCatalog(folder), Settings = scenes.Settings, Seed = 1 });
        quiet.Log.KeepLines = false;
        quiet.LoadSceneNow(scene);
        for (var i = 0; i < 300; i++)
        {
            quiet.Step();
        }

        var room = quiet.AllObjects().Select(o => o.GetComponent<RoomController>()).First(r => r is not null)!;
        room.vicume();
        for (var i = 0; i < 130; i++)
        {
            quiet.Step();
        }

        room.rebortworking();
        for (var i = 0; i < 120; i++)
        {
            quiet.Step();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        const int Measured = 600;
        for (var i = 0; i < Measured; i++)
        {
            quiet.Step();
        }

        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Measured;
        return problem;
    }
}
