using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Rendering;

/// <summary>
/// Draws over a world's own look without changing the world: emphasis on the items its objects add to the draw list
/// (an outline, a pulse, a shake, another picture) and a few items of its own. It only reads the world.
/// </summary>
public interface IDrawDecoration
{
    /// <summary>Called for each sprite, image and text item an object adds to the list being built; may change how the item is drawn.</summary>
    void Decorate(DrawList list, GameObject obj, ref DrawItem item);

    /// <summary>Adds items of its own with <see cref="DrawList.AddDecoration"/>: above the rest of the world, below a held object.</summary>
    void AddWorldItems(DrawList list);
}
