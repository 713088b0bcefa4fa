/*
 * Feeds damaged progress files to the store and checks that each is rejected whole, never read in
 * part. Most tests only build bytes and hand them to AssertSetAside, which writes them as the
 * progress file, opens a store on it and checks the empty result, the backup, the log line and the
 * next save. The damage ranges from garbage, truncation and flipped bytes to files with a correct
 * checksum but content outside the format. The last tests open the store directly, to check how
 * backups are numbered and which reason is logged.
 */
using System.Globalization;
using System.Text;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>Damaged progress files: each must read as an empty store, be kept aside untouched, and be reported once.</summary>
public sealed class ProgressFileCorruptionTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Expected backup path under the fixed clock of OpenAt. The first backup has no number; later
    /// ones get "-1", "-2" and so on.
    /// </summary>
    private string Backup(int n = 0) => _folder.StoreFile + StoreTestSupport.FixedBackupSuffix + (n == 0 ? "" : $"-{n}");

    /// <summary>Opens the store on <paramref name="bytes"/> and checks everything a corrupt open promises.</summary>
    private void AssertSetAside(byte[] bytes)
    {
        File.WriteAllBytes(_folder.StoreFile, bytes);
        // A log of its own per call, so that Assert.Single counts the lines of this file alone.
        var log = new DebugLog();

        var store = StoreTestSupport.OpenAt(_folder.Path, log);

        Assert.Empty(store.Snapshot());
        Assert.Equal(0, store.GetInt("load"));
        Assert.False(store.HasKey("LevelCompleted"));
        // The damaged file is moved, not copied, so its old name is free for the next save.
        Assert.False(File.Exists(_folder.StoreFile));
        Assert.Equal(bytes, File.ReadAllBytes(Backup()));
        string line = Assert.Single(log.Pending).Text;
        Assert.StartsWith($"progress file {_folder.StoreFile} was unreadable (", line);
        Assert.EndsWith($"the old file was kept as {Backup()}", line);

        // The game goes on saving as usual, next to the kept copy.
        store.SetInt("load", 1);
        store.EndOfFrame();
        // Reopening proves that the new file is valid. It uses the same log, so the count below
        // also shows that neither the save nor this load reported anything.
        Assert.Equal(1, StoreTestSupport.OpenAt(_folder.Path, log).GetInt("load"));
        Assert.Equal(bytes, File.ReadAllBytes(Backup()));
        Assert.Single(log.Pending);
    }

    public static TheoryData<string, byte[]> DamagedFiles()
    {
        byte[] valid = StoreTestSupport.ValidFile();
        var garbage = new byte[300];
        // The fixed seed gives the same garbage on each run, so a failure can be repeated.
        new Random(1234).NextBytes(garbage);
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "zeros", new byte[64] },
            { "one newline", "\n"u8.ToArray() },
            { "random bytes", garbage },
            { "other text", "hello, this is not a save\n"u8.ToArray() },
            { "header only", "robotidy-progress 1\n"u8.ToArray() },
            { "valid file twice", [.. valid, .. valid] },
            { "line after the checksum", [.. valid, .. "load=5\n"u8] },
            { "byte order mark", [0xEF, 0xBB, 0xBF, .. valid] },
            { "zeros after a valid file", [.. valid, .. new byte[16]] },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_file_is_set_aside(string what, byte[] bytes)
    {
        // The label is there to name the case in the test report; the discard marks it as used.
        _ = what;
        AssertSetAside(bytes);
    }

    // Built here rather than passed as theory data: the runner would copy a megabyte row at discovery and again per run.
    [Fact]
    public void Far_too_large_file_is_set_aside()
    {
        // One byte above the limit, the smallest size that counts as too large.
        AssertSetAside(Encoding.ASCII.GetBytes(new string('a', ProgressFileFormat.MaxFileBytes + 1)));
    }

    /// <summary>
    /// Range stops one short of the full length, because the complete file is valid. The longest
    /// prefix lacks only the last byte, and even that must be rejected.
    /// </summary>
    public static TheoryData<int> PrefixLengths() => new(Enumerable.Range(0, StoreTestSupport.ValidFile().Length));

    // A save cut short at any byte, as a crash without atomic replace would leave it.
    [Theory]
    [MemberData(nameof(PrefixLengths))]
    public void Every_truncation_of_a_valid_file_is_set_aside(int length)
    {
        AssertSetAside(StoreTestSupport.ValidFile()[..length]);
    }

    /// <summary>
    /// Two rows per byte: 0x01 flips the lowest bit and 0xFF flips all eight. The small flip is the
    /// harder one to notice: it turns the digit "1" (0x31) into "0" (0x30), which is still a
    /// well-formed number, so the checksum has to catch it.
    /// </summary>
    public static TheoryData<int, byte> FlippedBytes()
    {
        var data = new TheoryData<int, byte>();
        for (int i = 0; i < StoreTestSupport.ValidFile().Length; i++)
        {
            data.Add(i, 0x01);
            data.Add(i, 0xFF);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FlippedBytes))]
    public void Every_flipped_byte_is_set_aside(int position, byte mask)
    {
        byte[] bytes = StoreTestSupport.ValidFile();
        // Changes the array in place, so ValidFile has to return a new array on each call. XOR
        // with a mask other than zero always gives a different byte.
        bytes[position] ^= mask;
        AssertSetAside(bytes);
    }

    // Files whose checksum is right but whose content the writer could never have produced.
    [Theory]
    [InlineData("robotidy-progress 1\nload=1\nload=2\n")]
    [InlineData("robotidy-progress 1\nload=2147483648\n")]
    [InlineData("robotidy-progress 1\nload=-2147483649\n")]
    [InlineData("robotidy-progress 1\nload=99999999999999999999\n")]
    [InlineData("robotidy-progress 1\nload=+1\n")]
    [InlineData("robotidy-progress 1\nload=01\n")]
    [InlineData("robotidy-progress 1\nload=-0\n")]
    [InlineData("robotidy-progress 1\nload= 1\n")]
    [InlineData("robotidy-progress 1\nload=1 \n")]
    [InlineData("robotidy-progress 1\nload=\n")]
    [InlineData("robotidy-progress 1\nload=0x10\n")]
    [InlineData("robotidy-progress 1\nload=1\r\n")]
    [InlineData("robotidy-progress 1\nload\n")]
    [InlineData("robotidy-progress 1\n\n")]
    [InlineData("robotidy-progress 1\nmy key=1\n")]
    [InlineData("robotidy-progress 1\nLüfter=1\n")]
    [InlineData("robotidy-progress 1\n%41=1\n")]
    [InlineData("robotidy-progress 1\n%4=1\n")]
    [InlineData("robotidy-progress 1\n%zz=1\n")]
    [InlineData("robotidy-progress 1\n%c3%bc=1\n")]
    [InlineData("robotidy-progress 1\n%FF=1\n")]
    [InlineData("robotidy-progress 1\n%ED%A0%80=1\n")]
    [InlineData("robotidy-progress 1\r\nload=1\n")]
    [InlineData("robotidy-progress 2\nload=1\n")]
    [InlineData("robotidy-progress\nload=1\n")]
    [InlineData("RoboTidy-progress 1\nload=1\n")]
    [InlineData("load=1\n")]
    public void Well_sealed_but_malformed_file_is_set_aside(string body)
    {
        // Sealed adds the matching checksum, so only the checks on the content can reject these.
        // Several bodies have an obvious meaning but not the one spelling the writer uses: "01"
        // for 1, "%41" for a plain "A", or lower-case hex digits in "%c3%bc". Others go just past
        // the int range, such as 2147483648.
        AssertSetAside(StoreTestSupport.Sealed(body));
    }

    [Theory]
    [InlineData("crc32 {0:x8}\n")]  // lower-case digits
    [InlineData("crc32  {0:X8}\n")] // two spaces
    [InlineData("crc32={0:X8}\n")]
    [InlineData("crc32 {0:X8}\r\n")]
    [InlineData("crc32 {0:X9}\n")]
    public void Checksum_line_in_another_spelling_is_set_aside(string checksumLine)
    {
        byte[] body = "robotidy-progress 1\nload=1\n"u8.ToArray();
        // The checksum value is correct for the body, so the spelling of the line is the only
        // thing wrong. X9 pads the number to nine digits, one more than the format has.
        string trailer = string.Format(CultureInfo.InvariantCulture, checksumLine, Crc32.Compute(body));

        AssertSetAside([.. body, .. Encoding.ASCII.GetBytes(trailer)]);
    }

    [Fact]
    public void Later_corrupt_files_never_overwrite_earlier_backups()
    {
        byte[][] damaged = [new byte[64], "first\n"u8.ToArray(), "second\n"u8.ToArray()];
        var log = new DebugLog();

        // Each open moves the file away, so the next round writes a new one. With the clock
        // standing still all three want the same backup name, and the number at the end has to
        // keep them apart.
        foreach (byte[] bytes in damaged)
        {
            File.WriteAllBytes(_folder.StoreFile, bytes);
            StoreTestSupport.OpenAt(_folder.Path, log); // same clock second every time
        }

        Assert.Equal(damaged[0], File.ReadAllBytes(Backup()));
        Assert.Equal(damaged[1], File.ReadAllBytes(Backup(1)));
        Assert.Equal(damaged[2], File.ReadAllBytes(Backup(2)));
        Assert.Equal(3, log.Pending.Count);
        Assert.EndsWith(Backup(2), log.Pending[2].Text);
    }

    [Fact]
    public void A_folder_squatting_on_the_backup_name_is_stepped_over()
    {
        // File.Exists is false for a folder, so a search for a free name that looked at files
        // alone would choose this one and fail to move the file there.
        Directory.CreateDirectory(Backup());
        var log = new DebugLog();
        File.WriteAllBytes(_folder.StoreFile, new byte[64]);

        StoreTestSupport.OpenAt(_folder.Path, log);

        Assert.Equal(new byte[64], File.ReadAllBytes(Backup(1)));
        Assert.EndsWith(Backup(1), Assert.Single(log.Pending).Text);
    }

    [Fact]
    public void Log_line_says_why_the_file_was_rejected()
    {
        byte[] flipped = StoreTestSupport.ValidFile();
        // The header line takes the first 20 bytes, so index 25 lies behind it. The file is still
        // recognised as a progress file, and the checksum is what fails.
        flipped[25] ^= 0x01;
        var cases = new (byte[] Bytes, string Reason)[]
        {
            (new byte[64], "(not a progress file)"),
            (flipped, "(checksum mismatch)"),
            (StoreTestSupport.ValidFile()[..30], "(truncated or missing checksum)"),
            (StoreTestSupport.Sealed("robotidy-progress 1\nload=1\nload=1\n"), "(duplicate key on line 3)"),
            (StoreTestSupport.Sealed("robotidy-progress 1\nload=2147483648\n"), "(bad number on line 2)"),
        };

        foreach (var (bytes, reason) in cases)
        {
            // A new folder per case keeps the backups of earlier cases out of the way, and using
            // removes it at the end of each round.
            using var folder = new TempFolder();
            File.WriteAllBytes(folder.StoreFile, bytes);
            var log = new DebugLog();

            FileIntStore.Open(StoreTestSupport.AppName, folder.Path, log);

            Assert.Contains(reason, Assert.Single(log.Pending).Text);
        }
    }
}
