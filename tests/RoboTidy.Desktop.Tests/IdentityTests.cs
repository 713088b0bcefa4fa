/*
 * Checks the version text and the robot icon against independent readings. The version test takes
 * the number from the project file and compares it with AppInfo, with the output of a child
 * process and with a label in a game started in this process. The icon tests look at the four-byte
 * pixels that WindowIcon draws, once directly and once after a round trip through a PNG file
 * decoded by PngImage.
 */
using System.Xml.Linq;
using RoboTidy.Desktop.Cli;
using RoboTidy.Desktop.Tests.Audio;
using RoboTidy.Desktop.Window;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Content;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.UI;

namespace RoboTidy.Desktop.Tests;

/// <summary>What tells the player which game this is: one version everywhere, and the robot icon.</summary>
[Collection(PlayedWorldCollection.Name)] // the version test starts the game in this process
public sealed class IdentityTests
{
    [Fact]
    public void Version_option_and_main_menu_line_give_the_version_of_the_project_file()
    {
        var declared = ProjectVersion();
        Assert.Equal(declared, AppInfo.Version);

        var r = ProgramRunner.Run(["--version"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal($"RoboTidy {declared}", r.Stdout.Trim());

        // The label is looked up in a live world, so the game is started here, and the finally
        // shuts it down even when an assertion fails.
        var game = Boot.Start(new Options { Automation = true, DataDir = ProgramRunner.TempDir(), Ads = AdsMode.Off }, new DebugLog(), new RecordingUrlOpener());
        try
        {
            var label = game.World.Find("VersionLabel")?.GetComponent<Text>();
            Assert.NotNull(label);
            Assert.Equal($"version {declared}", label.text);
        }
        finally
        {
            game.World.Shutdown();
        }
    }

    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public void The_icon_is_drawn_at_any_size_with_clear_corners_and_a_solid_middle(int size)
    {
        var content = new ContentFolder(ContentFolder.FindDefault()!);
        var pixels = WindowIcon.Rasterise(content, size, out var problem);

        Assert.True(pixels is not null, problem);
        Assert.Equal(size * size * 4, pixels.Length);
        // Alpha is the last of a pixel's four bytes: at size 16 the middle (8, 8) is byte ((8 *
        // 16) + 8) * 4 + 3 = 547.
        byte AlphaAt(int x, int y) => pixels[(((y * size) + x) * 4) + 3];
        Assert.Equal(0, AlphaAt(0, 0));
        Assert.Equal(0, AlphaAt(size - 1, size - 1));
        Assert.Equal(255, AlphaAt(size / 2, size / 2));
    }

    [Fact]
    public void The_icon_png_for_the_desktop_entry_has_its_size_and_straight_colours()
    {
        var content = new ContentFolder(ContentFolder.FindDefault()!);
        var path = Path.Combine(ProgramRunner.TempDir(), "icon.png");

        Assert.True(WindowIcon.WritePng(content, 48, path, out var problem), problem);
        var png = PngImage.Read(path);
        Assert.Equal((48, 48), (png.Width, png.Height));

        // Written as straight alpha: the soft edge keeps the tile's colour instead of fading to black.
        var straight = WindowIcon.Rasterise(content, 48, out _)!;
        // Compares each byte, alpha included, so the file has to decode to four channels.
        Assert.Equal(straight, png.Pixels);
    }

    private static string ProjectVersion()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the one holding the solution; dir ends as null
        // when no parent has it, which the assertion below reports.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "RoboTidy.sln")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var project = XDocument.Load(Path.Combine(dir.FullName, "src", "RoboTidy.Desktop", "RoboTidy.Desktop.csproj"));
        // Single throws unless the project file has exactly one Version element.
        return project.Descendants("Version").Single().Value;
    }
}
