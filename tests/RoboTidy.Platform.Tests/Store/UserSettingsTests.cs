/*
 * Checks how UserSettings reads, keeps and writes its file, against a small Table of one number,
 * two toggles and an optional number. A typical test writes the file's text, calls Open, compares
 * the four settings at once through Values, then changes something and saves. A second Open reads
 * the file afresh, which shows what was really written and not just what is held in memory. Open
 * logs to _log, so an empty or single-entry _log.Pending also shows that nothing else was
 * complained about.
 */
using System.Text;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Store;

namespace RoboTidy.Platform.Tests.Store;

/// <summary>The settings file: a round trip, damaged files and bad values, and failures to save.</summary>
public sealed class UserSettingsTests : IDisposable
{
    /// <summary>
    /// The expected values below are built on these defaults and ranges: with no file, Values gives
    /// (80, false, true, null).
    /// </summary>
    private static readonly UserSetting Volume = UserSetting.Number("volume", 80, 0, 100);
    private static readonly UserSetting Mute = UserSetting.Toggle("mute", false);
    private static readonly UserSetting Captions = UserSetting.Toggle("captions", true);
    private static readonly UserSetting X = UserSetting.OptionalNumber("x", -100, 100);
    /// <summary>
    /// Static fields are set in the order they are written, so Table must stay below the four
    /// settings; above them it would hold nulls.
    /// </summary>
    private static readonly UserSetting[] Table = [Volume, Mute, Captions, X];

    private readonly TempFolder _folder = new();
    private readonly DebugLog _log = new();

    public void Dispose() => _folder.Dispose();

    private string SettingsFile => Path.Combine(_folder.Path, UserSettings.FileName);

    private UserSettings Open() => UserSettings.Open(_folder.Path, Table, _log, () => StoreTestSupport.FixedUtc);

    private static (int? Volume, bool Mute, bool Captions, int? X) Values(UserSettings s) => (s.Get(Volume), s.IsOn(Mute), s.IsOn(Captions), s.Get(X));

    [Fact]
    public void Values_written_come_back_and_names_the_table_does_not_know_are_kept()
    {
        // The true expected for mute can come only from this file, as its default is false and
        // nothing below sets it.
        File.WriteAllText(SettingsFile, """{"mute": true, "from_a_newer_version": {"a": [1, 2]}}""");
        var settings = Open();
        settings.Set(Volume, 35);
        settings.SetOn(Captions, false);
        settings.Set(X, -7);
        settings.Save();

        var again = Open();
        Assert.Equal((35, true, false, -7), Values(again));
        Assert.Contains("\"from_a_newer_version\": {", File.ReadAllText(SettingsFile));
        Assert.Empty(_log.Pending);

        // An optional number set back to nothing is left out of the file, and reads as nothing again.
        again.Set(X, null);
        again.Save();
        Assert.DoesNotContain("\"x\"", File.ReadAllText(SettingsFile));
        Assert.Null(Open().Get(X));
    }

    [Fact]
    public void A_choice_is_its_name_in_the_file_in_any_case_and_a_name_it_does_not_have_keeps_the_default()
    {
        var key = UserSetting.Choice("key", "p", ["none", "p", "shift+tab"]);
        var table = Table.Append(key).ToArray();
        // A choice's value is a number, which IndexOf finds from a name and Show turns back into
        // one. Here "Shift+Tab" matches despite its capitals and shows in the spelling given to
        // Choice.
        File.WriteAllText(SettingsFile, """{"key": "Shift+Tab"}""");
        var settings = UserSettings.Open(_folder.Path, table, _log, () => StoreTestSupport.FixedUtc);
        Assert.Equal("shift+tab", key.Show(settings.Get(key)));
        settings.Set(key, key.IndexOf("none"));
        settings.Save();
        Assert.Contains("\"key\": \"none\"", File.ReadAllText(SettingsFile));

        File.WriteAllText(SettingsFile, """{"key": "q"}""");
        Assert.Equal("p", key.Show(UserSettings.Open(_folder.Path, table, _log, () => StoreTestSupport.FixedUtc).Get(key)));
        Assert.Contains(_log.Pending, l => l.Text.Contains("'key' should be one of none, p, shift+tab, not \"q\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_setting_changed_for_this_run_only_is_seen_but_the_file_keeps_the_players_own_until_it_is_set()
    {
        File.WriteAllText(SettingsFile, """{"captions": true, "volume": 50}""");
        var settings = Open();
        settings.SetForThisRun(Captions, 0);
        Assert.False(settings.IsOn(Captions));
        settings.Set(Volume, 60); // another change: the file is written, with the player's own captions
        settings.Save();
        Assert.True(Open().IsOn(Captions));

        // Captions already reads false for this run, yet this must count as a change, because the
        // player's own value is still true.
        settings.SetOn(Captions, false); // now the run's value is the player's too
        settings.Save();
        Assert.False(Open().IsOn(Captions));
    }

    [Fact]
    public void Without_a_file_every_setting_has_its_default_and_nothing_is_written_until_a_change()
    {
        var settings = Open();
        Assert.Equal((80, false, true, null), Values(settings));
        settings.Save();
        Assert.Empty(_folder.FileNames());

        settings.Set(Volume, 80); // the value it already has: no change
        Assert.False(settings.HasUnsavedChanges);
        settings.Set(Volume, 81);
        Assert.True(settings.HasUnsavedChanges);
        settings.Save();
        Assert.Equal([UserSettings.FileName], _folder.FileNames());
        Assert.Empty(_log.Pending);
    }

    /// <summary>
    /// An empty file counts as damaged, unlike a missing one. The list, null and number are valid
    /// JSON but not objects, and the far too large case is a proper object refused only for its
    /// size, some 70 KB. Where volume 40 can be made out, as in the cut-short text, it must still
    /// not be used: the test expects 80.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "empty", [] },
        { "not JSON", "volume = 80\nmute = yes\n"u8.ToArray() },
        { "cut short", """{"volume": 40, "mu"""u8.ToArray() },
        { "a list", "[80, false]"u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "a number", "80"u8.ToArray() },
        { "random bytes", [0xFF, 0x00, 0x13, 0x37, 0xC0] },
        { "far too large", Encoding.ASCII.GetBytes("{\"volume\": 40, \"pad\": \"" + new string('a', 70 * 1024) + "\"}") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_once_and_every_setting_starts_at_its_default(string what, byte[] bytes)
    {
        File.WriteAllBytes(SettingsFile, bytes);

        var settings = Open();

        Assert.Equal((80, false, true, null), Values(settings));
        var backup = SettingsFile + StoreTestSupport.FixedBackupSuffix;
        Assert.Equal(bytes, File.ReadAllBytes(backup));
        Assert.False(File.Exists(SettingsFile), what);
        var line = Assert.Single(_log.Pending).Text;
        Assert.StartsWith($"settings file {SettingsFile} was unreadable (", line);
        Assert.EndsWith($"the old file was kept as {backup}", line);

        // Saving goes on as usual beside the kept copy.
        settings.Set(Volume, 10);
        settings.Save();
        Assert.Equal(10, Open().Get(Volume));
        Assert.Equal(bytes, File.ReadAllBytes(backup));
    }

    /// <summary>
    /// Each row puts its bad entry ahead of good ones for all four settings. With "mute": 1, volume
    /// 12, captions false and x 3 come from the good entries, but mute is false, its default, not
    /// the later true. 1e30 is too large for an int and must be refused like 101, not overflow.
    /// Null is bad for volume, which is not optional.
    /// </summary>
    [Theory]
    //          the file's bad entry         volume  mute   captions  x     the log line says
    [InlineData("\"volume\": \"loud\"",      80,     true,  false,    3,    "'volume' should be a whole number from 0 to 100, not \"loud\"; using 80")]
    [InlineData("\"volume\": 55.5",          80,     true,  false,    3,    "not 55.5")]
    [InlineData("\"volume\": 101",           80,     true,  false,    3,    "not 101")]
    [InlineData("\"volume\": -1",            80,     true,  false,    3,    "not -1")]
    [InlineData("\"volume\": 1e30",          80,     true,  false,    3,    "not 1e30")]
    [InlineData("\"volume\": null",          80,     true,  false,    3,    "not null")]
    [InlineData("\"mute\": 1",               12,     false, false,    3,    "'mute' should be true or false, not 1; using false")]
    [InlineData("\"mute\": \"true\"",        12,     false, false,    3,    "not \"true\"")]
    [InlineData("\"captions\": {}",          12,     true,  true,     3,    "'captions' should be true or false, not {}; using true")]
    [InlineData("\"x\": \"left\"",           12,     true,  false,    null, "'x' should be a whole number from -100 to 100, or null, not \"left\"; using null")]
    [InlineData("\"x\": 5000",               12,     true,  false,    null, "not 5000")]
    public void A_bad_value_reads_as_its_default_the_rest_is_kept_and_the_file_stays(
        string entry, int volume, bool mute, bool captions, int? x, string logged)
    {
        // The bad entry comes first, so it is the one that counts (a second entry of a name is passed over).
        var text = "{" + entry + ", \"volume\": 12, \"mute\": true, \"captions\": false, \"x\": 3}";
        File.WriteAllText(SettingsFile, text);

        var s = Open();

        Assert.Equal((volume, mute, captions, x), Values(s));
        Assert.Contains(logged, Assert.Single(_log.Pending).Text);
        // Unlike a damaged file, one with a bad value is neither set aside nor rewritten on
        // opening, so the player can still correct it.
        Assert.Equal(text, File.ReadAllText(SettingsFile));
    }

    [Fact]
    public void A_hand_edited_file_with_comments_trailing_commas_and_a_byte_order_mark_is_read()
    {
        // Strict JSON allows neither the comment nor the trailing comma, and the first three bytes
        // are the UTF-8 byte order mark. Captions and x are left out, so they read as their
        // defaults.
        File.WriteAllBytes(SettingsFile, [0xEF, 0xBB, 0xBF, .. "{\n  // quieter please\n  \"volume\": 20,\n  \"mute\": true,\n}\n"u8]);
        Assert.Equal((20, true, true, null), Values(Open()));
        Assert.Empty(_log.Pending);
    }

    [Fact]
    public void Set_refuses_what_a_setting_does_not_take_and_changes_nothing()
    {
        var s = UserSettings.InMemory(Table);
        var changes = 0;
        s.Changed += _ => changes++;

        Assert.Contains("takes a whole number from 0 to 100, not 101", Assert.Throws<ArgumentOutOfRangeException>(() => s.Set(Volume, 101)).Message);
        // Volume is not optional, so null is refused here, though X takes it.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Set(Volume, null));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Set(Mute, 2));
        // Assert.Throws wants the exact type, so a setting missing from the table must give a
        // plain ArgumentException, not the ArgumentOutOfRangeException of a bad value.
        Assert.Throws<ArgumentException>(() => s.Set(UserSetting.Toggle("other", false), 1));
        Assert.Equal((80, false, true, null), Values(s));
        Assert.Equal(0, changes);

        s.Set(Volume, 0);
        s.Set(Volume, 0);
        // Going from 80 to 0 raises Changed once; setting 0 again is no change and raises nothing.
        Assert.Equal(1, changes);
        Assert.Throws<ArgumentException>(() => UserSettings.InMemory([Volume, UserSetting.Toggle("volume", true)]));
    }

    [Fact]
    public void A_failed_save_is_reported_once_keeps_the_values_and_is_tried_again()
    {
        // A plain file stands where a parent folder is needed, so Save cannot create robotidy
        // beneath it. Unlike taking permissions away, this stops even root.
        var blocked = Path.Combine(_folder.Path, "blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        var s = UserSettings.Open(Path.Combine(blocked, "robotidy"), Table, _log);

        s.Set(Volume, 5);
        s.Save();
        s.Set(Volume, 6);
        s.Save();

        // Both saves failed but one line is logged, so repeated tries do not fill the log.
        var line = Assert.Single(_log.Pending).Text;
        Assert.StartsWith($"could not save the settings file {s.FilePath} (", line);
        Assert.Equal(6, s.Get(Volume));
        Assert.True(s.HasUnsavedChanges);

        File.Delete(blocked);
        // No Set comes before this Save: the 6 must still be pending, and the folder can be made
        // now that the way is clear.
        s.Save();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(6, UserSettings.Open(Path.Combine(blocked, "robotidy"), Table, new DebugLog()).Get(Volume));
        Assert.Contains("saved again", _log.Pending[^1].Text);
    }
}
