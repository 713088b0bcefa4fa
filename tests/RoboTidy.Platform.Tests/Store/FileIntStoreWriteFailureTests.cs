/*
 * Drives the progress store into saves that cannot succeed: blocked paths, a full disk, an
 * oversized file, a folder without write access and files that cannot be read or moved. Each test
 * stages the trouble in a temporary folder, changes values, and lets EndOfFrame or Flush attempt
 * the save. It then checks the store's memory, the bytes on disk, the leftover temporary files and
 * the log. Where the trouble can be cleared, a further Flush must save the kept values, and a
 * newly opened store proves what really reached the disk.
 */
using System.Runtime.Versioning;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>Saves that cannot happen: the old file stays intact, the game keeps its values and runs on, one log line says why.</summary>
public sealed class FileIntStoreWriteFailureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so folder and log start empty; the exact counts of
    /// log lines depend on that.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Assert.Single fails on no line as well as on two. The text stops at the opening bracket
    /// because the reason differs by case, so callers check that themselves.
    /// </summary>
    private static void AssertOneSaveFailureLine(DebugLog log, string storeFile)
    {
        string line = Assert.Single(log.Pending).Text;
        Assert.StartsWith($"could not save progress file {storeFile} (", line);
    }

    /// <summary>
    /// Looks only in the test's own folder. A test that may be running on the small disk has to
    /// search the folder it was given.
    /// </summary>
    private string[] TempFiles() => _folder.FileNames().Where(n => n.Contains(".tmp-", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// These names select the branches in PlaceObstacle and RemoveObstacle. A new one needs a
    /// branch in both, since an unknown name is placed as a folder but removed as a file.
    /// </summary>
    public static TheoryData<string> Obstacles => new()
    {
        "data folder is a file",
        "a parent of the data folder is a file",
        "progress file is a folder",
    };

    /// <summary>Builds the obstacle and returns the data folder to open.</summary>
    private string PlaceObstacle(string obstacle)
    {
        string blocker = Path.Combine(_folder.Path, "blocker");
        switch (obstacle)
        {
            case "data folder is a file":
                File.WriteAllText(blocker, "in the way");
                return blocker;
            case "a parent of the data folder is a file":
                File.WriteAllText(blocker, "in the way");
                // This path runs through a plain file, so the data folder can be neither found nor
                // created.
                return Path.Combine(blocker, "robotidy");
            default:
                // A folder with the progress file's own name leaves the data folder usable but
                // stops the file from being put in place.
                Directory.CreateDirectory(Path.Combine(_folder.Path, FileIntStore.FileName));
                return _folder.Path;
        }
    }

    private void RemoveObstacle(string obstacle)
    {
        if (obstacle == "progress file is a folder")
        {
            // Deletes only an empty folder, so it would throw if a save had left something inside.
            Directory.Delete(Path.Combine(_folder.Path, FileIntStore.FileName));
        }
        else
        {
            File.Delete(Path.Combine(_folder.Path, "blocker"));
        }
    }

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Blocked_save_is_reported_once_retried_on_change_and_saved_once_clear(string obstacle)
    {
        string dataDir = PlaceObstacle(obstacle);
        // Opening must work even though the path is blocked; the trouble shows only when a save is
        // tried.
        var store = FileIntStore.Open(StoreTestSupport.AppName, dataDir, _log);
        string storeFile = store.FilePath;

        store.SetInt("load", 5);
        store.EndOfFrame();

        AssertOneSaveFailureLine(_log, storeFile);
        // The failed save must not cost the player the value: it stays in memory and is marked as
        // unsaved.
        Assert.Equal(5, store.GetInt("load"));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(1, store.WriteAttempts);
        Assert.Empty(TempFiles());

        // Idle frames do not hammer the disk with attempts that will fail the same way.
        for (int frame = 0; frame < 100; frame++)
        {
            store.EndOfFrame();
        }

        Assert.Equal(1, store.WriteAttempts);

        // A new change and the final Flush each try again; the repeated failure is not logged again.
        store.SetInt("load", 6);
        store.EndOfFrame();
        store.EndOfFrame();
        store.Flush();
        // One attempt from before, one at the first frame end after the change and one from Flush
        // make 3; the second frame end has nothing new to try.
        Assert.Equal(3, store.WriteAttempts);
        Assert.Single(_log.Pending);
        Assert.Empty(TempFiles());

        RemoveObstacle(obstacle);
        // No value has changed since the last failure, so this shows that Flush retries whatever
        // is still unsaved.
        store.Flush();

        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(6, FileIntStore.Open(StoreTestSupport.AppName, dataDir, _log).GetInt("load"));
        // Failure and recovery get one line each. The reopening just above used the same log, so
        // it must have added nothing.
        Assert.Equal(2, _log.Pending.Count);
        Assert.Contains("saved again", _log.Pending[1].Text);
    }

    [Fact]
    public void Full_disk_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        byte[] oldFile = SaveOldFile(_folder.Path);
        var store = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);
        string? tempSeen = null;
        // The hook is handed the temporary file's path and throws in the middle of the save, as a
        // full disk would. The message quotes that path on purpose, for the check on the log text
        // below.
        store.BeforeTempFlush = temp =>
        {
            tempSeen = temp;
            throw new IOException($"No space left on device : '{temp}'");
        };

        // Ten changes, each followed by a frame end, give ten attempts and leave 19 as the value
        // in memory.
        for (int value = 10; value < 20; value++)
        {
            store.SetInt("load", value);
            store.EndOfFrame();
        }

        Assert.NotNull(tempSeen);
        Assert.Equal(oldFile, File.ReadAllBytes(_folder.StoreFile));
        Assert.Empty(TempFiles());
        Assert.Equal(19, store.GetInt("load"));
        Assert.Equal(10, store.WriteAttempts);
        // Each attempt used a different temporary name, yet the failure is said once.
        AssertOneSaveFailureLine(_log, _folder.StoreFile);
        Assert.Contains("No space left on device", _log.Pending[0].Text);
        // The temporary name differs at each attempt; in the log text it would make the same
        // failure look new every time.
        Assert.DoesNotContain(Path.GetFileName(tempSeen), _log.Pending[0].Text);

        // A reopen now (the game crashed while the disk was full) finds the last good save.
        Assert.Equal(1, FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, new DebugLog()).GetInt("load"));

        store.BeforeTempFlush = null;
        store.Flush();
        Assert.Equal(19, FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log).GetInt("load"));
        // The two keys are load and LevelCompleted: the second was never touched here and must
        // survive from the old file.
        Assert.Equal(2, store.Snapshot().Count);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(5000, false)]
    public void A_save_larger_than_the_reader_accepts_is_refused_and_the_old_file_kept(int bytesOverLimit, bool saved)
    {
        byte[] oldFile = SaveOldFile(_folder.Path);
        // Opened on the old file, so its two entries are written again with the long key and count
        // towards the size.
        var store = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);
        // One key of plain letters: the file is its header, "key=7\n" and the checksum line.
        int fixedPart = StoreTestSupport.Format.Encode([new("k", 7), new("LevelCompleted", 2), new("load", 1)]).Length - 1;
        // Encoding the same entries with a one-letter key and taking off that letter gives the
        // size of everything else. The key fills the rest, so the file comes to the limit plus
        // bytesOverLimit: 0 lands exactly on it and must be saved, 1 is a single byte too long.
        string key = new('k', ProgressFileFormat.MaxFileBytes + bytesOverLimit - fixedPart);

        store.SetInt(key, 7);
        store.EndOfFrame();
        // 8 is as wide as 7, so the file size does not change.
        store.SetInt(key, 8); // a later change and the final save are refused the same way, without another line
        store.EndOfFrame();
        store.Flush();

        var reopened = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, new DebugLog());
        Assert.Equal(8, store.GetInt(key));
        Assert.Empty(TempFiles());
        if (saved)
        {
            // Confirms the arithmetic above: the accepted file is exactly as long as the limit
            // allows.
            Assert.Equal(ProgressFileFormat.MaxFileBytes, new FileInfo(_folder.StoreFile).Length);
            Assert.Equal(8, reopened.GetInt(key));
            Assert.Empty(_log.Pending);
        }
        else
        {
            Assert.Equal(oldFile, File.ReadAllBytes(_folder.StoreFile));
            Assert.Equal((2, 1), (reopened.GetInt("LevelCompleted"), reopened.GetInt("load")));
            Assert.True(store.HasUnsavedChanges);
            AssertOneSaveFailureLine(_log, _folder.StoreFile);
            Assert.Contains($"more than the {ProgressFileFormat.MaxFileBytes} bytes", _log.Pending[0].Text);
        }
    }

    /// <summary>
    /// A data folder that cannot be written once <paramref name="prepare"/> has put its files there: its mode bits taken
    /// away where they hold, or (for root, who writes through mode bits, as CI runs) a small disk of its own remounted
    /// read-only. The disk, when one is used, is to be disposed by the caller.
    /// </summary>
    [UnsupportedOSPlatform("windows")]
    private string UnwritableFolder(Action<string> prepare, UnixFileMode mode, out SmallDisk? disk)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Windows has no folder mode bits to take away, nor a small disk to remount");
        disk = null;
        // The files must go in before the rights are taken away, as they could not be written
        // afterwards.
        prepare(_folder.Path);
        File.SetUnixFileMode(_folder.Path, mode);
        // Tries a real write instead of asking who the user is, because mode bits do not stop
        // root.
        if (!CanWriteInto(_folder.Path))
        {
            return _folder.Path;
        }

        File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        disk = new SmallDisk(); // skipped, saying why, where no small disk can be mounted
        // This is the second run of prepare, so it must be repeatable, and whatever it captures
        // has to come from this last run.
        prepare(disk.Path);
        disk.ReadOnly(true);
        Assert.False(CanWriteInto(disk.Path), "the small disk is read-only");
        return disk.Path;
    }

    /// <summary>
    /// Writes a good save with load 1 and LevelCompleted 2 and returns its bytes for comparison. It
    /// logs to a log of its own, so the test's log holds only what the test causes.
    /// </summary>
    private byte[] SaveOldFile(string folder)
    {
        var store = FileIntStore.Open(StoreTestSupport.AppName, folder, new DebugLog());
        store.SetInt("load", 1);
        store.SetInt("LevelCompleted", 2);
        store.Flush();
        return File.ReadAllBytes(Path.Combine(folder, FileIntStore.FileName));
    }

    [Fact]
    [UnsupportedOSPlatform("windows")] // each says so and is skipped there first
    public void Read_only_folder_keeps_the_old_file()
    {
        // Filled in by the callback below. If that runs twice, the later bytes win, and they
        // belong to the folder that is returned.
        byte[] oldFile = [];
        var folder = UnwritableFolder(
            f => oldFile = SaveOldFile(f),
            UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute,
            out var disk);
        // The disk is null when mode bits were enough, and using accepts null.
        using (disk)
        {
            var file = Path.Combine(folder, FileIntStore.FileName);
            var store = FileIntStore.Open(StoreTestSupport.AppName, folder, _log);
            store.SetInt("load", 77);
            store.EndOfFrame();
            store.Flush();

            Assert.Equal(77, store.GetInt("load"));
            Assert.True(store.HasUnsavedChanges);
            // The frame end and the Flush both fail for the same reason, and still only one line
            // may appear.
            AssertOneSaveFailureLine(_log, file);
            Assert.Equal(oldFile, File.ReadAllBytes(file));
            Assert.DoesNotContain(Directory.GetFiles(folder), n => n.Contains(".tmp-", StringComparison.Ordinal));
        }
    }

    [Fact]
    [UnsupportedOSPlatform("windows")] // each says so and is skipped there first
    public void Corrupt_file_that_cannot_be_moved_aside_is_never_overwritten()
    {
        // Sixty-four zero bytes, which the store has to treat as a damaged progress file.
        byte[] damaged = new byte[64];
        var folder = UnwritableFolder(f => File.WriteAllBytes(Path.Combine(f, FileIntStore.FileName), damaged), UnixFileMode.UserRead | UnixFileMode.UserExecute, out var disk);
        using (disk)
        {
            var store = FileIntStore.Open(StoreTestSupport.AppName, folder, _log);
            store.SetInt("load", 3);
            store.EndOfFrame();
            store.Flush();

            string line = Assert.Single(_log.Pending).Text;
            Assert.Contains("could not be moved aside", line);
            // Not even an attempt is allowed: the damaged file is still in its place, and a save
            // would replace the only copy. The values live on in memory only.
            Assert.Equal(0, store.WriteAttempts);
            Assert.Equal(3, store.GetInt("load"));
            Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(folder, FileIntStore.FileName)));
        }
    }

    [Fact]
    [UnsupportedOSPlatform("windows")] // each says so and is skipped there first
    public void File_without_read_permission_is_set_aside_like_a_damaged_one()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "Windows has no file mode bits to take away");
        byte[] oldFile = SaveOldFile(_folder.Path);
        // Taken away only after the save, so that a sound file exists which cannot be read.
        File.SetUnixFileMode(_folder.StoreFile, UnixFileMode.None);
        Assert.SkipWhen(CanRead(_folder.StoreFile), "running as root, every file can be read whatever its mode, so an unreadable one cannot be staged");

        // Opened through the support helper so that the backup gets a fixed suffix and its full
        // name can be checked.
        var store = StoreTestSupport.OpenAt(_folder.Path, _log);

        Assert.Empty(store.Snapshot());
        string backup = _folder.StoreFile + StoreTestSupport.FixedBackupSuffix;
        Assert.EndsWith($"the old file was kept as {backup}", Assert.Single(_log.Pending).Text);
        // The file kept its mode when it was moved aside, so reading has to be allowed again
        // before its bytes can be compared.
        File.SetUnixFileMode(backup, UnixFileMode.UserRead);
        Assert.Equal(oldFile, File.ReadAllBytes(backup));
    }

    /// <summary>
    /// Only a denied access counts as unreadable; another error, such as a missing file, is thrown
    /// on and fails the test.
    /// </summary>
    private static bool CanRead(string file)
    {
        try
        {
            File.ReadAllBytes(file);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Writes and removes a probe file, leaving the folder as it was. Both exceptions mean no,
    /// because a refusal by mode bits and one by a read-only disk need not surface as the same
    /// type.
    /// </summary>
    private static bool CanWriteInto(string folder)
    {
        string probe = Path.Combine(folder, "probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
