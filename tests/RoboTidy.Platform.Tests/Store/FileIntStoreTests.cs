/*
 * Round-trips integer settings through FileIntStore and its progress file, in a temporary folder
 * that each test gets for itself. The usual path is to open a store, set values, save with
 * EndOfFrame or Flush, then open a second store on the same folder and compare what it read. The
 * write counters show when the disk was touched, and an empty log shows that nothing was reported
 * on the way. Other tests pin the exact bytes of the format, the application name in the header,
 * and which leftover files Open deletes.
 */
using System.Text;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>Saving and loading through the progress file when nothing goes wrong.</summary>
public sealed class FileIntStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no progress file carries
    /// over from one case to the next.
    /// </summary>
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Shared by the stores a test opens, so one check of Pending at the end covers the saving and
    /// the reading store alike.
    /// </summary>
    private readonly DebugLog _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Keys chosen to collide with the file's own syntax: the separator in "a=b", the escape sign
    /// in "100%", line breaks, and text that looks like the header or the checksum line. "%41" must
    /// come back as those three characters and not be unescaped to "A". The values include both
    /// ends of the int range.
    /// </summary>
    public static TheoryData<string, int> AwkwardEntries => new()
    {
        { "load", 0 },
        { "LevelCompleted", int.MaxValue },
        { "negative", int.MinValue },
        { "", 5 },
        { "a=b", 1 },
        { "100%", 2 },
        { "%41", 3 },
        { "two words", 4 },
        { " edge ", 6 },
        { "line\nbreak", 7 },
        { "tab\tand\r", 8 },
        { "crc32", 9 },
        { "crc32 00000000", 10 },
        { "robotidy-progress 1", 11 },
        { "Lüfter ☃ 🧹", 12 },
        { "nul\0inside", 13 },
    };

    [Theory]
    [MemberData(nameof(AwkwardEntries))]
    public void Any_key_and_value_survive_a_reopen(string key, int value)
    {
        var store = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);
        store.SetInt("load", 1); // a neighbour, so the awkward key is not alone in the file
        // In the row whose key is "load" this overwrites the neighbour, so that file holds one
        // entry, with value 0.
        store.SetInt(key, value);
        store.Flush();

        var reopened = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);

        Assert.Equal(value, reopened.GetInt(key));
        // Comparing whole snapshots also catches a neighbour that was lost or changed, which the
        // single lookup above would miss.
        Assert.Equal(store.Snapshot(), reopened.Snapshot());
        Assert.Empty(_log.Pending);
    }

    [Fact]
    public void All_awkward_keys_together_survive_a_reopen()
    {
        var store = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);
        foreach (var row in AwkwardEntries)
        {
            var (key, value) = row.Data;
            store.SetInt(key, value);
        }

        // Saves through the per-frame path, where the test above uses Flush; both must give a file
        // that reads back the same.
        store.EndOfFrame();
        var reopened = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);

        Assert.Equal(store.Snapshot(), reopened.Snapshot());
        // The snapshots could agree even if two keys had merged before the save. The count rules
        // that out: 16 rows must give 16 entries.
        Assert.Equal(AwkwardEntries.Count, reopened.Snapshot().Count);
        Assert.Empty(_log.Pending);
    }

    // Saves written by earlier builds must keep loading, so the exact bytes are pinned here (checksums from zlib).
    [Theory]
    [InlineData("robotidy-progress 1\nLevelCompleted=3\nload=0\ncrc32 F0DF9C1A\n")]
    [InlineData("robotidy-progress 1\n=-2147483648\n%25=1\na%3Db=7\ncrc32=9\nl%C3%BCfter%20key%0A=2147483647\ncrc32 49645B21\n")]
    public void Reads_and_writes_the_file_format_byte_for_byte(string fileText)
    {
        // GetBytes adds no byte order mark, which matters because a file that starts with one is
        // rejected.
        byte[] bytes = Encoding.UTF8.GetBytes(fileText);
        File.WriteAllBytes(_folder.StoreFile, bytes);

        var store = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);
        Assert.Empty(_log.Pending);
        Assert.NotEmpty(store.Snapshot());

        // Force a rewrite of the same values: the writer must produce the very same bytes.
        var first = store.Snapshot()[0];
        // Setting the loaded value again would count as no change and save nothing. Going one up
        // and back, such as 3 to 4 to 3, leaves the store with something to write although the
        // values match the file.
        store.SetInt(first.Key, first.Value + 1);
        store.SetInt(first.Key, first.Value);
        store.Flush();

        // Without this check the comparison below would also pass if the file had never been
        // rewritten.
        Assert.Equal(1, store.WriteCount);
        Assert.Equal(fileText, File.ReadAllText(_folder.StoreFile));
    }

    [Fact]
    public void Game_keys_are_read_back_from_a_known_file()
    {
        File.WriteAllText(_folder.StoreFile, "robotidy-progress 1\nLevelCompleted=3\nload=0\ncrc32 F0DF9C1A\n");

        var store = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);

        Assert.Equal(3, store.GetInt("LevelCompleted"));
        Assert.Equal(0, store.GetInt("load"));
        // A stored 0 and a missing key both read as 0, so HasKey is the way to tell them apart.
        Assert.True(store.HasKey("load"));
        Assert.False(store.HasKey("missing"));
        Assert.Equal(0, store.GetInt("missing"));
    }

    [Fact]
    public void The_file_is_headed_by_the_applications_name_and_another_applications_file_is_not_read()
    {
        var other = FileIntStore.Open("Other-Game_2", _folder.Path, _log);
        other.SetInt("load", 1);
        other.Flush();
        // The name goes into the header in lower case: "Other-Game_2" becomes "other-game_2".
        Assert.StartsWith("other-game_2-progress 1\n", File.ReadAllText(_folder.StoreFile), StringComparison.Ordinal);

        var ours = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);

        Assert.Empty(ours.Snapshot());
        Assert.Contains("not a progress file", Assert.Single(_log.Pending).Text, StringComparison.Ordinal);
        // Empty, blank, with a space, with a line break, and with a letter outside ASCII: names
        // refused with an exception at Open. Assert.Throws wants exactly ArgumentException, so a
        // derived type would fail here.
        foreach (var bad in new[] { "", " ", "Robo Tidy", "robo\ntidy", "Lüfter" })
        {
            Assert.Throws<ArgumentException>(() => FileIntStore.Open(bad, _folder.Path, _log));
        }
    }

    [Fact]
    public void Writes_once_per_frame_and_only_after_a_real_change()
    {
        var store = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);
        var writesAfterEachStep = new List<int>();
        // Records the running total after each action, so a wrong count points at the step that
        // caused it.
        void Step(Action act)
        {
            act();
            writesAfterEachStep.Add(store.WriteCount);
        }

        Step(store.EndOfFrame);                                       // nothing set yet
        Step(() => { store.SetInt("load", 1); store.EndOfFrame(); }); // new key
        Step(store.EndOfFrame);                                       // idle frame
        Step(() => { store.SetInt("load", 1); store.EndOfFrame(); }); // same value again
        Step(() =>                                                    // many changes in one frame
        {
            store.SetInt("load", 2);
            store.SetInt("LevelCompleted", 1);
            store.SetInt("LevelCompleted", 2);
            store.EndOfFrame();
        });
        Step(store.Flush);                                            // nothing unsaved
        Step(() => { store.SetInt("fresh", 0); store.EndOfFrame(); }); // a new key set to 0 is still a change
        Step(() => { store.SetInt("load", 3); store.Flush(); });      // Flush saves at once
        Step(store.EndOfFrame);                                       // ...and leaves nothing for the frame

        // Running totals, not writes per step. The frame with three SetInt calls moves the total
        // from 1 to 2, a single write, and the closing EndOfFrame stays at 4 because Flush had
        // already saved.
        Assert.Equal([0, 1, 1, 1, 2, 2, 3, 4, 4], writesAfterEachStep);
        Assert.False(store.HasUnsavedChanges);
        Assert.Empty(_log.Pending);
    }

    [Fact]
    public void Opening_writes_nothing_and_does_not_create_the_folder()
    {
        string dataDir = Path.Combine(_folder.Path, "deep", "er", "robotidy");

        var store = FileIntStore.Open(StoreTestSupport.AppName, dataDir, _log);
        store.EndOfFrame();
        store.Flush();

        // Looks for the topmost missing folder, so a partly created path would be noticed too.
        Assert.False(Directory.Exists(Path.Combine(_folder.Path, "deep")));
        // WriteAttempts also counts saves that failed, so 0 means that no save was even tried.
        Assert.Equal(0, store.WriteAttempts);

        store.SetInt("load", 4);
        store.EndOfFrame();

        // The first real change is what creates the missing folders, all three levels at once.
        Assert.True(File.Exists(Path.Combine(dataDir, FileIntStore.FileName)));
        Assert.Equal(4, FileIntStore.Open(StoreTestSupport.AppName, dataDir, _log).GetInt("load"));
        Assert.Empty(_log.Pending);
    }

    [Fact]
    public void Reopening_an_existing_file_writes_nothing()
    {
        var first = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);
        first.SetInt("load", 9);
        first.Flush();
        var stamp = File.GetLastWriteTimeUtc(_folder.StoreFile);

        var second = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);
        second.SetInt("load", 9);
        second.EndOfFrame();
        second.Flush();

        // The counter is the firm evidence here; the time stamp alone could miss a rewrite that
        // falls within the file system's clock resolution.
        Assert.Equal(0, second.WriteAttempts);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(_folder.StoreFile));
    }

    [Fact]
    public void Replacing_the_file_leaves_only_the_file_behind()
    {
        var store = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);
        // Starts at 1 and never repeats a value, so each frame has a change to save and the file
        // is replaced 50 times.
        for (int i = 1; i <= 50; i++)
        {
            store.SetInt("load", i);
            store.EndOfFrame();
        }

        Assert.Equal(50, store.WriteCount);
        Assert.Equal([FileIntStore.FileName], _folder.FileNames());
        Assert.Equal(50, FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log).GetInt("load"));
    }

    [Fact]
    public void Open_sweeps_temporary_files_left_by_dead_writers_but_not_by_a_live_one()
    {
        // Temporary names are the progress file's name, ".tmp-", the writer's process id, a dash
        // and a number. Open judges from the id whether the writer can still be alive.
        string Temp(string suffix) => _folder.StoreFile + ".tmp-" + suffix;
        string deadWriter = Temp($"{int.MaxValue}-3");   // no process can have this id
        string ourOwn = Temp($"{Environment.ProcessId}-99"); // an earlier store in this process was cut short
        string unparsable = Temp("junk");
        string liveWriter = Temp("1-7");                   // process 1 (init) is always running on Unix
        string unrelated = Path.Combine(_folder.Path, "notes.txt");
        string backup = _folder.StoreFile + ".corrupt-20250101000000";
        // Each of these gets the same content, so what is swept and what stays can depend only on
        // the names.
        foreach (string path in new[] { deadWriter, ourOwn, unparsable, liveWriter, unrelated, backup })
        {
            File.WriteAllText(path, "half a save");
        }

        // A valid progress file keeps the load itself quiet, so the empty log at the end speaks
        // for the sweep as well.
        File.WriteAllBytes(_folder.StoreFile, StoreTestSupport.Sealed("robotidy-progress 1\nload=8\n"));

        var store = FileIntStore.Open(StoreTestSupport.AppName, _folder.Path, _log);

        Assert.Equal(8, store.GetInt("load"));
        Assert.False(File.Exists(deadWriter));
        Assert.False(File.Exists(ourOwn));
        Assert.False(File.Exists(unparsable));
        Assert.True(File.Exists(liveWriter));
        Assert.True(File.Exists(unrelated));
        Assert.True(File.Exists(backup));
        Assert.Empty(_log.Pending);
    }
}
