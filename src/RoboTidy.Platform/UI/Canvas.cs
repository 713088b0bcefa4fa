using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.UI;

/// <summary>
/// A user-interface canvas: its children are laid out in reference pixels (the world's canvas size, origin at the
/// centre, y up) and drawn above the world in hierarchy order. The canvas scales its own object so that the
/// reference height spans the camera's view height, and so with the window.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>The height of the camera's view in world units that a canvas spans (twice the default orthographic size).</summary>
    public const float ViewHeight = 2f * Camera.DefaultOrthographicSize;

    /// <summary>Canvases with a higher order draw above lower ones.</summary>
    public int sortingOrder { get; set; }

    protected internal override void Awake()
    {
        var s = ViewHeight / World.CanvasSize.Y;
        transform.localScale = new Vector3(s, s, 1f);
        transform.localPosition = Vector3.Zero;
    }
}

/// <summary>Marks the scene's input event system, which user-interface input needs.</summary>
public sealed class EventSystem : Component
{
}
