/*
 * Puts each kind of Plant at the path of a progress, settings or log file, or of a file opened
 * through SafeFile, and then opens it as the game would. The plant sits in _folder and a link's
 * target in _elsewhere, so a write through the link would show up there. In the theories the opens
 * run inside Plant.WithinSeconds, so one that blocks on a pipe fails the test instead of hanging
 * the run. The last test is the counterpart, with plain files and a link followed on request.
 */
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>
/// Something planted where the game keeps a file (a link, a pipe, a device) is never followed, written through or
/// waited on: the progress and the settings set it aside and start fresh, the log refuses it; start-up never blocks.
/// </summary>
public sealed class PlantedFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TempFolder _elsewhere = new();
    private readonly DebugLog _log = new();

    public void Dispose()
    {
        _folder.Dispose();
        _elsewhere.Dispose();
    }

    public static TheoryData<string> Plants => Plant.All;

    [Theory]
    [MemberData(nameof(Plants))]
    public void The_progress_file_sets_a_plant_aside_and_saves_a_plain_file_in_its_place(string kind)
    {
        Plant.At(kind, _folder.StoreFile, _elsewhere.Path);

        var store = Plant.WithinSeconds(() => StoreTestSupport.OpenAt(_folder.Path, _log));
        store.SetInt("LevelCompleted", 2);
        store.Flush();

        Assert.Equal(FileKind.File, SafeFile.KindAt(store.FilePath));
        Assert.Null(store.SaveProblem);
        // The backup's name is known beforehand because OpenAt gives the store a clock fixed at
        // FixedUtc, the time FixedBackupSuffix spells out.
        Assert.Contains(FileIntStore.FileName + StoreTestSupport.FixedBackupSuffix, _folder.FileNames());
        Assert.Contains(_log.Pending, l => l.Text.Contains("not a plain file, and was not followed", StringComparison.Ordinal));
        Plant.AssertTargetUntouched(kind, _elsewhere.Path);
    }

    [Theory]
    [MemberData(nameof(Plants))]
    public void The_settings_file_sets_a_plant_aside_and_saves_a_plain_file_in_its_place(string kind)
    {
        var file = Path.Combine(_folder.Path, UserSettings.FileName);
        Plant.At(kind, file, _elsewhere.Path);
        var mute = UserSetting.Toggle("mute", false);

        var settings = Plant.WithinSeconds(() => UserSettings.Open(_folder.Path, [mute], _log, () => StoreTestSupport.FixedUtc));
        settings.SetOn(mute, true);

        Assert.True(settings.Save());
        Assert.Equal(FileKind.File, SafeFile.KindAt(file));
        Assert.Contains(UserSettings.FileName + StoreTestSupport.FixedBackupSuffix, _folder.FileNames());
        Plant.AssertTargetUntouched(kind, _elsewhere.Path);
    }

    [Theory]
    [MemberData(nameof(Plants))]
    public void The_log_file_refuses_a_plant_and_leaves_it_as_it_is(string kind)
    {
        var file = Path.Combine(_folder.Path, "robotidy.log");
        Plant.At(kind, file, _elsewhere.Path);
        var before = SafeFile.KindAt(file);

        // Record.Exception hands the refusal back as a value; thrown inside the task, it would
        // arrive wrapped in an AggregateException. Should the open succeed, Dispose closes the
        // file, the result is null and the type check fails.
        var refused = Plant.WithinSeconds(() => Record.Exception(() => RotatingLogFile.Open(file).Dispose()));

        Assert.Equal(before, Assert.IsType<NotAPlainFileException>(refused).Kind);
        Assert.Equal(before, SafeFile.KindAt(file));
        Plant.AssertTargetUntouched(kind, _elsewhere.Path);
    }

    [Theory]
    [MemberData(nameof(Plants))]
    public void Opening_to_read_or_to_add_to_a_plant_is_refused_without_waiting(string kind)
    {
        var file = Path.Combine(_folder.Path, "thing");
        Plant.At(kind, file, _elsewhere.Path);

        // A named pipe can block from either end, a reader until a writer comes and a writer until
        // a reader does, so both ways of opening are tried, each with its own time limit.
        var reading = Plant.WithinSeconds(() => Record.Exception(() => SafeFile.OpenRead(file).Dispose()));
        var adding = Plant.WithinSeconds(() => Record.Exception(() => SafeFile.OpenAppend(file).Dispose()));

        Assert.IsType<NotAPlainFileException>(reading);
        Assert.IsType<NotAPlainFileException>(adding);
        Plant.AssertTargetUntouched(kind, _elsewhere.Path);
    }

    [Fact]
    public void A_plain_file_is_read_and_added_to_and_a_link_may_be_followed_when_asked()
    {
        var file = Path.Combine(_folder.Path, "plain.txt");
        using (var add = SafeFile.OpenAppend(file))
        {
            add.Write("one\n"u8);
        }

        // The second open must add at the end: were the file truncated, only "two" would be left.
        using (var add = SafeFile.OpenAppend(file))
        {
            add.Write("two\n"u8);
        }

        Assert.Equal("one\ntwo\n", File.ReadAllText(file));
        var link = Path.Combine(_folder.Path, "link.txt");
        File.CreateSymbolicLink(link, file);
        // Each line is four bytes with its newline, so following the link gives 8; without leave
        // to follow, the result is null and the reason comes back through the out parameter.
        Assert.Equal(8, SafeFile.ReadAll(link, 100, followLinks: true, out _)!.Length);
        Assert.Null(SafeFile.ReadAll(link, 100, followLinks: false, out var problem));
        Assert.Equal("it is a symbolic link, not a plain file", problem);
    }
}
