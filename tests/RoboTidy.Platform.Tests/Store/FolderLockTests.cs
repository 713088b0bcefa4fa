using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>
/// The folder lock in one process: a second taker finds it in use (the kernel's lock is per open file, so this stands
/// for a second process; the program's own tests run two), it is free again once let go, and a lock file that is not
/// a plain file is refused, never followed. Two real processes and a killed holder are in the program's tests.
/// </summary>
public sealed class FolderLockTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TempFolder _elsewhere = new();

    public void Dispose()
    {
        _folder.Dispose();
        _elsewhere.Dispose();
    }

    [Fact]
    public void A_held_lock_is_in_use_to_a_second_taker_who_learns_the_holder_and_changes_nothing()
    {
        var folder = Path.Combine(_folder.Path, "data");
        using var first = FolderLock.Take(folder, "game.lock");
        Assert.Equal(FolderLockOutcome.Taken, first.Outcome);
        // Read past .NET's own file locks, which the held lock would refuse.
        var written = SafeFile.ReadAll(first.Path, 100, followLinks: false, out _);
        var stamp = File.GetLastWriteTimeUtc(first.Path);

        using var second = FolderLock.Take(folder, "game.lock");

        Assert.Equal(FolderLockOutcome.InUse, second.Outcome);
        Assert.Equal(Environment.ProcessId, second.Holder);
        Assert.Equal(written, SafeFile.ReadAll(first.Path, 100, followLinks: false, out _));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(first.Path));
    }

    [Fact]
    public void A_lock_let_go_can_be_taken_again()
    {
        FolderLock.Take(_folder.Path, "game.lock").Dispose();

        using var again = FolderLock.Take(_folder.Path, "game.lock");

        Assert.Equal(FolderLockOutcome.Taken, again.Outcome);
    }

    public static TheoryData<string> Plants => Plant.All;

    [Theory]
    [MemberData(nameof(Plants))]
    public void A_lock_file_that_is_not_a_plain_file_is_refused_and_left_alone(string kind)
    {
        var path = Path.Combine(_folder.Path, "game.lock");
        Plant.At(kind, path, _elsewhere.Path);
        var before = SafeFile.KindAt(path);

        using var refused = Plant.WithinSeconds(() => FolderLock.Take(_folder.Path, "game.lock"));

        Assert.Equal(FolderLockOutcome.NotAPlainFile, refused.Outcome);
        Assert.Equal(before, SafeFile.KindAt(path));
        Plant.AssertTargetUntouched(kind, _elsewhere.Path);
    }
}
