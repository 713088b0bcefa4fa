using System.Globalization;
using System.Numerics;
using RoboTidy.Desktop.Cli;
using RoboTidy.Desktop.Rendering;
using RoboTidy.Platform.App;
using RoboTidy.Platform.Diagnostics;
using RoboTidy.Platform.Rendering;

namespace RoboTidy.Bench;

/// <summary>
/// Writes one frame's sprite draws of a scene, as the window would issue them at 1200x800 (or another size), to a tab-separated file
/// for the bare SDL3 window comparison (bench/RoboTidy.BareWindow): per sprite draw, the SVG, the texture size the
/// window would rasterise for it, and the destination rectangle, rotation and alpha. Rectangles and texts are
/// counted, visible texts listed (#text: x, y, size in pixels, outline, text) on the last lines. Headless: the game is booted as the program boots it and stepped N frames.
/// Each texture is also written as a PNG (png/ beside the file, straight alpha), rasterised by the window's own code,
/// for the bare window to upload.
/// </summary>
public static class DrawListDump
{
    public static int Run(TextWriter output, IReadOnlyList<string> args)
    {
        var scene = args.Count > 0 ? args[0] : "bathroom_scene";
        var frames = args.Count > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 300;
        var path = args.Count > 2 ? args[2] : "/tmp/robotidy-bare/drawlist.tsv";
        var size = args.Count > 3 ? args[3].Split('x') : ["1200", "800"];
        var screen = new Vector2(float.Parse(size[0], CultureInfo.InvariantCulture), float.Parse(size[1], CultureInfo.InvariantCulture));

        var data = Path.Combine(Path.GetTempPath(), "robotidy-drawlist-data");
        // The game with its shell, as the window runs it: the shell's guidance decorates the game's draw list, and
        // the shell's overlay (captions, cards) is drawn above it.
        var options = new Options { Scene = scene, DataDir = data, Seed = 1 };
        var log = new DebugLog();
        var game = ShellBoot.Attach(Boot.Start(options, log, new RecordingUrlOpener()), ShellBoot.OpenSettings(options, log));
        var world = game.World;
        var shell = game.Shell!;
        world.ScreenSize = screen;
        for (var i = 0; i < frames; i++)
        {
            shell.Step();
        }

        var list = new DrawList { Decoration = shell.Decoration };
        list.Build(world);
        var overlay = new DrawList();
        overlay.Build(shell.Overlay);
        var cam = world.MainCamera;
        var eye = cam is null ? Vector2.Zero : new Vector2(cam.transform.position.X, cam.transform.position.Y);
        var view = View.For(screen, cam?.orthographicSize ?? 3.2f, cam?.aspect ?? 1.5f, eye, 1f);
        var overlayView = View.For(screen, cam?.orthographicSize ?? 3.2f, cam?.aspect ?? 1.5f, Vector2.Zero, 1f);
        var viewScale = view.Height / world.CanvasSize.Y;

        var bounds = new Dictionary<string, Vector2?>(StringComparer.Ordinal);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var tsv = new StreamWriter(path);
        tsv.WriteLine("# sprite\tsvg\ttexW\ttexH\tcx\tcy\tw\th\tangle\talpha\tglow\toutline band (px, 0: none)");
        int sprites = 0, rects = 0, texts = 0, glows = 0, outlines = 0;
        var textLines = new List<string>();
        foreach (var (it, itemView) in list.Items.Select(i => (i, view)).Concat(overlay.Items.Select(i => (i, overlayView))))
        {
            view = itemView;
            switch (it.Kind)
            {
                case DrawKind.Rect:
                    // A rounded rectangle is 21 quads (four corners of four, five sides and middle) in the window.
                    rects++;
                    var rc = view.ToScreen(it.Center);
                    textLines.Add(FormattableString.Invariant($"#rect\t{rc.X:0.##}\t{rc.Y:0.##}\t{it.Size.X * view.Scale:0.##}\t{it.Size.Y * view.Scale:0.##}"));
                    continue;
                case DrawKind.Frame:
                    continue;
                case DrawKind.Text:
                    // The window skips empty and invisible texts; a text with an outline is drawn nine times.
                    var px = it.FontSize * view.Scale;
                    if (!string.IsNullOrEmpty(it.Text) && it.Color.a > 0.002f && px >= 1f)
                    {
                        texts++;
                        var at = view.ToScreen(it.Center);
                        textLines.Add(FormattableString.Invariant(
                            $"#text\t{at.X:0.##}\t{at.Y:0.##}\t{px:0.##}\t{(it.Outline.a > 0.002f ? 1 : 0)}\t{it.Text.Replace('\n', ' ').Replace('\t', ' ')}"));
                    }

                    continue;
            }

            var w = it.Size.X * view.Scale;
            var h = it.Size.Y * view.Scale;
            if (it.Sprite is null || it.Color.a <= 0.002f || it.Fill <= 0f || w < 0.25f || h < 0.25f)
            {
                continue;
            }

            var svgPath = game.Content.SpritePath(it.Sprite);
            if (!bounds.TryGetValue(it.Sprite, out var b))
            {
                using var art = SvgArt.Load(svgPath, out _);
                b = art is null ? null : new Vector2(art.Bounds.Width, art.Bounds.Height);
                bounds[it.Sprite] = b;
            }

            if (b is not { } artSize)
            {
                continue;
            }

            // The window's rule (SpriteTextures.Target): at least the art's own size at this window size.
            var (tw, th) = (w, h);
            var (nw, nh) = (artSize.X * viewScale, artSize.Y * viewScale);
            if (MathF.Abs((tw * nh) - (th * nw)) <= 0.03f * MathF.Max(tw * nh, th * nw) && tw < nw)
            {
                (tw, th) = (nw, nh);
            }

            var (texW, texH) = TextureSizes.ForNeed(tw, th);
            WritePng(svgPath, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "png", FormattableString.Invariant($"{it.Sprite.Replace('/', '_')}_{texW}x{texH}.png")), texW, texH);
            var c = view.ToScreen(it.Center);
            sprites++;
            glows += it.Glow > 0.01f ? 1 : 0;
            outlines += it.Emphasis > 0.01f ? 1 : 0;
            var band = it.Emphasis > 0.01f ? MathF.Max(1.5f, 3f / SpriteRenderer.WorldPixelsPerUnit * view.Scale) : 0f;
            tsv.WriteLine(FormattableString.Invariant(
                $"{it.Sprite}\t{svgPath}\t{texW}\t{texH}\t{c.X:0.##}\t{c.Y:0.##}\t{w:0.##}\t{h:0.##}\t{-it.Angle:0.##}\t{Math.Clamp(it.Color.a, 0f, 1f):0.###}\t{it.Glow:0.##}\t{band:0.##}"));
        }

        foreach (var line in textLines)
        {
            tsv.WriteLine(line);
        }

        tsv.WriteLine(FormattableString.Invariant($"# rects\t{rects}"));
        output.WriteLine(FormattableString.Invariant(
            $"{scene} after {frames} frames at {screen.X}x{screen.Y}: {sprites} sprite draws ({bounds.Count} sprites, {glows} with a glow, {outlines} outlined), {rects} rectangles, {texts} visible texts -> {path}"));
        world.Shutdown();
        return 0;
    }

    private static void WritePng(string svgPath, string png, int width, int height)
    {
        if (File.Exists(png))
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        using var art = SvgArt.Load(svgPath, out _);
        using var pixels = art?.Rasterise(width, height, out _);
        if (pixels is null)
        {
            return;
        }

        using var image = SkiaSharp.SKImage.FromPixels(new SkiaSharp.SKImageInfo(width, height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul), pixels.Address, width * 4);
        using var encoded = image.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(png, encoded.ToArray());
    }
}
