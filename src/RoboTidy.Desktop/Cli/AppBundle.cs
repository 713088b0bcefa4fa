namespace RoboTidy.Desktop.Cli;

/// <summary>
/// Where the game's content is in a macOS app: RoboTidy.app/Contents/Resources/content, beside the program in
/// Contents/MacOS, as the platform asks a bundle to keep its resources.
/// </summary>
internal static class AppBundle
{
    /// <summary>The content folder of the bundle whose Contents/MacOS holds the program, or null outside a bundle.</summary>
    public static string? ContentFolder(string programDir)
    {
        var dir = new DirectoryInfo(Path.TrimEndingDirectorySeparator(Path.GetFullPath(programDir)));
        if (dir.Name != "MacOS" || dir.Parent is not { Name: "Contents" } contents)
        {
            return null;
        }

        var content = Path.Combine(contents.FullName, "Resources", "content");
        return Directory.Exists(Path.Combine(content, "scenes")) ? content : null;
    }
}
