using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

public sealed class DirectorySyncTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Failures are swallowed by design, so a libc that silently fails to load would go unnoticed without this.
    [Fact]
    public void Folder_sync_really_reaches_the_system_on_unix()
    {
        bool unix = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

        Assert.Equal(unix, DirectorySync.TrySync(_folder.Path));
        Assert.False(DirectorySync.TrySync(Path.Combine(_folder.Path, "missing")));
    }
}
