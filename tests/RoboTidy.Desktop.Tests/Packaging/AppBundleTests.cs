using RoboTidy.Desktop.Cli;

namespace RoboTidy.Desktop.Tests.Packaging;

/// <summary>The macOS app keeps the content in Contents/Resources, beside the program's Contents/MacOS.</summary>
public sealed class AppBundleTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("robotidy-bundle-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    // The program's folder, the folders made, and whether the bundle's content is found.
    [InlineData("RoboTidy.app/Contents/MacOS", "RoboTidy.app/Contents/Resources/content/scenes", true)]
    [InlineData("RoboTidy.app/Contents/MacOS/", "RoboTidy.app/Contents/Resources/content/scenes", true)]
    [InlineData("Other Name.app/Contents/MacOS", "Other Name.app/Contents/Resources/content/scenes", true)]
    // A content folder without its scenes is not the game's: the search goes on next to the program.
    [InlineData("RoboTidy.app/Contents/MacOS", "RoboTidy.app/Contents/Resources/content/art", false)]
    // Not a bundle: a folder named MacOS elsewhere, or a plain unpacked archive.
    [InlineData("Games/MacOS", "Games/Resources/content/scenes", false)]
    [InlineData("RoboTidy-0.1.0", "RoboTidy-0.1.0/content/scenes", false)]
    public void The_content_is_found_in_the_bundle_resources_only(string programDir, string made, bool found)
    {
        Directory.CreateDirectory(Path.Combine(_root, programDir));
        Directory.CreateDirectory(Path.Combine(_root, made));

        var content = AppBundle.ContentFolder(Path.Combine(_root, programDir));

        if (found)
        {
            Assert.Equal(Path.GetFullPath(Path.Combine(_root, Path.GetDirectoryName(made)!)), content);
        }
        else
        {
            Assert.Null(content);
        }
    }
}
