// Usage: dotnet run --project tools/package/icons -- OUTDIR
// Draws the game's icon (content/art/icon/robotidy.svg) for the packages:
//   OUTDIR/png/robotidy-SIZE.png  for the Linux icon theme's sizes (16 to 512) and the macOS ones (up to 1024)
//   OUTDIR/robotidy.ico           16 to 256 px in one file, for RoboTidy.exe
//   OUTDIR/robotidy.icns          for the macOS app
using System.Runtime.InteropServices;
using RoboTidy.Desktop.Window;
using RoboTidy.Icons;
using RoboTidy.Platform.Content;
using SkiaSharp;

// Every size is drawn and encoded in memory before anything is written, so a size that cannot be
// drawn ends the run with no output folder made. The PNG files, the .ico and the .icns then all
// take their pictures from the one dictionary, keyed by pixel size. Bad usage returns 2, a missing
// content folder or failed drawing 1.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: RoboTidy.Icons OUTDIR");
    return 2;
}

var root = ContentFolder.FindDefault();
if (root is null)
{
    Console.Error.WriteLine("the game's content folder was not found next to this tool");
    return 1;
}

int[] themeSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
// Sizes must stay within 1 to 256, or IcoFile.Write throws.
int[] windowsSizes = [16, 20, 24, 32, 40, 48, 64, 256];
var content = new ContentFolder(root);
var images = new Dictionary<int, IconImage>();
// The three lists overlap, so 32 px is drawn once and shared; together they give 12 sizes, 20 and
// 40 coming only from the Windows list and 1024 only from IcnsFile.
foreach (var size in themeSizes.Concat(windowsSizes).Concat(IcnsFile.Sizes).Distinct().Order())
{
    var pixels = WindowIcon.Rasterise(content, size, out var problem);
    if (pixels is null)
    {
        Console.Error.WriteLine($"cannot draw the icon at {size} px: {problem}");
        return 1;
    }

    images[size] = new IconImage(size, pixels, EncodePng(size, pixels));
}

var pngFolder = Path.Combine(args[0], "png");
Directory.CreateDirectory(pngFolder);
foreach (var image in images.Values)
{
    File.WriteAllBytes(Path.Combine(pngFolder, $"robotidy-{image.Size}.png"), image.Png);
}

File.WriteAllBytes(Path.Combine(args[0], "robotidy.ico"), IcoFile.Write([.. windowsSizes.Select(s => images[s])]));
File.WriteAllBytes(Path.Combine(args[0], "robotidy.icns"), IcnsFile.Write(images.ToDictionary(p => p.Key, p => p.Value.Png)));
Console.WriteLine($"{images.Count} sizes, robotidy.ico and robotidy.icns in {args[0]}");
return 0;

static byte[] EncodePng(int size, byte[] rgba)
{
    // Unpremul matches the straight alpha that IconImage holds; a premultiplied type would make
    // half-transparent edges come out wrong.
    using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
    // The copy's length comes from the array, so rgba must hold exactly size * size * 4 bytes,
    // 1024 for 16 px.
    Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
    using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100) ?? throw new InvalidOperationException("Skia cannot encode the icon as PNG");
    return data.ToArray();
}
