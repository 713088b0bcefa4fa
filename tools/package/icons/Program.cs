// Usage: dotnet run --project tools/package/icons -- OUTDIR [SIZE ...]
// Writes OUTDIR/robotidy-SIZE.png for each size (default 48, 128 and 256), drawn from the content's icon SVG.
using System.Globalization;
using RoboTidy.Desktop.Window;
using RoboTidy.Platform.Content;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: RoboTidy.Icons OUTDIR [SIZE ...]");
    return 2;
}

var root = ContentFolder.FindDefault();
if (root is null)
{
    Console.Error.WriteLine("the game's content folder was not found next to this tool");
    return 1;
}

var content = new ContentFolder(root);
var sizes = args.Length > 1 ? args.Skip(1).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [48, 128, 256];
Directory.CreateDirectory(args[0]);
foreach (var size in sizes)
{
    var path = Path.Combine(args[0], $"robotidy-{size}.png");
    if (!WindowIcon.WritePng(content, size, path, out var problem))
    {
        Console.Error.WriteLine($"cannot write {path}: {problem}");
        return 1;
    }

    Console.WriteLine(path);
}

return 0;
