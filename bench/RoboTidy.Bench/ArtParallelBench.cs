using System.Collections.Concurrent;
using System.Diagnostics;
using RoboTidy.Desktop.Rendering;
using RoboTidy.Platform.Content;

namespace RoboTidy.Bench;

/// <summary>
/// Why a scene's art takes longer in parallel than its largest file: each scene's sprites parsed and drawn on the
/// thread pool as the window does (Parallel.ForEach over an array, the way SpriteTextures.Prepare hands them out),
/// and the same with the largest files first and one file at a time per worker; with the sum of the per-file
/// times, the slowest file, and the garbage collections and GC pause time during the scene. Three passes over all
/// scenes in one process, alternating which way goes first.
/// </summary>
public static class ArtParallelBench
{
    public static int Run(TextWriter output, IReadOnlyList<string> args)
    {
        // An optional cap on the workers for the "largest first" way (default: as many as the pool gives), and
        // "nogc": each scene inside GC.TryStartNoGCRegion, so that no collection stops the workers.
        var noGc = args.Contains("nogc");
        var workers = args.FirstOrDefault(a => a != "nogc") is { } n ? int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) : -1;
        var folder = new ContentFolder(ContentFolder.FindDefault() ?? throw new InvalidOperationException("no content folder found"));
        var scenes = Directory.EnumerateFiles(folder.ScenesDir, "*.json").Order(StringComparer.Ordinal)
            .Select(f => (Name: Path.GetFileNameWithoutExtension(f), Files: ArtBench.SpritesOf(f).Select(folder.SpritePath).Where(File.Exists).ToArray()))
            .ToList();
        output.WriteLine($"{Environment.ProcessorCount} processors; server GC {System.Runtime.GCSettings.IsServerGC}; largest first on {(workers > 0 ? workers.ToString(System.Globalization.CultureInfo.InvariantCulture) : "all")} workers{(noGc ? "; each scene in a no-GC region" : "")}");
        for (var pass = 1; pass <= 3; pass++)
        {
            output.WriteLine($"pass {pass}:");
            foreach (var (name, files) in scenes)
            {
                var ways = pass % 2 == 1 ? new[] { false, true } : new[] { true, false };
                foreach (var balanced in ways)
                {
                    output.WriteLine($"  {name,-16} {(balanced ? "largest first, one at a time" : "as the window does   "),-28} {Measure(files, balanced, workers, noGc)}");
                }
            }
        }

        return 0;
    }

    private static string Measure(string[] files, bool balanced, int workers, bool noGc)
    {
        const float Scale = 800f / 900f;
        var times = new ConcurrentBag<(double Ms, string File)>();
        var gen0 = GC.CollectionCount(0);
        var gen2 = GC.CollectionCount(2);
        var pause = GC.GetTotalPauseDuration();
        var allocated = GC.GetTotalAllocatedBytes();
        var wall = Stopwatch.StartNew();
        var region = noGc && GC.TryStartNoGCRegion(240L << 20);
        void One(string path)
        {
            var watch = Stopwatch.StartNew();
            using var art = SvgArt.Load(path, out _);
            if (art is not null)
            {
                art.Rasterise(Math.Max(1, (int)Math.Ceiling(art.Bounds.Width * Scale)), Math.Max(1, (int)Math.Ceiling(art.Bounds.Height * Scale)), out _)?.Dispose();
            }

            times.Add((watch.Elapsed.TotalMilliseconds, Path.GetFileNameWithoutExtension(path)));
        }

        if (balanced)
        {
            var order = files.OrderByDescending(f => new FileInfo(f).Length).ToArray();
            Parallel.ForEach(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), new ParallelOptions { MaxDegreeOfParallelism = workers }, One);
        }
        else
        {
            Parallel.ForEach(files, One);
        }

        var ms = wall.Elapsed.TotalMilliseconds;
        if (region && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion)
        {
            GC.EndNoGCRegion();
        }

        var slowest = times.MaxBy(t => t.Ms);
        return FormattableString.Invariant(
            $"wall {ms,4:0} ms; sum {times.Sum(t => t.Ms),5:0} ms; slowest {slowest.File} {slowest.Ms:0} ms; {(GC.GetTotalAllocatedBytes() - allocated) / 1e6,4:0} MB allocated; gen0 {GC.CollectionCount(0) - gen0}, gen2 {GC.CollectionCount(2) - gen2}, GC pauses {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0} ms");
    }
}
