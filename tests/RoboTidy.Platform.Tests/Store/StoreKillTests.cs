using System.Diagnostics;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>
/// A writer process killed at random moments mid-save must always leave a readable file holding one of its saves:
/// this is what the temporary-file-and-rename dance is for.
/// </summary>
public sealed class StoreKillTests : IDisposable
{
    /// <summary>Kills in all: several folders, each killed in turn, so the kills overlap in time.</summary>
    private const int Rounds = 20;

    private const int Chains = 4;

    private readonly TempFolder[] _folders = Enumerable.Range(0, Chains).Select(_ => new TempFolder()).ToArray();
    private readonly TempFolder _writerFolder = new();

    public void Dispose()
    {
        foreach (var folder in _folders)
        {
            folder.Dispose();
        }

        _writerFolder.Dispose();
    }

    // Same rule as the writer's KillWriterKeys.Companion: a save mixing two versions of the file would break it.
    private static int Companion(int value) => unchecked((value * 7919) ^ 0x5A5A);

    [Fact]
    public async Task Killing_the_writer_at_any_moment_leaves_a_whole_save()
    {
        string writer = KillWriterBuild.SetUpIn(_writerFolder.Path);
        int seed = Environment.TickCount;

        // Each folder sees a chain of writers, each killed mid-save and followed by the next; the chains run side by
        // side, which also puts the kills under the load of other processes saving at the same moment.
        await Task.WhenAll(_folders.Select((folder, chain) => KillChain(writer, folder, Rounds / Chains, new Random(seed + chain), $"chain {chain}, seed {seed}")));
    }

    private static async Task KillChain(string writer, TempFolder folder, int rounds, Random random, string chain)
    {
        int lastSeen = 0;
        for (int round = 0; round < rounds; round++)
        {
            string context = $"{chain}, round {round}";
            using var child = Process.Start(new ProcessStartInfo(KillWriterBuild.DotnetHost(), [writer, folder.Path])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            var stderr = child.StandardError.ReadToEndAsync();
            try
            {
                string? started = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(15));
                if (started is null)
                {
                    // Only now may stderr be awaited: it ends when the child does.
                    Assert.Fail($"{context}: writer exited early: {await stderr}");
                }

                // The writer picks up where the last killed one left off.
                Assert.Equal($"writing {lastSeen + 1}", started);

                await Task.Delay(random.Next(5, 81));
            }
            finally
            {
                child.Kill(); // SIGKILL on Unix: no chance to finish the save or clean up
                await child.WaitForExitAsync();
            }

            string reported = await stderr;
            Assert.True(reported.Length == 0, $"{context}: writer reported: {reported}");

            var log = new DebugLog();
            var store = FileIntStore.Open(StoreTestSupport.AppName, folder.Path, log);
            int load = store.GetInt("load");

            Assert.True(log.Pending.Count == 0, $"{context}: {string.Join(" | ", log.Pending)}");
            Assert.True(load > lastSeen, $"{context}: load {load} is not past {lastSeen}");
            Assert.Equal(Companion(load), store.GetInt("LevelCompleted"));
            Assert.Equal(2, store.Snapshot().Count);
            lastSeen = load;
        }

        // The last Open swept away whatever temporary file the final kill left.
        Assert.Equal([FileIntStore.FileName], folder.FileNames());
    }
}

/// <summary>
/// Finds the built kill writer next to this test project's output (building it first if it is missing or older than
/// its source) and sets it up in a folder of its own beside this test run's RoboTidy.Platform.dll, so the child runs
/// exactly the store code under test even when the writer's own copy is from another build.
/// </summary>
internal static class KillWriterBuild
{
    private const string ProjectName = "RoboTidy.StoreKillWriter";
    private static readonly Lazy<string> Built = new(LocateOrBuild);

    /// <summary>Copies the writer into <paramref name="folder"/> and returns the dll to run.</summary>
    public static string SetUpIn(string folder)
    {
        string builtDll = Built.Value;
        foreach (string suffix in new[] { ".dll", ".runtimeconfig.json", ".deps.json" })
        {
            File.Copy(Path.ChangeExtension(builtDll, null) + suffix, Path.Combine(folder, ProjectName + suffix));
        }

        File.Copy(Path.Combine(AppContext.BaseDirectory, "RoboTidy.Platform.dll"), Path.Combine(folder, "RoboTidy.Platform.dll"));
        return Path.Combine(folder, ProjectName + ".dll");
    }

    /// <summary>The dotnet host running these tests, so the child uses the same runtime.</summary>
    public static string DotnetHost()
    {
        string? current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }

        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
    }

    private static string LocateOrBuild()
    {
        // The tests run from tests/RoboTidy.Platform.Tests/bin/<configuration>/<framework>/.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name;
        string configuration = output.Parent!.Name;
        string testsFolder = output.Parent.Parent!.Parent!.Parent!.FullName;
        string project = Path.Combine(testsFolder, ProjectName, ProjectName + ".csproj");
        string dll = Path.Combine(testsFolder, ProjectName, "bin", configuration, framework, ProjectName + ".dll");
        Assert.True(File.Exists(project), $"kill writer project not found at {project}");

        if (!IsCurrent(dll, project))
        {
            Build(project, configuration);
            Assert.True(IsCurrent(dll, project), $"building {project} did not produce a current {dll}");
        }

        return dll;
    }

    private static bool IsCurrent(string dll, string project)
    {
        if (!File.Exists(dll))
        {
            return false;
        }

        var built = File.GetLastWriteTimeUtc(dll);
        return Directory.EnumerateFiles(Path.GetDirectoryName(project)!, "*.cs*", SearchOption.TopDirectoryOnly)
            .All(source => File.GetLastWriteTimeUtc(source) <= built);
    }

    private static void Build(string project, string configuration)
    {
        string lastOutput = "";
        // A second try covers a clash with another build over shared obj folders.
        for (int attempt = 0; attempt < 2; attempt++)
        {
            using var build = Process.Start(new ProcessStartInfo(DotnetHost(), ["build", project, "-c", configuration, "--nologo", "-v", "q"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
            var stdout = build.StandardOutput.ReadToEndAsync();
            var stderr = build.StandardError.ReadToEndAsync();
            if (!build.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                build.Kill(entireProcessTree: true);
            }

            build.WaitForExit();
            if (build.ExitCode == 0)
            {
                return;
            }

            lastOutput = stdout.Result + stderr.Result;
        }

        Assert.Fail($"could not build {project}:\n{lastOutput}");
    }
}
