using BenchmarkDotNet.Attributes;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Bench;

/// <summary>
/// Named lookup in a small and a huge scene. Lookups go through the name index, so both sizes should cost the same.
/// A missing name is logged once per scene and name; after that first miss it costs only the check of that set.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class LookupBenchmarks
{
    private World _world = null!;
    private string _existing = null!;
    private string _missing = null!;

    [Params(100, 100_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { CanvasSize = Game.GameSetup.CanvasSize, Seed = 1 });
        _world.Log.KeepLines = false;

        // Groups of a hundred under a root each, two levels deep, every name distinct.
        GameObject? group = null;
        for (var i = 0; i < Objects; i++)
        {
            if (i % 100 == 0)
            {
                group = _world.CreateObject($"obj_{i}");
            }
            else
            {
                _world.CreateObject($"obj_{i}", group);
            }
        }

        // A separate string instance, as a name read from content would be: the index compares text, not references.
        _existing = new string($"obj_{Objects / 2 + 1}".AsSpan());
        _missing = new string("no_such_object".AsSpan());
        if (_world.Find(_existing) is null || _world.NameIndex.Count != Objects)
        {
            throw new InvalidOperationException("lookup scene is not as expected");
        }

        // The first miss writes its log line; the benchmark measures the misses after it.
        _world.Find(_missing);
    }

    [Benchmark(Description = "World.Find, existing")]
    public GameObject? FindExisting() => _world.Find(_existing);

    [Benchmark(Description = "World.Find, missing")]
    public GameObject? FindMissing() => _world.Find(_missing);

    [Benchmark(Description = "NameIndex.First, existing")]
    public GameObject? FirstExisting() => _world.NameIndex.First(_existing);

    [Benchmark(Description = "NameIndex.First, missing")]
    public GameObject? FirstMissing() => _world.NameIndex.First(_missing);
}
