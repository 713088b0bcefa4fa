using System.Collections.Concurrent;
using System.Numerics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Content;

/// <summary>
/// Sprite sizes read from the width and height of each SVG's root element, read once per sprite, each file checked
/// whole on the way (<see cref="SvgCheck"/>): a sprite whose name leads outside the content folder, or whose art
/// refers outside itself or asks too much, has no size, and <see cref="ProblemOf"/> says why. Safe to ask from
/// several threads: the content is checked on a worker while the window opens, and the window asks too.
/// </summary>
public sealed class SvgSpriteCatalog : ISpriteCatalog
{
    private readonly ContentFolder _folder;
    private readonly SvgSpriteCatalog? _own;
    private readonly ConcurrentDictionary<string, (Vector2? Size, string? Problem)> _sprites = new(StringComparer.Ordinal);

    public SvgSpriteCatalog(ContentFolder folder) => _folder = folder;

    /// <summary>
    /// The sprites of <paramref name="folder"/>'s add-ons too (see <see cref="ContentFolder.WithAddOns"/>), the folder's
    /// own asked of <paramref name="own"/>, the catalog its content was checked with, so none is read twice.
    /// </summary>
    public SvgSpriteCatalog(ContentFolder folder, SvgSpriteCatalog own)
    {
        _folder = folder;
        _own = own;
    }

    public Vector2? SizeOf(string sprite) => Inspected(sprite).Size;

    /// <summary>Why a sprite has no size (its name, its file or its art), or null when it has one.</summary>
    public string? ProblemOf(string sprite) => Inspected(sprite).Problem;

    /// <summary>
    /// Checks every SVG of the art folder at once, on several threads, so that the start check, which asks for
    /// one sprite after another, finds them all checked: reading each file whole takes several times what reading
    /// its size alone did.
    /// </summary>
    public void InspectAll()
    {
        if (!Directory.Exists(_folder.ArtDir))
        {
            return;
        }

        var names = Directory.EnumerateFiles(_folder.ArtDir, "*.svg", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_folder.ArtDir, f)[..^4].Replace(Path.DirectorySeparatorChar, '/'));
        Parallel.ForEach(names, name => Inspected(name));
    }

    /// <summary>Finds and checks a sprite's SVG; its size, or null with the reason.</summary>
    public static Vector2? Inspect(ContentFolder folder, string sprite, out string? problem)
    {
        var path = folder.FindSprite(sprite, out problem);
        return path is null ? null : SvgCheck.InspectFile(path, out problem)?.Size;
    }

    /// <summary>Reads and checks an SVG file; its size in pixels, or null with the reason.</summary>
    public static Vector2? ReadSize(string path, out string? problem) => SvgCheck.InspectFile(path, out problem)?.Size;

    private (Vector2? Size, string? Problem) Inspected(string sprite) => _own is not null && !_folder.IsAddOnArt(sprite)
        ? _own.Inspected(sprite)
        : _sprites.GetOrAdd(sprite, static (s, folder) => (Inspect(folder, s, out var problem), problem), _folder);
}
