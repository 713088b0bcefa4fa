using System.Diagnostics;
using RoboTidy.Desktop.Cli;
using RoboTidy.Game;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;

namespace RoboTidy.Bench;

/// <summary>
/// The game's start-up before its window, in a fresh process: reading and checking the content cold (the room table
/// and every scene; the first call pays for compiling the loader), then the whole boot (content again, sounds,
/// store, world, the main menu
/// loaded) once and once more warm. Run it as the first command of a process, so that "cold" means cold.
/// `startup methods` instead resolves, cold, every parameterless void method of every registered component type
/// through MethodCache (as the scene check does for the handlers the scenes name): the cost of compiling the
/// expression-tree delegates.
/// </summary>
public static class StartupBench
{
    public static int Run(TextWriter output, IReadOnlyList<string> args)
    {
        if (args.Count > 0 && args[0] == "methods")
        {
            return Methods(output);
        }

        var atMain = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var data = Path.Combine(Path.GetTempPath(), "robotidy-startup-data");

        var watch = Stopwatch.StartNew();
        var folder = new ContentFolder(ContentFolder.FindDefault() ?? throw new InvalidOperationException("no content folder found"));
        var errors = new List<string>();
        var scenes = (GameSetup.LoadContent(folder, Checked(folder), errors)
            ?? throw new InvalidOperationException(string.Join("\n", errors))).Scenes;
        var scenesCold = watch.Elapsed.TotalMilliseconds;

        watch.Restart();
        errors.Clear();
        GameSetup.LoadContent(folder, Checked(folder), errors);
        var scenesWarm = watch.Elapsed.TotalMilliseconds;

        watch.Restart();
        var first = Boot.Start(new Options { DataDir = data, Seed = 1 }, new DebugLog(), new RecordingUrlOpener());
        var bootFirst = watch.Elapsed.TotalMilliseconds;
        first.World.Shutdown();

        watch.Restart();
        var second = Boot.Start(new Options { DataDir = data, Seed = 1 }, new DebugLog(), new RecordingUrlOpener());
        var bootWarm = watch.Elapsed.TotalMilliseconds;
        second.World.Shutdown();

        output.WriteLine(FormattableString.Invariant($"process start to Main: {atMain:0} ms"));
        output.WriteLine(FormattableString.Invariant($"read and check the room table and {scenes.SceneNames.Count()} scenes: {scenesCold:0} ms cold, {scenesWarm:0} ms warm"));
        output.WriteLine(FormattableString.Invariant($"whole boot to the main menu (scenes checked again): {bootFirst:0} ms the first time, {bootWarm:0} ms warm"));
        return 0;
    }

    /// <summary>The sprite catalog as the game's start makes it: every SVG of the art folder checked at once.</summary>
    private static SvgSpriteCatalog Checked(ContentFolder folder)
    {
        var sprites = new SvgSpriteCatalog(folder);
        sprites.InspectAll();
        return sprites;
    }

    private static int Methods(TextWriter output)
    {
        var registry = GameSetup.CreateRegistry();
        var pairs = new List<(Type, string)>();
        foreach (var name in registry.Names)
        {
            var type = registry.Find(name)!;
            foreach (var m in type.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (m.ReturnType == typeof(void) && m.GetParameters().Length == 0 && !m.IsSpecialName && !m.IsGenericMethod)
                {
                    pairs.Add((type, m.Name));
                }
            }
        }

        var watch = Stopwatch.StartNew();
        RoboTidy.Platform.Scene.MethodCache.Resolve(pairs[0].Item1, pairs[0].Item2);
        var first = watch.Elapsed.TotalMilliseconds;
        foreach (var (type, name) in pairs.Skip(1))
        {
            RoboTidy.Platform.Scene.MethodCache.Resolve(type, name);
        }

        var all = watch.Elapsed.TotalMilliseconds;
        output.WriteLine(FormattableString.Invariant(
            $"MethodCache.Resolve, cold: the first of {pairs.Count} methods {first:0} ms, all {all:0} ms ({(all - first) / Math.Max(1, pairs.Count - 1):0.00} ms each after the first)"));
        return 0;
    }
}
