using System.Diagnostics;
using RoboTidy.Game;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Store;

namespace RoboTidy.Bench;

/// <summary>
/// Plays every room of the room table headless with the room visitor and reports frames per second of game logic,
/// and the bytes allocated per frame over a stretch where the robot is working (the per-frame path of a room).
/// </summary>
public static class RoomVisitBench
{
    public static int Run(TextWriter output)
    {
        var folder = new ContentFolder(ContentFolder.FindDefault() ?? throw new InvalidOperationException("no content folder found"));
        var errors = new List<string>();
        var content = GameSetup.LoadContent(folder, new SvgSpriteCatalog(folder), errors)
            ?? throw new InvalidOperationException(string.Join("\n", errors));
        foreach (var room in content.Rooms.Rooms)
        {
            // Warm up once (JIT, caches), then measure a fresh visit.
            Visit(content, room, out _, out _, out _);
            var ok = Visit(content, room, out var frames, out var elapsed, out var bytesPerFrame);
            output.WriteLine(FormattableString.Invariant(
                $"{room.Scene}: {(ok is null ? "finished" : ok)} in {frames} frames, {elapsed.TotalMilliseconds:F0} ms of game logic = {frames / elapsed.TotalSeconds:F0} frames/s; {bytesPerFrame:F1} B allocated per frame while the robot works"));
        }

        return 0;
    }

    private static string? Visit(GameContent content, RoomDefinition room, out long frames, out TimeSpan elapsed, out double bytesPerFrame)
    {
        var (scenes, folder, scene) = (content.Scenes, content.Folder, room.Scene);
        var store = new MemoryIntStore();
        store.SetInt(ProgressKeys.LevelCompleted, room.Number - 1);
        SelectionScene.currentLevel = room.Number;
        var game = GameManager.Instance;
        foreach (var other in content.Rooms.Rooms)
        {
            game.RoomFlag(other.Flag) = other == room;
        }

        var world = new World(new WorldOptions { CanvasSize = GameSetup.CanvasSize, Scenes = scenes, Store = store, Sprites = new SvgSpriteCatalog(folder), Settings = scenes.Settings, Services = content.Services, Seed = 1 });
        world.Log.KeepLines = false;
        world.LoadSceneNow(scene);
        var visitor = new RoomVisitor(world);
        var watch = Stopwatch.StartNew();
        var problem = visitor.Play();
        elapsed = watch.Elapsed;
        frames = visitor.Frames;

        // The per-frame path on its own: a fresh visit stepped to a working robot, then measured frame by frame.
        var quiet = new World(new WorldOptions { CanvasSize = GameSetup.CanvasSize, Scenes = scenes, Store = new MemoryIntStore(), Sprites = new SvgSpriteCatalog(folder), Settings = scenes.Settings, Services = content.Services, Seed = 1 });
        quiet.Log.KeepLines = false;
        quiet.LoadSceneNow(scene);
        for (var i = 0; i < 300; i++)
        {
            quiet.Step();
        }

        var controller = quiet.AllObjects().Select(o => o.GetComponent<RoomController>()).First(r => r is not null)!;
        controller.vicume();
        for (var i = 0; i < 130; i++)
        {
            quiet.Step();
        }

        controller.rebortworking();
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
