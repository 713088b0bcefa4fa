using System.Runtime.CompilerServices;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Running;
using RoboTidy.Bench;

// dotnet run -c Release --project bench/RoboTidy.Bench -- lookup|frame|harness [BenchmarkDotNet options]
const string Usage = """
    usage: dotnet run -c Release --project bench/RoboTidy.Bench -- <what> [BenchmarkDotNet options]

      lookup    World.Find and NameIndex.First in scenes of 100 and 100,000 objects (BenchmarkDotNet)
      frame     one headless frame and one draw-list build of the 2,000-object bench scene,
                with allocated bytes (BenchmarkDotNet, memory diagnoser)
      harness   quick frame-time check without BenchmarkDotNet: mean, p50, p99 and bytes per frame
      art       rasterising each scene's SVG art at a 1200x800 window, in parallel as the game does (after a
                warm-up), per scene
      art-detail  every scene's art parsed and drawn on one thread, three passes: parse and draw totals per
                scene, cold (first pass) and warm
      art-parallel [N] [nogc]  each scene's art in parallel as the window does and largest-first, with the
                sum of the per-file times, the slowest file and the garbage collections (three passes); N caps
                the workers of the largest-first way, nogc runs each scene inside a no-GC region
      art-warmup none|small|game  a warm-up drawing, then the main menu's and the bathroom's art, cold
      art-limits  the slowest art the limits let through, checked, parsed and rasterised at 4096 x 4096, against
                the kitchen's background
      guide     the guidance's cost to a room's frame and draw list, at the bathroom's first stage and with an item
                held, against the same without it (timed in turns)
      visits    each finished room played headless from its start to the loading bar: frames per second
                of game logic and bytes allocated per frame while the robot works
      startup [methods]  the game's boot before its window (scenes read and checked, world, main menu), cold
                and warm; with "methods": resolving every component method by name, cold
      drawlist [SCENE [FRAMES [FILE [WxH]]]]
                one frame's sprite draws of SCENE (default bathroom_scene, after 300 frames) at 1200x800 (or WxH) as
                a tab-separated file (default /tmp/robotidy-bare/drawlist.tsv), with the textures as PNGs beside it,
                for bench/RoboTidy.BareWindow
    """;

if (args.Length == 0)
{
    Console.WriteLine(Usage);
    return 0;
}

var rest = args[1..];

// Results go beside this project (git ignores them), wherever the command was started from; --artifacts overrides.
var config = DefaultConfig.Instance.WithArtifactsPath(Path.Combine(ProjectDirectory(), "BenchmarkDotNet.Artifacts"));
switch (args[0])
{
    case "lookup":
        BenchmarkRunner.Run<LookupBenchmarks>(config, rest);
        return 0;
    case "frame":
        BenchmarkRunner.Run<FrameBenchmarks>(config, rest);
        return 0;
    case "harness":
#if DEBUG
        Console.Error.WriteLine("warning: this is a Debug build; run with -c Release for figures worth keeping");
#endif
        return FrameHarness.Run(Console.Out);
    case "guide":
        return GuideBench.Run(Console.Out);
    case "art":
        return ArtBench.Run(Console.Out);
    case "art-detail":
        return ArtDetailBench.Run(Console.Out);
    case "art-parallel":
        return ArtParallelBench.Run(Console.Out, rest);
    case "art-warmup":
        return ArtWarmupBench.Run(Console.Out, rest);
    case "art-limits":
        return ArtLimitsBench.Run(Console.Out);
    case "visits":
        return RoomVisitBench.Run(Console.Out);
    case "startup":
        return StartupBench.Run(Console.Out, rest);
    case "drawlist":
        return DrawListDump.Run(Console.Out, rest);
    default:
        Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
        Console.Error.WriteLine(Usage);
        return 2;
}

static string ProjectDirectory([CallerFilePath] string source = "") =>
    Path.GetDirectoryName(source) is { Length: > 0 } dir && Directory.Exists(dir) ? dir : Directory.GetCurrentDirectory();
