using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Desktop.Rendering;

/// <summary>Where the window learns which scene comes next and what a scene that is not loaded yet will draw.</summary>
/// <param name="LikelyNext">The scenes the player will most likely see after this one, most likely first.</param>
/// <param name="SpritesOf">Every sprite a scene's content names.</param>
internal sealed record ScenesAhead(Func<string, IReadOnlyList<string>> LikelyNext, Func<string, IReadOnlyList<string>> SpritesOf);

/// <summary>Which sprites a scene needs, and at what sizes in render pixels.</summary>
internal static class SceneArt
{
    /// <summary>
    /// The needs of a loaded scene: <paramref name="shown"/> gets every sprite this frame's draw list draws;
    /// <paramref name="later"/> the sprites of objects not shown yet (dialogs, later steps) at the size their
    /// placement gives them.
    /// </summary>
    public static void Collect(World world, DrawList list, View view, List<ArtNeed> shown, List<ArtNeed> later)
    {
        shown.Clear();
        later.Clear();
        var toPixels = view.Scale * view.PixelScale;
        var items = list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Kind == DrawKind.Sprite && it.Sprite is { } s)
            {
                shown.Add(new ArtNeed(s, it.Size.X * toPixels, it.Size.Y * toPixels));
            }
        }

        var perRef = view.Height * view.PixelScale / world.CanvasSize.Y;
        foreach (var obj in world.AllObjects())
        {
            foreach (var c in obj.Components)
            {
                switch (c)
                {
                    case SpriteRenderer { sprite: { } s } sr when world.Sprites.SizeOf(s) is { } px:
                        var scale = Vector2.Abs(obj.transform.LossyScale);
                        later.Add(new ArtNeed(s, px.X / sr.pixelsPerUnit * scale.X * toPixels, px.Y / sr.pixelsPerUnit * scale.Y * toPixels));
                        break;
                    case Image { sprite: { } s } img:
                        // Inactive canvases have not scaled themselves yet, so measure in reference pixels.
                        var size = img.size != Vector2.Zero ? img.size : world.Sprites.SizeOf(s) ?? Vector2.Zero;
                        var within = ScaleWithinCanvas(obj);
                        later.Add(new ArtNeed(s, size.X * within.X * perRef, size.Y * within.Y * perRef));
                        break;
                    case ParticleEffect { sprite: { } s } pe:
                        var side = pe.size / SpriteRenderer.WorldPixelsPerUnit * toPixels;
                        later.Add(new ArtNeed(s, side, side));
                        break;
                }
            }
        }
    }

    /// <summary>
    /// The needs of a scene that is not loaded: what it needed when it was last seen, at today's window size, or
    /// else every sprite it names at the sprite's own size (what most of a scene's art is drawn at).
    /// </summary>
    public static List<ArtNeed> Ahead(string scene, ScenesAhead ahead, ISpriteCatalog sprites, IReadOnlyDictionary<string, ArtNeed[]> seen, float viewScale)
    {
        if (!seen.TryGetValue(scene, out var before))
        {
            return AtOwnSize(ahead.SpritesOf(scene), sprites, viewScale);
        }

        var needs = new List<ArtNeed>();
        foreach (var n in before)
        {
            needs.Add(n with { Width = n.Width * viewScale, Height = n.Height * viewScale });
        }

        return needs;
    }

    /// <summary>Each sprite at its own size, at the window's scale (sprites the catalog does not know are left out).</summary>
    public static List<ArtNeed> AtOwnSize(IEnumerable<string> names, ISpriteCatalog sprites, float viewScale)
    {
        var needs = new List<ArtNeed>();
        foreach (var s in names)
        {
            if (sprites.SizeOf(s) is { } px)
            {
                needs.Add(new ArtNeed(s, px.X * viewScale, px.Y * viewScale));
            }
        }

        return needs;
    }

    /// <summary>
    /// A scene's needs (those its first frame shows, then the rest) with the window's scale taken out, each once, to
    /// be warmed again at any later size. Loops rather than LINQ: this runs as the first scene is entered, on the main
    /// thread, where LINQ's iterators over these needs would each be compiled first.
    /// </summary>
    public static ArtNeed[] Normalised(List<ArtNeed> shown, List<ArtNeed> later, float viewScale)
    {
        var seen = new HashSet<ArtNeed>(shown.Count + later.Count);
        var needs = new List<ArtNeed>(shown.Count + later.Count);
        Add(shown);
        Add(later);
        return needs.ToArray();

        void Add(List<ArtNeed> from)
        {
            foreach (var n in from)
            {
                var unscaled = n with { Width = n.Width / viewScale, Height = n.Height / viewScale };
                if (n.Width >= 1f && n.Height >= 1f && seen.Add(unscaled))
                {
                    needs.Add(unscaled);
                }
            }
        }
    }

    private static Vector2 ScaleWithinCanvas(GameObject obj)
    {
        var s = Vector2.One;
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is not null)
            {
                break;
            }

            s *= Vector2.Abs(new Vector2(t.localScale.X, t.localScale.Y));
        }

        return s;
    }
}
