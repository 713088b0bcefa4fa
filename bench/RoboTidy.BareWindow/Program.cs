/*
 * Runs one measurement from the command line and exits: arguments are parsed, a scene is read for
 * quads, then the window, the context and the Gl function table are made in that order. Scene
 * holds what to draw and hands it each frame to Batch, which gathers quads in native memory and
 * sends them to OpenGL when flushed. Scene.Load must run once before Scene.Draw, and Batch.Begin
 * must open each frame, because scissor and projection use the sizes it stores. The loop keeps raw
 * stopwatch ticks per frame, and Line turns them into milliseconds only after the last frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

// A bare SDL3 window with an OpenGL 3.3 context, the yardstick for the game's window (bench/README.md, "Window
// cases"): the same textured quads in one vertex buffer, one draw call per texture run, no game.
//   open                  start-up of an empty window with the game's flags: ms from process start to the first
//                         presented frame, then exit
//   quads FILE [options]  draws every frame the textured quads (and texts) listed in FILE, as written by
//                         `dotnet run -c Release --project bench/RoboTidy.Bench -- drawlist`, with the game's flags,
//                         blend mode and scissor; times the frames like ROBOTIDY_FRAME_STATS and exits
//     --frames N          frames timed (600)          --skip N       frames before timing (60)
//     --msaa              with 4x multisampling       --no-vsync     without vsync
//     --glow-shader       glow halos inside a program switch each, as the game draws them (default: plain quads)
//     --no-view-rect      without the view-sized rectangle the game fills under the art every frame
//     --fps N             cap the frames at N a second with a sleep (the CPU yardstick: 60)
//     --size WxH          the window's size (1200x800)
//     --resize-to WxH     after the skipped frames, resize the window to WxH and print the waits between presents
//                         of the next 30 frames (the yardstick for the game's frames after a resize)
// Both modes print the resident set at the end ("memory: resident ... MB").
// The PNGs are read from the folder of FILE (png/), where the drawlist command writes them at the texture sizes in
// FILE; one missing there is made with rsvg-convert. Texts are drawn as one quad a character (nine with an outline),
// as many as the game's text draws.
var atMain = SinceStart();
const string Usage = "usage: RoboTidy.BareWindow open | quads FILE [--frames N] [--skip N] [--msaa] [--no-msaa] [--no-vsync] [--glow-shader] [--no-view-rect] [--fps N] [--size WxH] [--resize-to WxH]";

// Exit code 2 means a usage error, here and for an unknown option; 1 means that no window or
// context could be had, and 0 is a finished run.
if (args.Length == 0 || args[0] is not ("open" or "quads") || (args[0] == "quads" && args.Length < 2))
{
    Console.Error.WriteLine(Usage);
    return 2;
}

var frames = 600;
var skip = 60;
var msaa = false;
var vsync = true;
var glowShader = false;
var viewRect = true;
var fps = 0;
var (width, height) = (1200, 800);
(int W, int H)? resizeTo = null;
// Options start after the mode, and for quads after the file name too. Both modes take them all,
// but open uses only the size, multisampling and vsync.
for (var i = args[0] == "quads" ? 2 : 1; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames":
            // The increment steps over the value, so the loop does not meet it again as an option.
            frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--skip":
            skip = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        // Already the default, so it matters only after an earlier --msaa: the last of the two
        // wins.
        case "--no-msaa":
            msaa = false;
            break;
        case "--msaa":
            msaa = true;
            break;
        case "--no-vsync":
            vsync = false;
            break;
        case "--glow-shader":
            glowShader = true;
            break;
        case "--no-view-rect":
            viewRect = false;
            break;
        case "--fps":
            fps = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--resize-to":
            var rt = args[++i].Split('x');
            resizeTo = (int.Parse(rt[0], CultureInfo.InvariantCulture), int.Parse(rt[1], CultureInfo.InvariantCulture));
            break;
        case "--size":
            // Width and height are split at a lower-case x, so 1200x800 gives 1200 and 800.
            var wh = args[++i].Split('x');
            (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
            break;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}'\n{Usage}");
            return 2;
    }
}

// A null scene is what marks open mode from here on.
var scene = args[0] == "quads" ? Scene.Read(args[1]) : null;

if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO))
{
    Console.Error.WriteLine($"cannot open a window: {SDL_GetError()}");
    return 1;
}

unsafe
{
    // SDL applies these attributes when the window and context are created, so they must be set
    // before both.
    SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
    SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
    SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, SDL_GL_CONTEXT_PROFILE_CORE);
    if (msaa)
    {
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLEBUFFERS, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, 4);
    }

    var window = SDL_CreateWindow("RoboTidy bare window", width, height, SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
    // No context is tried without a window, so the one null test below catches either failure.
    var context = window is null ? null : SDL_GL_CreateContext(window);
    if (context is null)
    {
        Console.Error.WriteLine($"cannot open a window: {SDL_GetError()}");
        return 1;
    }

    // The interval belongs to the current context, so this has to follow its creation. With 1, the
    // wait for the display falls mostly in the swap, which is timed apart from the drawing.
    SDL_GL_SetSwapInterval(vsync ? 1 : 0);
    // The function addresses are looked up in the constructor, which needs the context to be
    // current.
    var gl = new Gl();
    var opened = SinceStart();
    if (scene is null)
    {
        gl.ClearColor(40 / 255f, 44 / 255f, 60 / 255f, 1f);
        gl.Clear(0x4000);
        SDL_GL_SwapWindow(window);
        Console.Error.WriteLine(FormattableString.Invariant($"start-up: main {atMain:0} ms, window open {opened:0} ms, first frame presented {SinceStart():0} ms after process start"));
        Memory();
        SDL_Quit();
        return 0;
    }

    var batch = new Batch(gl);
    scene.Load(batch);
    var loaded = SinceStart();
    var step = new long[frames];
    // Allocated before the loop, so that storing a sample costs no allocation while frames are
    // timed.
    var submit = new long[frames];
    var present = new long[frames];
    var work = new long[frames];
    var interval = new long[frames];
    // Starting point of the first interval; it reaches the statistics only when no frames are
    // skipped.
    var last = Stopwatch.GetTimestamp();
    // Length of a frame in stopwatch ticks, 0 for no cap. At 1,000,000,000 ticks a second and 60
    // frames this is 16,666,666.
    var period = fps > 0 ? Stopwatch.Frequency / fps : 0;
    var due = Stopwatch.GetTimestamp();
    var quit = false;
    for (var f = 0; f < skip + frames && !quit; f++)
    {
        SDL_Event e;
        // The queue is emptied before the frame's clock starts. A close request lets the current
        // frame finish, since the flag is tested only at the top of the loop.
        while (SDL_PollEvent(&e))
        {
            quit |= e.Type is SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED;
        }

        // Sent once, just before the first timed frame. The new size may arrive some frames later,
        // which is why the size is asked for again in every frame.
        if (resizeTo is { } to && f == skip)
        {
            SDL_SetWindowSize(window, to.W, to.H);
        }

        if (period > 0)
        {
            // The cap: each frame starts a period after the last, as a frame limiter of a window library would.
            due += period;
            var wait = due - Stopwatch.GetTimestamp();
            if (wait > 0)
            {
                // Stopwatch ticks become TimeSpan ticks of 100 ns: a wait of 5,000,000 at
                // 1,000,000,000 a second gives 50,000, or 5 ms.
                Thread.Sleep(TimeSpan.FromTicks(wait * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            }
            else
            {
                // A late frame restarts the schedule from now; otherwise the following frames
                // would run without a sleep until they had caught up.
                due = Stopwatch.GetTimestamp();
            }
        }

        // Taken after the sleep, so the cap's wait counts in the interval between presents but not
        // in the frame work.
        var start = Stopwatch.GetTimestamp();
        int sw, sh, pw, ph;
        SDL_GetWindowSize(window, &sw, &sh);
        // Quads are laid out in window units, while the viewport needs pixels; on a high-density
        // display the two differ.
        SDL_GetWindowSizeInPixels(window, &pw, &ph);
        batch.Begin(sw, sh, pw, ph);
        scene.Draw(batch, sw, sh, glowShader, viewRect);
        batch.Flush();
        var submitted = Stopwatch.GetTimestamp();
        SDL_GL_SwapWindow(window);
        var presented = Stopwatch.GetTimestamp();
        if (resizeTo is not null && f >= skip && f < skip + 30)
        {
            Console.Error.WriteLine(FormattableString.Invariant(
                $"after the resize, frame {f - skip + 1}: {(presented - last) * 1000.0 / Stopwatch.Frequency:0.0} ms between presents, {sw}x{sh}"));
        }

        if (f >= skip)
        {
            // Timed frames are stored from index 0, so with 60 skipped, frame 60 fills the first
            // entry.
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
        $"bare window, {scene.Summary}; msaa {(msaa ? "on" : "off")}, vsync {(vsync ? "on" : "off")}, glow shader {(glowShader ? "on" : "off")}{(viewRect ? "" : ", no view rectangle")}"));
    Console.Error.WriteLine($"frame stats over {frames} presented frames (after {skip} skipped), ms p50 / p99 / max:");
    // Processor time from asking the window's size to the last flush; the graphics card may still
    // be working on the commands.
    Line("draw calls", submit);
    // Holds the time of the buffer swap alone, with any wait for vsync in it.
    Line("EndDrawing", present);
    Line("frame work", work);
    Line("between presents", interval);
    Memory();
    // The context goes before the window it was made for, and SDL is shut down last.
    SDL_GL_DestroyContext(context);
    SDL_DestroyWindow(window);
    SDL_Quit();
    return 0;
}

// Sizes come in bytes and are divided by 1,048,576, so 157,286,400 prints as 150 MB.
static void Memory()
{
    using var self = Process.GetCurrentProcess();
    Console.Error.WriteLine(FormattableString.Invariant($"memory: resident {self.WorkingSet64 / 1048576.0:0} MB (peak {self.PeakWorkingSet64 / 1048576.0:0} MB)"));
}

// Sorts a copy, so the caller's samples keep their frame order. Needs at least one sample, since
// the maximum is read from the last entry.
static void Line(string what, long[] ticks)
{
    var sorted = (long[])ticks.Clone();
    Array.Sort(sorted);
    var ms = 1000.0 / Stopwatch.Frequency;
    // Nearest-rank percentile, so the result is a measured value and not a blend of two. With 600
    // samples, 0.50 takes index 299 and 0.99 takes index 593.
    double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)] * ms;
    Console.Error.WriteLine(FormattableString.Invariant($"  {what,-17} {At(0.50),7:0.00} / {At(0.99),7:0.00} / {sorted[^1] * ms,7:0.00}"));
}

// Counted from the start time the system keeps for the process, so the runtime's own start-up is
// included, which a stopwatch begun in this code would miss.
static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

/// <summary>The quads and texts of one frame of a scene, read from a draw-list file.</summary>
internal sealed class Scene
{
    private readonly List<Quad> _quads = new();
    /// <summary>
    /// At is the middle of the text, both across and down; Draw works out the left edge from it.
    /// </summary>
    private readonly List<(Vector2 At, float Size, bool Outline, string Text)> _texts = new();
    private readonly List<(Vector2 Centre, Vector2 Size)> _rects = new();
    /// <summary>
    /// Keyed by PNG path, so quads showing the same picture at the same size share one texture.
    /// Filled by Load and read by Draw.
    /// </summary>
    private readonly Dictionary<string, (uint Id, int W, int H)> _textures = new(StringComparer.Ordinal);
    private uint _glyphs;

    /// <summary>
    /// The 24 more are two rings of 12 stamps. The texture count is 0 until Load has run, and
    /// leaves out the character atlas and the white texture.
    /// </summary>
    public string Summary => $"{_quads.Count} quads ({_quads.Count(q => q.Glow)} with a glow halo of 3 more, {_quads.Count(q => q.Band > 0f)} outlined by 24 more), {_rects.Count} rounded rectangles, {_texts.Count} texts, {_textures.Count} textures";

    /// <summary>Reads the file and rasterises any PNG not made yet (before the window opens).</summary>
    public static Scene Read(string file)
    {
        var scene = new Scene();
        // The path is made absolute first, so that a bare file name also yields a folder.
        var pngs = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, "png");
        Directory.CreateDirectory(pngs);
        foreach (var line in File.ReadLines(file))
        {
            var f = line.Split('\t');
            // Text and rectangle lines also begin with #, so they must be recognised before the
            // test below drops the other # lines.
            if (line.StartsWith("#text\t", StringComparison.Ordinal))
            {
                scene._texts.Add((new Vector2(F(f[1]), F(f[2])), F(f[3]), f[4] == "1", f[5]));
                continue;
            }

            if (line.StartsWith("#rect\t", StringComparison.Ordinal))
            {
                scene._rects.Add((new Vector2(F(f[1]), F(f[2])), new Vector2(F(f[3]), F(f[4]))));
                continue;
            }

            // Lines with fewer than 11 fields, blank ones included, are passed over without an
            // error.
            if (line.StartsWith('#') || f.Length < 11)
            {
                continue;
            }

            var (tw, th) = (int.Parse(f[2], CultureInfo.InvariantCulture), int.Parse(f[3], CultureInfo.InvariantCulture));
            // The size is part of the name, so a changed size gets a picture of its own:
            // kitchen/cup at 64 by 48 becomes kitchen_cup_64x48.png. A file that exists is used as
            // it is.
            var png = Path.Combine(pngs, FormattableString.Invariant($"{f[0].Replace('/', '_')}_{tw}x{th}.png"));
            if (!File.Exists(png))
            {
                // Arguments go as a list, so paths with spaces need no quoting. A failed
                // conversion stops the run here, before Load would try to decode the picture.
                using var rsvg = Process.Start("rsvg-convert", ["-w", f[2], "-h", f[3], "-o", png, f[1]]);
                rsvg.WaitForExit();
                if (rsvg.ExitCode != 0)
                {
                    throw new InvalidOperationException($"rsvg-convert failed on {f[1]}");
                }
            }

            // Fields 4 to 10 are centre, size, angle, opacity and glow, where anything above 0.01
            // turns the halo on. A twelfth field gives the outline's width and counts as 0 when
            // absent.
            scene._quads.Add(new Quad(png, new Vector2(F(f[4]), F(f[5])), new Vector2(F(f[6]), F(f[7])), F(f[8]), F(f[9]), F(f[10]) > 0.01f, f.Length > 11 ? F(f[11]) : 0f));
        }

        return scene;
    }

    /// <summary>Uploads the PNGs, premultiplied as the game's textures are, and a small atlas for the texts' characters.</summary>
    public unsafe void Load(Batch batch)
    {
        foreach (var q in _quads)
        {
            // Many quads can name the same PNG; only the first of them decodes and uploads it.
            if (!_textures.ContainsKey(q.Png))
            {
                using var decoded = SKBitmap.Decode(q.Png);
                using var premul = new SKBitmap(new SKImageInfo(decoded.Width, decoded.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
                // Source and target have equal dimensions, so this only converts the pixels to
                // premultiplied RGBA, the form Draw's blending expects.
                decoded.ScalePixels(premul, SKSamplingOptions.Default);
                _textures[q.Png] = (batch.Texture(premul.Width, premul.Height, (byte*)premul.GetPixels()), premul.Width, premul.Height);
            }
        }

        var atlas = new byte[128 * 128 * 4];
        for (var i = 0; i < atlas.Length; i += 4)
        {
            // A chequerboard of 8-pixel squares, one square per character cell. Pixel (8, 0) gives
            // 1 + 0, which is odd and so clear; (8, 8) gives 2 and is white.
            var on = ((i / 4 % 128) / 8 + (i / 4 / 128 / 8)) % 2 == 0 ? (byte)255 : (byte)0;
            // Equal channels make each pixel either opaque white or fully clear, and both are
            // valid premultiplied colours.
            atlas[i] = atlas[i + 1] = atlas[i + 2] = atlas[i + 3] = on;
        }

        fixed (byte* a = atlas)
        {
            _glyphs = batch.Texture(128, 128, a);
        }
    }

    /// <summary>One frame as the game's renderer issues it: clear, scissor, view rectangle, premultiplied quads.</summary>
    public void Draw(Batch batch, int w, int h, bool glowShader, bool viewRect)
    {
        batch.Clear(30, 34, 44);
        batch.Scissor(0, 0, w, h);
        if (viewRect)
        {
            // The white texture leaves the vertex colour unchanged, so a plain rectangle goes
            // through the same shader as the sprites.
            batch.Quad(batch.White, 0f, 0f, 1f, 1f, new Vector2(w / 2f, h / 2f), new Vector2(w, h), 0f, Rgba(60, 66, 80, 255));
        }

        // Flushes the view rectangle under the ordinary blending before changing it for all that
        // follows.
        batch.Premultiplied();
        foreach (var q in _quads)
        {
            var tex = _textures[q.Png].Id;
            var a = (byte)(q.Alpha * 255f);
            if (q.Glow)
            {
                // Program 1 takes only the texture's alpha. Asking for it flushes what is queued,
                // and so does going back to 0; without the glow shader both calls do nothing and
                // the halos share the sprite's draw call.
                batch.Program(glowShader ? 1 : 0);
                // Halos go from the largest and faintest to the smallest and strongest, so the
                // brighter ones lie on top, with the sprite last.
                batch.Quad(tex, 0f, 0f, 1f, 1f, q.Centre, q.Size * 1.13f, q.Angle, Rgba(64, 62, 56, 64));
                batch.Quad(tex, 0f, 0f, 1f, 1f, q.Centre, q.Size * 1.08f, q.Angle, Rgba(102, 100, 90, 102));
                batch.Quad(tex, 0f, 0f, 1f, 1f, q.Centre, q.Size * 1.04f, q.Angle, Rgba(140, 137, 124, 140));
                batch.Program(0);
            }

            if (q.Band > 0f)
            {
                // The game's outline: the silhouette stamped in two rings of 12 directions, then the sprite.
                batch.Program(glowShader ? 1 : 0);
                // The outer ring comes first, at twice the band's width: a band of 1.5 puts the
                // stamps 3 units out, then 1.5. Steps are 30 degrees, so k = 3 moves the stamp
                // straight down.
                for (var ring = 2; ring >= 1; ring--)
                {
                    for (var k = 0; k < 12; k++)
                    {
                        var (sin, cos) = MathF.SinCos(k * MathF.Tau / 12f);
                        batch.Quad(tex, 0f, 0f, 1f, 1f, q.Centre + (new Vector2(cos, sin) * q.Band * ring), q.Size, q.Angle, Rgba(59, 38, 28, 235));
                    }
                }

                batch.Program(0);
            }

            // Opacity scales the colour channels too, because the texture is premultiplied; with
            // alpha alone a fading sprite would stay too bright. An opacity of 0.5 gives 127 in
            // all four.
            batch.Quad(tex, 0f, 0f, 1f, 1f, q.Centre, q.Size, q.Angle, Rgba(a, a, a, a));
        }

        foreach (var (centre, size) in _rects)
        {
            // 21 quads, as the game's rounded rectangle of 8 segments a corner is laid out.
            for (var k = 0; k < 21; k++)
            {
                // The first 16 quads are a tenth of the size and the last 5 full size, all on the
                // same centre: the count and some of the fill are imitated, not the rounded shape.
                batch.Quad(batch.White, 0f, 0f, 1f, 1f, centre, size * (k < 16 ? 0.1f : 1f), 0f, Rgba(60, 50, 40, 120));
            }
        }

        foreach (var (at, size, outline, text) in _texts)
        {
            // Each character has the same width: size 20 gives 11, so four characters span 44 and
            // start 22 left of the centre.
            var advance = size * 0.55f;
            var left = at.X - (text.Length * advance / 2f);
            // Without an outline the loop runs only for k = 8, the text itself, which has no
            // offset and is drawn last to lie over the rim.
            for (var k = outline ? 0 : 8; k <= 8; k++)
            {
                // The game's soft rim: eight copies around the text, then the text.
                var (sin, cos) = k < 8 ? MathF.SinCos(k * MathF.PI / 4f) : (0f, 0f);
                // The rim's distance grows with the text but stays within 1 and 2.2: size 20 gives
                // 1, size 40 gives 1.8 and size 60 gives 2.2.
                var r = Math.Clamp(size * 0.045f, 1f, 2.2f);
                var tint = k < 8 ? Rgba(0, 0, 0, 200) : Rgba(255, 255, 255, 255);
                for (var c = 0; c < text.Length; c++)
                {
                    // The atlas is a grid of 16 by 16 cells: A, code 65, lands in column 1 of row
                    // 4. Codes from 256 up wrap round into the same grid.
                    var u = (text[c] % 16) / 16f;
                    var v = (text[c] / 16 % 16) / 16f;
                    var centre = new Vector2(left + ((c + 0.5f) * advance) + (cos * r), at.Y + (sin * r));
                    batch.Quad(_glyphs, u, v, u + (1f / 16f), v + (1f / 16f), centre, new Vector2(advance, size), 0f, tint);
                }
            }
        }

        batch.Flush();
    }

    /// <summary>
    /// Red sits in the lowest byte, so on a little-endian machine the bytes lie in memory as R, G,
    /// B, A, the order in which the colour attribute is read.
    /// </summary>
    private static uint Rgba(byte r, byte g, byte b, byte a) => r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);

    /// <summary>
    /// The invariant culture keeps the point as decimal separator whatever the system's language.
    /// </summary>
    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// Centre and size are in window units and the angle in degrees. Band is the distance between
    /// outline rings, with 0 for no outline.
    /// </summary>
    private sealed record Quad(string Png, Vector2 Centre, Vector2 Size, float Angle, float Alpha, bool Glow, float Band);
}

/// <summary>The OpenGL functions this window calls, from SDL's loader.</summary>
internal sealed unsafe class Gl
{
    /// <summary>
    /// The initialisers here run when the object is made, so a context has to be current by then.
    /// Each signature must match the OpenGL function exactly, since nothing checks the types of a
    /// call through a pointer.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<float, float, float, float, void> ClearColor = (delegate* unmanaged[Cdecl]<float, float, float, float, void>)P("glClearColor");
    public readonly delegate* unmanaged[Cdecl]<int, void> Clear = (delegate* unmanaged[Cdecl]<int, void>)P("glClear");
    public readonly delegate* unmanaged[Cdecl]<int, void> Enable = (delegate* unmanaged[Cdecl]<int, void>)P("glEnable");
    public readonly delegate* unmanaged[Cdecl]<int, int, void> BlendFunc = (delegate* unmanaged[Cdecl]<int, int, void>)P("glBlendFunc");
    public readonly delegate* unmanaged[Cdecl]<int, int, int, int, void> Scissor = (delegate* unmanaged[Cdecl]<int, int, int, int, void>)P("glScissor");
    public readonly delegate* unmanaged[Cdecl]<int, int, int, int, void> Viewport = (delegate* unmanaged[Cdecl]<int, int, int, int, void>)P("glViewport");
    public readonly delegate* unmanaged[Cdecl]<int, uint*, void> GenTextures = (delegate* unmanaged[Cdecl]<int, uint*, void>)P("glGenTextures");
    public readonly delegate* unmanaged[Cdecl]<int, uint, void> BindTexture = (delegate* unmanaged[Cdecl]<int, uint, void>)P("glBindTexture");
    public readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> TexImage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)P("glTexImage2D");
    public readonly delegate* unmanaged[Cdecl]<int, int, int, void> TexParameteri = (delegate* unmanaged[Cdecl]<int, int, int, void>)P("glTexParameteri");
    public readonly delegate* unmanaged[Cdecl]<int, uint> CreateShader = (delegate* unmanaged[Cdecl]<int, uint>)P("glCreateShader");
    public readonly delegate* unmanaged[Cdecl]<uint, int, byte**, int*, void> ShaderSource = (delegate* unmanaged[Cdecl]<uint, int, byte**, int*, void>)P("glShaderSource");
    public readonly delegate* unmanaged[Cdecl]<uint, void> CompileShader = (delegate* unmanaged[Cdecl]<uint, void>)P("glCompileShader");
    public readonly delegate* unmanaged[Cdecl]<uint> CreateProgram = (delegate* unmanaged[Cdecl]<uint>)P("glCreateProgram");
    public readonly delegate* unmanaged[Cdecl]<uint, uint, void> AttachShader = (delegate* unmanaged[Cdecl]<uint, uint, void>)P("glAttachShader");
    public readonly delegate* unmanaged[Cdecl]<uint, uint, byte*, void> BindAttribLocation = (delegate* unmanaged[Cdecl]<uint, uint, byte*, void>)P("glBindAttribLocation");
    public readonly delegate* unmanaged[Cdecl]<uint, void> LinkProgram = (delegate* unmanaged[Cdecl]<uint, void>)P("glLinkProgram");
    public readonly delegate* unmanaged[Cdecl]<uint, void> UseProgram = (delegate* unmanaged[Cdecl]<uint, void>)P("glUseProgram");
    public readonly delegate* unmanaged[Cdecl]<uint, byte*, int> GetUniformLocation = (delegate* unmanaged[Cdecl]<uint, byte*, int>)P("glGetUniformLocation");
    /// <summary>
    /// OpenGL's boolean is one byte wide, hence byte for the transpose flag here and for the
    /// normalise flag of VertexAttribPointer.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<int, int, byte, float*, void> UniformMatrix4fv = (delegate* unmanaged[Cdecl]<int, int, byte, float*, void>)P("glUniformMatrix4fv");
    public readonly delegate* unmanaged[Cdecl]<int, uint*, void> GenVertexArrays = (delegate* unmanaged[Cdecl]<int, uint*, void>)P("glGenVertexArrays");
    public readonly delegate* unmanaged[Cdecl]<uint, void> BindVertexArray = (delegate* unmanaged[Cdecl]<uint, void>)P("glBindVertexArray");
    public readonly delegate* unmanaged[Cdecl]<int, uint*, void> GenBuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)P("glGenBuffers");
    public readonly delegate* unmanaged[Cdecl]<int, uint, void> BindBuffer = (delegate* unmanaged[Cdecl]<int, uint, void>)P("glBindBuffer");
    public readonly delegate* unmanaged[Cdecl]<int, nint, void*, int, void> BufferData = (delegate* unmanaged[Cdecl]<int, nint, void*, int, void>)P("glBufferData");
    public readonly delegate* unmanaged[Cdecl]<int, nint, nint, void*, void> BufferSubData = (delegate* unmanaged[Cdecl]<int, nint, nint, void*, void>)P("glBufferSubData");
    public readonly delegate* unmanaged[Cdecl]<uint, int, int, byte, int, nint, void> VertexAttribPointer = (delegate* unmanaged[Cdecl]<uint, int, int, byte, int, nint, void>)P("glVertexAttribPointer");
    public readonly delegate* unmanaged[Cdecl]<uint, void> EnableVertexAttribArray = (delegate* unmanaged[Cdecl]<uint, void>)P("glEnableVertexAttribArray");
    /// <summary>
    /// The last argument is a byte offset into the bound index buffer, not an address;
    /// VertexAttribPointer treats its last one likewise for the vertex buffer.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<int, int, int, nint, void> DrawElements = (delegate* unmanaged[Cdecl]<int, int, int, nint, void>)P("glDrawElements");

    private static nint P(string name) => SDL_GL_GetProcAddress(name);
}

/// <summary>Quads in one vertex buffer, a draw call per run of one texture, flushed on a program switch and at the end.</summary>
internal sealed unsafe class Batch
{
    /// <summary>
    /// Sizes the native memory, the vertex buffer and the indices alike. At 4 vertices of 24 bytes
    /// a quad it comes to 786,432 bytes of vertices.
    /// </summary>
    private const int MaxQuads = 8192;
    private const string Vertex = "#version 330\nin vec3 p; in vec2 t; in vec4 c; out vec2 ft; out vec4 fc; uniform mat4 mvp;\nvoid main() { ft = t; fc = c; gl_Position = mvp * vec4(p, 1.0); }";
    private const string Plain = "#version 330\nin vec2 ft; in vec4 fc; uniform sampler2D tex; out vec4 o;\nvoid main() { o = texture(tex, ft) * fc; }";
    /// <summary>
    /// Paints the vertex colour in the texture's shape and multiplies it by the resulting alpha, so
    /// the output is premultiplied.
    /// </summary>
    private const string Silhouette = "#version 330\nin vec2 ft; in vec4 fc; uniform sampler2D tex; out vec4 o;\nvoid main() { float a = texture(tex, ft).a * fc.a; o = vec4(fc.rgb * a, a); }";

    private readonly Gl _gl;
    /// <summary>
    /// Six floats a vertex: three for position, two for texture coordinates and one slot for the
    /// packed colour. Being native memory, it can go to OpenGL without pinning.
    /// </summary>
    private readonly float* _v = (float*)NativeMemory.Alloc(MaxQuads * 4 * 6 * sizeof(float));
    /// <summary>
    /// Start and Count are in quads, counted from the last flush.
    /// </summary>
    private readonly List<(uint Texture, int Start, int Count)> _draws = new();
    private readonly uint[] _programs = new uint[2];
    private readonly int[] _mvp = new int[2];
    private readonly uint _vao;
    private readonly uint _vbo;
    private int _quads;
    /// <summary>
    /// Index into both arrays above, for the quads now queued. It must not change while any are
    /// waiting, which Program ensures by flushing first.
    /// </summary>
    private int _program;
    private float _w;
    private float _h;
    private int _ph;
    /// <summary>
    /// Pixels per window unit, set by Begin and used for the scissor.
    /// </summary>
    private float _scale = 1f;

    public Batch(Gl gl)
    {
        _gl = gl;
        for (var i = 0; i < 2; i++)
        {
            _programs[i] = Link(Vertex, i == 0 ? Plain : Silhouette);
            fixed (byte* n = "mvp\0"u8)
            {
                _mvp[i] = gl.GetUniformLocation(_programs[i], n);
            }
        }

        uint vao, vbo, ibo;
        gl.GenVertexArrays(1, &vao);
        // Bound before the set-up below, because the vertex array records the attribute layout and
        // the index buffer; Flush then needs only to bind it again.
        gl.BindVertexArray(vao);
        gl.GenBuffers(1, &vbo);
        gl.BindBuffer(0x8892, vbo);
        // No data yet: this only reserves room for a full batch, which Flush overwrites from the
        // start.
        gl.BufferData(0x8892, MaxQuads * 4 * 6 * sizeof(float), null, 0x88E0);
        // A vertex takes 24 bytes: position at 0, texture coordinates at 12 and colour at 20.
        // Corner writes the same layout, so the two must change together.
        gl.VertexAttribPointer(0, 3, 0x1406, 0, 24, 0);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(1, 2, 0x1406, 0, 24, 12);
        gl.EnableVertexAttribArray(1);
        // Four bytes, normalised, so 255 reaches the shader as 1.0.
        gl.VertexAttribPointer(2, 4, 0x1401, 1, 24, 20);
        gl.EnableVertexAttribArray(2);
        // Two triangles a quad sharing a diagonal, the same for every batch and so uploaded once.
        // Quad 1 uses vertices 4, 5, 6 and 4, 6, 7.
        var indices = new uint[MaxQuads * 6];
        for (uint q = 0; q < MaxQuads; q++)
        {
            (indices[q * 6], indices[(q * 6) + 1], indices[(q * 6) + 2], indices[(q * 6) + 3], indices[(q * 6) + 4], indices[(q * 6) + 5]) = (q * 4, (q * 4) + 1, (q * 4) + 2, q * 4, (q * 4) + 2, (q * 4) + 3);
        }

        gl.GenBuffers(1, &ibo);
        gl.BindBuffer(0x8893, ibo);
        fixed (uint* p = indices)
        {
            gl.BufferData(0x8893, indices.Length * 4, p, 0x88E4);
        }

        (_vao, _vbo) = (vao, vbo);
        var white = stackalloc byte[] { 255, 255, 255, 255 };
        White = Texture(1, 1, white);
    }

    public uint White { get; }

    public uint Texture(int w, int h, byte* pixels)
    {
        uint id;
        _gl.GenTextures(1, &id);
        _gl.BindTexture(0x0DE1, id);
        _gl.TexImage2D(0x0DE1, 0, 0x8058, w, h, 0, 0x1908, 0x1401, pixels);
        // Linear filtering without mipmaps, both ways. Only level 0 is uploaded, and under
        // OpenGL's default minifying filter such a texture would be incomplete.
        _gl.TexParameteri(0x0DE1, 0x2801, 0x2601);
        _gl.TexParameteri(0x0DE1, 0x2800, 0x2601);
        // Clamping keeps the opposite edge from bleeding in where filtering reaches past the
        // border.
        _gl.TexParameteri(0x0DE1, 0x2802, 0x812F);
        _gl.TexParameteri(0x0DE1, 0x2803, 0x812F);
        return id;
    }

    /// <summary>
    /// The scale is pixel height over window height: 1600 over 800 gives 2. Blending goes back to
    /// straight alpha, since the last frame left the premultiplied mode set.
    /// </summary>
    public void Begin(int w, int h, int pw, int ph)
    {
        (_w, _h, _ph, _scale) = (w, h, ph, ph / (float)h);
        _gl.Viewport(0, 0, pw, ph);
        _gl.Enable(0x0BE2);
        _gl.BlendFunc(0x0302, 0x0303);
    }

    /// <summary>
    /// Takes effect at once and not through the queue, so it belongs before the frame's first quad.
    /// </summary>
    public void Clear(byte r, byte g, byte b)
    {
        _gl.ClearColor(r / 255f, g / 255f, b / 255f, 1f);
        _gl.Clear(0x4000);
    }

    public void Scissor(int x, int y, int w, int h)
    {
        _gl.Enable(0x0C11);
        // OpenGL counts from the bottom edge, so the box is flipped: with 1600 pixels and a scale
        // of 2, y 100 and height 200 start at 1600 - 600 = 1000.
        _gl.Scissor((int)(x * _scale), (int)(_ph - ((y + h) * _scale)), (int)(w * _scale), (int)(h * _scale));
    }

    public void Premultiplied()
    {
        // Queued quads would otherwise be drawn with the new blending, as they reach OpenGL only
        // in a flush.
        Flush();
        _gl.BlendFunc(1, 0x0303);
    }

    public void Program(int program)
    {
        if (program != _program)
        {
            Flush();
            _program = program;
        }
    }

    public void Quad(uint texture, float u0, float v0, float u1, float v1, Vector2 centre, Vector2 size, float degrees, uint color)
    {
        if (_quads == MaxQuads)
        {
            Flush();
        }

        // Only neighbours with the same texture share a draw call. Merging others would change the
        // order of drawing, and with it what covers what.
        if (_draws.Count == 0 || _draws[^1].Texture != texture)
        {
            _draws.Add((texture, _quads, 0));
        }

        var (s, c) = MathF.SinCos(degrees * MathF.PI / 180f);
        var hx = size.X / 2f;
        var hy = size.Y / 2f;
        // A quad fills 24 floats, four vertices of six.
        var v = _v + (_quads * 24);
        // Corners go round the edge from the top left by way of the bottom left, as the index
        // pattern expects; another order would fold the quad.
        Corner(v, -hx, -hy, u0, v0);
        Corner(v + 6, -hx, hy, u0, v1);
        Corner(v + 12, hx, hy, u1, v1);
        Corner(v + 18, hx, -hy, u1, v0);
        _quads++;
        _draws[^1] = (texture, _draws[^1].Start, _draws[^1].Count + 1);

        // Turns the offset about the centre before adding it. As y grows downwards, positive
        // angles turn clockwise: at 90 degrees (10, 0) becomes (0, 10). The colour's bits are
        // stored unconverted in the sixth slot.
        void Corner(float* p, float x, float y, float u, float t)
        {
            p[0] = centre.X + (x * c) - (y * s);
            p[1] = centre.Y + (x * s) + (y * c);
            p[2] = 0f;
            p[3] = u;
            p[4] = t;
            *(uint*)(p + 5) = color;
        }
    }

    /// <summary>
    /// Draws the queued quads in order and empties the queue; with none waiting it makes no OpenGL
    /// call, so spare calls cost little.
    /// </summary>
    public void Flush()
    {
        if (_quads == 0)
        {
            return;
        }

        _gl.UseProgram(_programs[_program]);
        // Puts (0, 0) at the top left and the window's size at the bottom right. The matrix is
        // laid out for row vectors, which in memory is what OpenGL reads as columns, so no
        // transpose is asked for.
        var mvp = Matrix4x4.CreateOrthographicOffCenter(0f, _w, _h, 0f, 0f, 1f);
        _gl.UniformMatrix4fv(_mvp[_program], 1, 0, (float*)&mvp);
        _gl.BindVertexArray(_vao);
        _gl.BindBuffer(0x8892, _vbo);
        // Sends only the filled part, at 96 bytes a quad.
        _gl.BufferSubData(0x8892, 0, _quads * 4 * 24, _v);
        foreach (var (texture, start, count) in _draws)
        {
            _gl.BindTexture(0x0DE1, texture);
            // The offset is in bytes, at 6 indices of 4 bytes a quad: a run of 3 quads from quad
            // 10 draws 18 indices from byte 240.
            _gl.DrawElements(0x0004, count * 6, 0x1405, start * 6 * 4);
        }

        // Cleared together with the count, because the starts of the runs refer to positions in
        // this batch.
        _draws.Clear();
        _quads = 0;
    }

    private uint Link(string vs, string fs)
    {
        var program = _gl.CreateProgram();
        foreach (var (kind, source) in new[] { (0x8B31, vs), (0x8B30, fs) })
        {
            var shader = _gl.CreateShader(kind);
            var bytes = System.Text.Encoding.ASCII.GetBytes(source);
            fixed (byte* b = bytes)
            {
                // The length goes along with the pointer, so the source needs no closing zero,
                // unlike the names below.
                var p = b;
                var n = bytes.Length;
                _gl.ShaderSource(shader, 1, &p, &n);
            }

            _gl.CompileShader(shader);
            _gl.AttachShader(program, shader);
        }

        // The position in this list becomes the attribute's location and must agree with the
        // layout set in the constructor. Bindings count only from the next link, so they come
        // before it.
        var names = new[] { "p\0"u8.ToArray(), "t\0"u8.ToArray(), "c\0"u8.ToArray() };
        for (var i = 0; i < names.Length; i++)
        {
            fixed (byte* n = names[i])
            {
                _gl.BindAttribLocation(program, (uint)i, n);
            }
        }

        _gl.LinkProgram(program);
        return program;
    }
}
