namespace RoboTidy.Platform.Content;

/// <summary>
/// How much one SVG file of art may ask of the machine, so that reading and rasterising it takes bounded time and
/// memory whoever made it. Each is several times what the game's own art needs (the largest, the kitchen's
/// background: 124 KiB, 1,623 elements with its copies counted, 14 blurs); a file over one is refused by the start
/// check and by the rasteriser, with its name and what it asked for.
/// </summary>
public static class ArtLimits
{
    /// <summary>The largest file read: the parser's work and memory grow with it.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The most elements drawn, every &lt;use&gt; copy and url(#...) reference counted at each place it is used.</summary>
    public const int MaxElements = 10_000;

    /// <summary>The deepest nesting of elements, copies counted: the parser and the drawing go down it recursively.</summary>
    public const int MaxDepth = 64;

    /// <summary>The most filters and masks applied, copies counted: each is a pass over its pixels.</summary>
    public const int MaxEffects = 64;

    /// <summary>The most pixels all the pictures inside one file (data: images) may have together once decoded (4096 x 4096).</summary>
    public const long MaxImagePixels = 4096L * 4096;

    /// <summary>The widest and tallest texture the art is rasterised to (the window's size, capped).</summary>
    public const int MaxTargetSide = 4096;

    /// <summary>
    /// The longest one drawing may take on one core, as two small trial drawings of it foretell (the drawing itself
    /// cannot be stopped half way): within the other limits a file could still ask for minutes (ten thousand shapes
    /// each over a 4096 x 4096 picture), while the game's largest drawing takes about a second. Art is drawn on the art
    /// workers, never on the window's thread.
    /// </summary>
    public const int MaxDrawSeconds = 10;
}
