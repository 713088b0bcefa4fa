/*
 * Writes a small JSON table to a temporary content folder, reads it with ContentData and checks
 * both the values and the collected error lines. Reading goes on after a bad value: the accessor
 * returns null and adds one line to the shared error list. The lines therefore come in the order
 * the test calls the accessors.
 */
using RoboTidy.Platform.Content;

namespace RoboTidy.Platform.Tests.Content;

/// <summary>Data files of the content folder: each value read where it stands, each problem one line with the file and the place.</summary>
public sealed class ContentDataTests : IDisposable
{
    /// <summary>
    /// The last folder is named "content" because the expected messages begin with "content/". The
    /// unique folder above it keeps runs apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "robotidy-data-tests", Guid.NewGuid().ToString("N"), "content");

    public ContentDataTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// Deletes the unique parent folder, not just "content" inside it.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true);

    /// <summary>
    /// Null text writes no file at all, which is how the missing-file case is made.
    /// </summary>
    private (DataValue? Root, List<string> Errors) Read(string? text)
    {
        if (text is not null)
        {
            File.WriteAllText(Path.Combine(_root, "table.json"), text);
        }

        var errors = new List<string>();
        return (ContentData.Read(new ContentFolder(_root), "table.json", errors), errors);
    }

    [Theory]
    [InlineData(null, "content/table.json: the file is missing")]
    [InlineData("[1, 2]", "content/table.json: expected an object at the top level")]
    [InlineData("{ \"a\": ", "content/table.json: not valid JSON")]
    public void A_file_that_cannot_be_read_as_a_table_is_one_line(string? text, string expected)
    {
        var (root, errors) = Read(text);

        Assert.Null(root);
        Assert.StartsWith(expected, Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Values_are_read_where_they_stand_and_each_problem_names_its_place()
    {
        var (root, errors) = Read("""
            { "comment": "comments are allowed anywhere", "name": "attic", "count": 2.5, "at": [1, "x"],
              "rooms": [ { "n": 1 }, { "n": "two", "extra": true } ], "empty": "", "gone": null }
            """);
        var top = root!.Value;

        Assert.Equal("attic", top.Required("name")?.Text());
        Assert.Null(top.Required("count")?.Whole());
        Assert.Null(top.Required("at")?.Pair());
        var rooms = top.Required("rooms")!.Value.Items();
        Assert.Equal(1, rooms[0].Required("n")?.Whole());
        Assert.Null(rooms[1].Required("n")?.Whole());
        // Unknown keys are reported only when AllowOnly is called, so "extra" goes unnoticed until
        // here.
        rooms[1].AllowOnly("n");
        Assert.Null(top.Required("empty")?.Text());
        // A null value and an absent key both count as not given for Optional, so neither adds an
        // error. Required reports the absent key.
        Assert.Null(top.Optional("gone"));
        Assert.Null(top.Required("missing"));
        Assert.Null(top.Optional("also missing"));

        Assert.Equal(
            [
                "content/table.json: count: expected a whole number, not 2.5",
                "content/table.json: at: expected two numbers [a, b], not an array",
                "content/table.json: rooms[1].n: expected a whole number, not \"two\"",
                "content/table.json: rooms[1].extra: is not a key here (the keys are n)",
                "content/table.json: empty: expected a non-empty string",
                "content/table.json: missing: is missing",
            ],
            errors);
        // The file keeps its own count, which must agree with the six lines above.
        Assert.Equal(6, top.File.ErrorCount);
    }
}
