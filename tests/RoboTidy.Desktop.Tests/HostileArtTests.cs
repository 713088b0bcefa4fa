using System.Net;
using System.Net.Sockets;
using System.Text;
using RoboTidy.Desktop.Rendering;
using RoboTidy.Platform.Content;
using Svg.Model;
using Svg.Skia;

namespace RoboTidy.Desktop.Tests;

/// <summary>
/// Art that tries to reach outside itself, one way a file (HostileArt/), aimed at a listener on this machine that
/// counts every connection: the start check and the rasteriser both refuse each file naming the element, the SVG
/// library is told to resolve nothing outside the file even for what the check would refuse, and nothing ever
/// connects. The listener's own worth is shown by the library left to its defaults, which does connect.
/// </summary>
public sealed class HostileArtTests : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _content = ProgramRunner.TempDir();
    private int _connections;

    public HostileArtTests()
    {
        _listener.Start();
        _ = Serve();
    }

    public void Dispose()
    {
        _listener.Stop();
        Directory.Delete(_content, recursive: true);
    }

    private string Host => $"127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>A fixture with the listener's address put in.</summary>
    private string Fixture(string name)
    {
        var inner = $"""<svg xmlns="http://www.w3.org/2000/svg" width="8" height="8"><image href="http://{Host}/picture.png" width="8" height="8"/></svg>""";
        return File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "HostileArt", name))
            .Replace("{server}", $"http://{Host}", StringComparison.Ordinal)
            .Replace("{host}", Host, StringComparison.Ordinal)
            .Replace("{inner-svg}", Convert.ToBase64String(Encoding.UTF8.GetBytes(inner)), StringComparison.Ordinal);
    }

    /// <summary>Accepts and closes at once, so a library that does connect gets its answer (none) without waiting.</summary>
    private async Task Serve()
    {
        try
        {
            while (true)
            {
                using var client = await _listener.AcceptTcpClientAsync();
                Interlocked.Increment(ref _connections);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // stopped
        }
    }

    /// <summary>Connections so far: those accepted, and one that has reached the listener but is not taken yet.</summary>
    private int Connections()
    {
        Thread.Sleep(20); // an accept under way is counted by now
        return Volatile.Read(ref _connections) + (_listener.Pending() ? 1 : 0);
    }

    private void AssertNobodyConnected() => Assert.Equal(0, Connections());

    public static TheoryData<string, string> Hostile => new()
    {
        { "image_file.svg", "<image> on line 2 refers to \"file:///etc/hostname\"" },
        { "image_http.svg", "<image> on line 2 refers to \"http://" },
        { "image_relative.svg", "<image> on line 2 refers to \"../../../outside/picture.png\"" },
        { "image_character_reference.svg", "<image> on line 2 refers to \"http://" },
        { "svg_inside.svg", "<image> on line 2: the picture inside it is not a PNG or a JPEG" },
        { "use_other_file.svg", "<use> on line 2 refers to \"http://" },
        { "link.svg", "<a> on line 2 refers to \"http://" },
        { "filter_image.svg", "<feImage> on line 2 refers to \"http://" },
        { "fill_url.svg", "<rect> on line 2: fill=\"url(http://" },
        { "clip_path_url.svg", "<rect> on line 2: clip-path=\"url('http://" },
        { "style_attribute_url.svg", "<rect> on line 2: style=\"" },
        { "style_import.svg", "<style> on line 2: it loads a stylesheet or a font" },
        { "style_font_face.svg", "<style> on line 2: it loads a stylesheet or a font" },
        { "style_sheet_url.svg", "<style> on line 2: a style sheet may not use url()" },
        { "style_escape.svg", "<style> on line 2: it holds a backslash" },
        { "stylesheet_instruction.svg", "<?xml-stylesheet?> on line 2: processing instructions" },
        { "doctype_entity.svg", "it has a DOCTYPE" },
        { "script.svg", "<script> on line 2: scripts are not run in art" },
        { "foreign_object.svg", "<foreignObject> on line 2: other documents inside art are not drawn" },
        { "animation_sets_href.svg", "<set> on line 2: animations are not played in art" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void The_start_check_and_the_rasteriser_refuse_it_naming_the_element_and_nothing_connects(string fixture, string says)
    {
        var art = Path.Combine(_content, "art", "hostile");
        Directory.CreateDirectory(art);
        var file = Path.Combine(art, fixture);
        File.WriteAllText(file, Fixture(fixture));

        SvgSpriteCatalog.Inspect(new ContentFolder(_content), "hostile/" + Path.GetFileNameWithoutExtension(fixture), out var atStart);
        using var drawn = SvgArt.Load(file, out var atDraw);

        Assert.Contains(says, atStart, StringComparison.Ordinal);
        Assert.Null(drawn);
        Assert.Equal(atStart, atDraw);
        AssertNobodyConnected();
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void The_svg_library_is_told_to_resolve_nothing_outside_the_file_even_past_the_check(string fixture, string says)
    {
        _ = says;
        using var svg = new SKSvg();
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(Fixture(fixture)));
        try
        {
            using var picture = svg.Load(stream, new SvgParameters(null, null, null, SvgArt.OwnPartsOnly()));
            if (picture is not null)
            {
                using var bitmap = new SkiaSharp.SKBitmap(64, 64);
                using var canvas = new SkiaSharp.SKCanvas(bitmap);
                canvas.DrawPicture(picture);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Refusing by failing is refusing too (the DOCTYPE is one); only a connection would be wrong.
        }

        AssertNobodyConnected();
    }

    [Fact]
    public void The_game_does_not_start_on_content_whose_menu_art_reaches_out_and_says_which_file_and_element()
    {
        var content = Path.Combine(_content, "content");
        ProgramRunner.CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.WriteAllText(Path.Combine(content, "art", "menu", "background.svg"), Fixture("image_http.svg"));

        var r = ProgramRunner.Run(["--automation", "--content", content, "--data-dir", Path.Combine(_content, "data")], stdin: """{"cmd":"quit"}""" + "\n");

        Assert.Equal(1, r.ExitCode);
        Assert.Contains($"art/menu/background.svg: <image> on line 2 refers to \"http://{Host}/picture.png\"", r.Stderr, StringComparison.Ordinal);
        AssertNobodyConnected();
    }

    [Fact]
    public void Left_to_its_defaults_the_svg_library_does_connect_so_the_listener_would_see_it()
    {
        using var svg = new SKSvg();
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes(Fixture("image_http.svg")));

        svg.Load(stream)?.Dispose();

        Assert.True(Connections() > 0, "the library did not connect: the other tests here would prove nothing");
    }
}
