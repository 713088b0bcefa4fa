using BenchmarkDotNet.Running;
using RoboTidy.Bench;

// dotnet run -c Release --project bench/RoboTidy.Bench -- lookup|frame|harness [BenchmarkDotNet options]
const string Usage = """
    usage: dotnet run -c Release --project bench/RoboTidy.Bench -- <what> [BenchmarkDotNet options]

      lookup    World.Find and NameIndex.First in scenes of 100 and 100,000 objects (BenchmarkDotNet)
      frame     one headless frame and one draw-list build of the 2,000-object bench scene,
                with allocated bytes (BenchmarkDotNet, memory diagnoser)
      harness   quick frame-time check without BenchmarkDotNet: mean, p50, p99 and bytes per frame
    """;

if (args.Length == 0)
{
    Console.WriteLine(Usage);
    return 0;
}

var rest = args[1..];
switch (args[0])
{
    case "lookup":
        BenchmarkRunner.Run<LookupBenchmarks>(args: rest);
        return 0;
    case "frame":
        BenchmarkRunner.Run<FrameBenchmarks>(args: rest);
        return 0;
    case "harness":
#if DEBUG
        Console.Error.WriteLine("warning: this is a Debug build; run with -c Release for figures worth keeping");
#endif
        return FrameHarness.Run(Console.Out);
    default:
        Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
        Console.Error.WriteLine(Usage);
        return 2;
}
