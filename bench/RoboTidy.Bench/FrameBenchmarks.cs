using BenchmarkDotNet.Attributes;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Bench;

/// <summary>
/// One headless frame of the busy bench scene (2,000 objects, 200 tweens, 50 sequences, a few per-frame handlers),
/// and one draw-list build of the same scene, both in the steady state. The goal is no allocation per operation.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class FrameBenchmarks
{
    private World _world = null!;
    private DrawList _drawList = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = BenchScene.Build();
        _drawList = new DrawList();

        // Grow the draw list's storage to the scene's size before anything is measured.
        for (var i = 0; i < 10; i++)
        {
            _drawList.Build(_world);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchScene.CheckSteady(_world);

    [Benchmark(Description = "World.Step (one frame)")]
    public void Step() => _world.Step();

    [Benchmark(Description = "DrawList.Build")]
    public int BuildDrawList()
    {
        _drawList.Build(_world);
        return _drawList.Items.Count;
    }
}
