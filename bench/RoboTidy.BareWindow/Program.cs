using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// A bare Raylib-cs window, the yardstick for the game's window (bench/README.md, "Desktop window").
//   open                  start-up of an empty window with the game's flags: ms from process start to the first
//                         presented frame, then exit
//   quads FILE [options]  draws every frame the textured quads (and texts) listed in FILE, as written by
//                         `dotnet run -c Release --project bench/RoboTidy.Bench -- drawlist`, with the game's flags,
//                         blend mode and scissor; times the frames like ROBOTIDY_FRAME_STATS and exits
//     --frames N          frames timed (600)          --skip N       frames before timing (60)
//     --no-msaa           without the 4x MSAA hint    --no-vsync     without the vsync hint
//     --glow-shader       glow halos inside a shader switch each, as the game draws them (default: plain quads)
//     --mipmaps gpu|cpu   mipmaps for the textures drawn below 1/1.5 of their size, as the game gives them:
//                         gpu = Raylib.GenTextureMipmaps after upload (the game's way), cpu = ImageMipmaps before
//     --font-mipmaps      also upload one 1024x1024 alpha atlas with GPU mipmaps, like each of the game's two fonts
//     --no-view-rect      without the view-sized rectangle the game fills under the art every frame
//     --ttf FILE          draw the texts with this TrueType font rasterised at 96 px, its atlas premultiplied,
//                         mipmapped and filtered trilinear, as the game's text is (default: Raylib's built-in font)
//     --fps N             cap the frames with Raylib's own SetTargetFPS (the CPU yardstick: 60)
//     --size WxH          the window's size (1200x800)
//     --resize-to WxH     after the skipped frames, resize the window to WxH and print the waits between presents
//                         of the next 30 frames (the yardstick for the game's frames after a resize)
// Both modes print the resident set at the end ("memory: resident ... MB").
// The PNGs are read from the folder of FILE (png/), where the drawlist command writes them at the texture sizes in
// FILE; one missing there is made with rsvg-convert.
var atMain = SinceStart();
const string Usage = "usage: RoboTidy.BareWindow open | quads FILE [--frames N] [--skip N] [--no-msaa] [--no-vsync] [--glow-shader] [--mipmaps gpu|cpu] [--font-mipmaps] [--ttf FILE] [--no-view-rect] [--fps N] [--size WxH] [--resize-to WxH]";

if (args.Length == 0 || args[0] is not ("open" or "quads") || (args[0] == "quads" && args.Length < 2))
{
    Console.Error.WriteLine(Usage);
    return 2;
}

var frames = 600;
var skip = 60;
var msaa = true;
var vsync = true;
var glowShader = false;
string? mipmaps = null;
var fontMipmaps = false;
string? ttf = null;
var viewRect = true;
var fps = 0;
var (width, height) = (1200, 800);
(int W, int H)? resizeTo = null;
for (var i = args[0] == "quads" ? 2 : 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames":
            frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--skip":
            skip = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--no-msaa":
            msaa = false;
            break;
        case "--no-vsync":
            vsync = false;
            break;
        case "--glow-shader":
            glowShader = true;
            break;
        case "--mipmaps":
            mipmaps = args[++i];
            break;
        case "--font-mipmaps":
            fontMipmaps = true;
            break;
        case "--no-view-rect":
            viewRect = false;
            break;
        case "--ttf":
            ttf = args[++i];
            break;
        case "--fps":
            fps = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--resize-to":
            var rt = args[++i].Split('x');
            resizeTo = (int.Parse(rt[0], CultureInfo.InvariantCulture), int.Parse(rt[1], CultureInfo.InvariantCulture));
            break;
        case "--size":
            var wh = args[++i].Split('x');
            (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
            break;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}'\n{Usage}");
            return 2;
    }
}

var scene = args[0] == "quads" ? Scene.Read(args[1]) : null;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
flags |= msaa ? ConfigFlags.Msaa4xHint : 0;
flags |= vsync ? ConfigFlags.VSyncHint : 0;
Raylib.SetConfigFlags(flags);
Raylib.InitWindow(width, height, "RoboTidy bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("cannot open a window (is there a display?)");
    return 1;
}

var opened = SinceStart();
if (scene is null)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(40, 44, 60, 255));
    Raylib.EndDrawing();
    Console.Error.WriteLine(FormattableString.Invariant($"start-up: main {atMain:0} ms, window open {opened:0} ms, first frame presented {SinceStart():0} ms after process start"));
    Memory();
    Raylib.CloseWindow();
    return 0;
}

if (fps > 0)
{
    Raylib.SetTargetFPS(fps);
}

scene.Load(mipmaps, fontMipmaps, ttf);
var loaded = SinceStart();
var halo = glowShader ? Raylib.LoadShaderFromMemory(null, Scene.SilhouetteShader) : default;
var step = new long[frames];
var submit = new long[frames];
var present = new long[frames];
var work = new long[frames];
var interval = new long[frames];
var last = Stopwatch.GetTimestamp();
for (var f = 0; f < skip + frames && !Raylib.WindowShouldClose(); f++)
{
    if (resizeTo is { } to && f == skip)
    {
        Raylib.SetWindowSize(to.W, to.H);
    }

    var start = Stopwatch.GetTimestamp();
    Raylib.BeginDrawing();
    scene.Draw(glowShader ? halo : null, viewRect);
    var submitted = Stopwatch.GetTimestamp();
    Raylib.EndDrawing();
    var presented = Stopwatch.GetTimestamp();
    if (resizeTo is not null && f >= skip && f < skip + 30)
    {
        Console.Error.WriteLine(FormattableString.Invariant(
            $"after the resize, frame {f - skip + 1}: {(presented - last) * 1000.0 / Stopwatch.Frequency:0.0} ms between presents, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}"));
    }

    if (f >= skip)
    {
        var i = f - skip;
        step[i] = 0;
        submit[i] = submitted - start;
        present[i] = presented - submitted;
        work[i] = presented - start;
        interval[i] = presented - last;
    }

    if (f == 0)
    {
        Console.Error.WriteLine(FormattableString.Invariant(
            $"start-up: main {atMain:0} ms, window open {opened:0} ms, textures uploaded {loaded:0} ms, first frame presented {SinceStart():0} ms after process start"));
    }

    last = presented;
}

Console.Error.WriteLine(FormattableString.Invariant(
    $"bare window, {scene.Summary}; msaa {(msaa ? "on" : "off")}, vsync hint {(vsync ? "on" : "off")}, glow shader {(glowShader ? "on" : "off")}, mipmaps {mipmaps ?? "none"}{(fontMipmaps ? " and a font atlas" : "")}, font {(ttf is null ? "built-in" : Path.GetFileName(ttf))}{(viewRect ? "" : ", no view rectangle")}"));
Console.Error.WriteLine($"frame stats over {frames} presented frames (after {skip} skipped), ms p50 / p99 / max:");
Line("draw calls", submit);
Line("EndDrawing", present);
Line("frame work", work);
Line("between presents", interval);
if (glowShader)
{
    Raylib.UnloadShader(halo);
}

Memory();
scene.Unload();
Raylib.CloseWindow();
return 0;

static void Memory()
{
    using var self = Process.GetCurrentProcess();
    Console.Error.WriteLine(FormattableString.Invariant($"memory: resident {self.WorkingSet64 / 1048576.0:0} MB (peak {self.PeakWorkingSet64 / 1048576.0:0} MB)"));
}

static void Line(string what, long[] ticks)
{
    var sorted = (long[])ticks.Clone();
    Array.Sort(sorted);
    var ms = 1000.0 / Stopwatch.Frequency;
    double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)] * ms;
    Console.Error.WriteLine(FormattableString.Invariant($"  {what,-17} {At(0.50),7:0.00} / {At(0.99),7:0.00} / {sorted[^1] * ms,7:0.00}"));
}

static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

/// <summary>The quads and texts of one frame of a scene, read from a draw-list file.</summary>
internal sealed class Scene
{
    public const string SilhouetteShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = colDiffuse * fragColor;
            float a = texture(texture0, fragTexCoord).a * c.a;
            finalColor = vec4(c.rgb * a, a);
        }
        """;

    private readonly List<Quad> _quads = new();
    private readonly List<(Vector2 At, float Size, bool Outline, string Text)> _texts = new();
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private Font? _font;

    public string Summary => $"{_quads.Count} quads ({_quads.Count(q => q.Glow)} with a glow halo of 3 more), {_texts.Count} texts, {_textures.Count} textures";

    /// <summary>Reads the file and rasterises any PNG not made yet (before the window opens).</summary>
    public static Scene Read(string file)
    {
        var scene = new Scene();
        var pngs = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, "png");
        Directory.CreateDirectory(pngs);
        foreach (var line in File.ReadLines(file))
        {
            var f = line.Split('\t');
            if (line.StartsWith("#text\t", StringComparison.Ordinal))
            {
                scene._texts.Add((new Vector2(F(f[1]), F(f[2])), F(f[3]), f[4] == "1", f[5]));
                continue;
            }

            if (line.StartsWith('#') || f.Length < 11)
            {
                continue;
            }

            var (tw, th) = (int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture));
            var png = Path.Combine(pngs, FormattableString.Invariant($"{f[0].Replace('/', '_')}_{tw}x{th}.png"));
            if (!File.Exists(png))
            {
                using var rsvg = Process.Start("rsvg-convert", ["-w", f[2], "-h", f[3], "-o", png, f[1]]);
                rsvg.WaitForExit();
                if (rsvg.ExitCode != 0)
                {
                    throw new InvalidOperationException($"rsvg-convert failed on {f[1]}");
                }
            }

            scene._quads.Add(new Quad(png, new Vector2(F(f[4]), F(f[5])), new Vector2(F(f[6]), F(f[7])), F(f[8]), F(f[9]), F(f[10]) > 0.01f));
        }

        return scene;
    }

    /// <summary>Uploads the PNGs, premultiplied as the game's textures are.</summary>
    public void Load(string? mipmaps, bool fontMipmaps, string? ttf)
    {
        if (ttf is not null)
        {
            var font = Raylib.LoadFontEx(ttf, 96, null, 0);
            var atlas = Raylib.LoadImageFromTexture(font.Texture);
            Raylib.ImageAlphaPremultiply(ref atlas);
            var tex = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            font.Texture = tex;
            _font = font;
        }

        foreach (var q in _quads)
        {
            if (!_textures.ContainsKey(q.Png))
            {
                var image = Raylib.LoadImage(q.Png);
                Raylib.ImageAlphaPremultiply(ref image);
                var small = image.Height > q.Size.Y * 1.5f;
                if (small && mipmaps == "cpu")
                {
                    Raylib.ImageMipmaps(ref image);
                }

                var tex = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                if (small && mipmaps == "gpu")
                {
                    Raylib.GenTextureMipmaps(ref tex);
                }

                Raylib.SetTextureFilter(tex, small && mipmaps is not null ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                _textures[q.Png] = tex;
            }
        }

        if (fontMipmaps)
        {
            var atlas = Raylib.GenImageGradientRadial(1024, 1024, 0.5f, Color.White, Color.Blank);
            Raylib.ImageAlphaPremultiply(ref atlas);
            var tex = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            _textures["(font atlas)"] = tex;
        }
    }

    public void Unload()
    {
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t);
        }
    }

    /// <summary>One frame as the game's renderer issues it: clear, scissor, view rectangle, premultiplied quads.</summary>
    public void Draw(Shader? halo, bool viewRect)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(new Color(30, 34, 44, 255));
        Raylib.BeginScissorMode(0, 0, w, h);
        if (viewRect)
        {
            Raylib.DrawRectangle(0, 0, w, h, new Color(60, 66, 80, 255));
        }

        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var q in _quads)
        {
            var tex = _textures[q.Png];
            var a = (byte)(q.Alpha * 255f);
            if (q.Glow)
            {
                if (halo is { } s)
                {
                    Raylib.BeginShaderMode(s);
                }

                Blit(tex, q, 1.13f, new Color((byte)64, (byte)62, (byte)56, (byte)64));
                Blit(tex, q, 1.08f, new Color((byte)102, (byte)100, (byte)90, (byte)102));
                Blit(tex, q, 1.04f, new Color((byte)140, (byte)137, (byte)124, (byte)140));
                if (halo is not null)
                {
                    Raylib.EndShaderMode();
                }
            }

            Blit(tex, q, 1f, new Color(a, a, a, a));
        }

        var font = _font ?? Raylib.GetFontDefault();
        var spacing = _font is null ? 0.1f : 0f;
        foreach (var (at, size, outline, text) in _texts)
        {
            var measure = Raylib.MeasureTextEx(font, text, size, size * spacing);
            var origin = at - (measure / 2f);
            if (outline)
            {
                // The game's soft rim: eight copies around the text, 1 to 2.2 px out.
                var r = Math.Clamp(size * 0.045f, 1f, 2.2f);
                for (var k = 0; k < 8; k++)
                {
                    var (sin, cos) = MathF.SinCos(k * MathF.PI / 4f);
                    Raylib.DrawTextEx(font, text, origin + new Vector2(cos * r, sin * r), size, size * spacing, new Color(0, 0, 0, 200));
                }
            }

            Raylib.DrawTextEx(font, text, origin, size, size * spacing, Color.White);
        }

        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
    }

    private static void Blit(Texture2D tex, Quad q, float grow, Color tint)
    {
        var (w, h) = (q.Size.X * grow, q.Size.Y * grow);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(q.Centre.X, q.Centre.Y, w, h), new Vector2(w / 2f, h / 2f), q.Angle, tint);
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    private sealed record Quad(string Png, Vector2 Centre, Vector2 Size, float Angle, float Alpha, bool Glow);
}
