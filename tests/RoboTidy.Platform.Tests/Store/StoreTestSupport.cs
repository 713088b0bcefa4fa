using System.Text;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>A fresh folder under the temp directory, removed (permissions restored first) when the test ends.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "robotidy-store-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Where the store keeps its file when opened on <see cref="Path"/>.</summary>
    public string StoreFile => System.IO.Path.Combine(Path, FileIntStore.FileName);

    public string[] FileNames() =>
        Directory.EnumerateFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                foreach (string dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
                {
                    File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }

            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>Helpers shared by the store tests.</summary>
internal static class StoreTestSupport
{
    /// <summary>The application the test stores belong to; their files start "robotidy-progress 1", as the game's do.</summary>
    public const string AppName = "RoboTidy";

    public static readonly ProgressFileFormat Format = new(AppName);

    public static readonly DateTime FixedUtc = new(2026, 12, 23, 1, 2, 3, DateTimeKind.Utc);

    public const string FixedBackupSuffix = ".corrupt-20261223010203";

    public static FileIntStore OpenAt(string directory, DebugLog log) => FileIntStore.Open(AppName, directory, log, () => FixedUtc);

    /// <summary>Text with the checksum line it needs, for files that are well-sealed but wrong inside.</summary>
    public static byte[] Sealed(string body)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        return [.. bytes, .. Encoding.ASCII.GetBytes($"crc32 {Crc32.Compute(bytes):X8}\n")];
    }

    /// <summary>A typical saved file: the game's two keys plus one that needs escaping, so it has some length to cut.</summary>
    public static byte[] ValidFile() => StoreTestSupport.Format.Encode(
    [
        new("LevelCompleted", 3),
        new("load", 0),
        new("odd key=%", -42),
    ]);
}
