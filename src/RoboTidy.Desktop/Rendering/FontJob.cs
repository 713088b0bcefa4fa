using RoboTidy.Platform.Content;
using SkiaSharp;

namespace RoboTidy.Desktop.Rendering;

/// <summary>The font files chosen for the game's text (null: none usable) and the characters to rasterise.</summary>
internal sealed record FontFiles(string? Bold, string? Regular, int[] Codepoints);

/// <summary>The fonts rasterised at one size: either atlas may be missing, with the reason among the problems.</summary>
internal sealed class FontBuild(FontFiles files, int size, FontAtlas? bold, FontAtlas? regular, IReadOnlyList<string> problems) : IDisposable
{
    public FontFiles Files { get; } = files;

    public int Size { get; } = size;

    public FontAtlas? Bold { get; } = bold;

    /// <summary>The regular face's atlas; null when it is the bold one's file (or failed).</summary>
    public FontAtlas? Regular { get; } = regular;

    public IReadOnlyList<string> Problems { get; } = problems;

    public void Dispose()
    {
        Bold?.Dispose();
        Regular?.Dispose();
    }
}

/// <summary>
/// Finds the fonts (the first time: asking fontconfig takes a while), reads which characters the content uses, and
/// rasterises both faces at one size, on a worker.
/// </summary>
internal sealed class FontJob(ContentFolder content, FontFiles? files, int size) : ArtJob
{
    /// <summary>Set once <see cref="Result"/> is there.</summary>
    public ManualResetEventSlim Finished { get; } = new();

    public FontBuild Result { get; private set; } = null!;

    public override void Run()
    {
        var found = files;
        if (found is null)
        {
            var (bold, regular) = FontFinder.FindBoth();
            found = new FontFiles(bold, regular, TextPainter.Codepoints(content));
        }

        var problems = new List<string>();
        FontAtlas? boldAtlas = null;
        FontAtlas? regularAtlas = null;
        if (found.Bold is null)
        {
            // Skia's own default face, where it has one; without it the text is left out.
            boldAtlas = FontAtlas.Build(SKTypeface.Default, "default", size, found.Codepoints, out var problem);
            problems.Add(boldAtlas is null
                ? $"no TrueType font found on this system, and Skia's default face cannot be used ({problem}); the game shows no text"
                : "no TrueType font found on this system; using Skia's default face");
        }
        else
        {
            boldAtlas = Build(found.Bold, found.Codepoints, problems, "the game shows no text");
            if (found.Regular is not null && found.Regular != found.Bold)
            {
                regularAtlas = Build(found.Regular, found.Codepoints, problems, "using the bold face for regular text");
            }
        }

        Result = new FontBuild(found, size, boldAtlas, regularAtlas, problems);
        Finished.Set();
    }

    public override void Failed(Exception e)
    {
        Result = new FontBuild(files ?? new FontFiles(null, null, []), size, null, null,
            [$"the fonts cannot be rasterised ({e.GetType().Name}: {e.Message}); the game shows no text"]);
        Finished.Set();
    }

    private FontAtlas? Build(string path, int[] codepoints, List<string> problems, string instead)
    {
        var atlas = FontAtlas.Build(path, size, codepoints, out var problem);
        if (atlas is null)
        {
            problems.Add($"cannot load the font {path} ({problem}); {instead}");
        }

        return atlas;
    }
}
