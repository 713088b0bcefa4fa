/*
 * Breaks a small real disk under the store, the settings and the log, and checks that they survive
 * it and recover. xUnit makes a new instance for each case, so each mounts a SmallDisk of its own,
 * or is skipped where that cannot be done. The two theories take the same path: open while the
 * disk is healthy, Break it, try to save, Mend it, save again without setting the value a second
 * time, then reopen to read what reached the disk.
 */
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>
/// A full or read-only disk under the game's files: nothing throws, the old files stay as they were, the progress
/// and the settings say why they could not save in a player's words, and all is saved once the disk has room again.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly SmallDisk _disk = new();
    private readonly DebugLog _log = new();

    public void Dispose() => _disk.Dispose();

    /// <summary>
    /// Any word but "full" makes the disk read-only; Mend has to be given the same word, or it
    /// undoes the wrong fault.
    /// </summary>
    private void Break(string how)
    {
        if (how == "full")
        {
            _disk.Fill();
        }
        else
        {
            _disk.ReadOnly(true);
        }
    }

    private void Mend(string how)
    {
        if (how == "full")
        {
            _disk.Free();
        }
        else
        {
            _disk.ReadOnly(false);
        }
    }

    [Theory]
    [InlineData("full", SaveProblem.DiskFull)]
    [InlineData("read-only", SaveProblem.NotWritable)]
    public void Progress_that_cannot_be_saved_says_why_keeps_the_old_file_and_is_saved_once_the_disk_mends(string how, string reason)
    {
        var store = StoreTestSupport.OpenAt(_disk.Path, _log);
        store.SetInt("LevelCompleted", 1);
        store.Flush();
        // These bytes, holding LevelCompleted 1, are the yardstick: the failed save of 2 must
        // leave them exactly so, with no temporary file beside them.
        var old = File.ReadAllBytes(store.FilePath);
        Break(how);

        store.SetInt("LevelCompleted", 2);
        store.EndOfFrame();

        Assert.Equal(reason, store.SaveProblem?.Reason);
        Assert.Equal(old, File.ReadAllBytes(store.FilePath));
        Assert.DoesNotContain(Directory.EnumerateFiles(_disk.Path), f => f.Contains(".tmp-", StringComparison.Ordinal));
        Mend(how);
        // No SetInt comes before this: the 2 that could not be saved must still be waiting in the
        // store.
        store.Flush();
        Assert.Null(store.SaveProblem);
        Assert.Equal(2, StoreTestSupport.OpenAt(_disk.Path, new DebugLog()).GetInt("LevelCompleted"));
    }

    [Theory]
    [InlineData("full", SaveProblem.DiskFull)]
    [InlineData("read-only", SaveProblem.NotWritable)]
    public void Settings_that_cannot_be_saved_say_why_and_are_saved_once_the_disk_mends(string how, string reason)
    {
        var mute = UserSetting.Toggle("mute", false);
        var settings = UserSettings.Open(_disk.Path, [mute], _log);
        Break(how);

        settings.SetOn(mute, true);

        Assert.False(settings.Save());
        Assert.Equal(reason, settings.SaveProblem?.Reason);
        Mend(how);
        Assert.True(settings.Save());
        Assert.Null(settings.SaveProblem);
        Assert.True(UserSettings.Open(_disk.Path, [mute], new DebugLog()).IsOn(mute));
    }

    [Fact]
    public void A_log_on_a_full_disk_loses_lines_but_never_throws_not_even_as_it_closes()
    {
        var path = Path.Combine(_disk.Path, "robotidy.log");
        var log = RotatingLogFile.Open(path, maxBytes: 64 * 1024);
        log.WriteLine("before");
        _disk.Fill();

        // The text alone comes to about 18 KB: more than the usual 4 KiB page, so writes do hit
        // the full disk, yet under the 64 KiB limit given to Open.
        for (var i = 0; i < 300; i++)
        {
            log.WriteLine($"line {i} on a full disk, past the page the file already has");
        }

        // The crash at exit was here: closing a stream that still held the lines the disk had refused.
        log.Dispose();

        _disk.Free();
        using (var again = RotatingLogFile.Open(path, maxBytes: 64 * 1024))
        {
            again.WriteLine("after");
        }

        var text = File.ReadAllText(path);
        Assert.Contains("before", text, StringComparison.Ordinal);
        Assert.Contains("after", text, StringComparison.Ordinal);
    }
}
