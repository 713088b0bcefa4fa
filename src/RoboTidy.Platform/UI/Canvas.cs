using System.Numerics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.UI;

/// <summary>
/// A user-interface canvas: its children are laid out in reference pixels (1350 x 900, origin at the centre,
/// y up) and drawn above the world in hierarchy order. The canvas scales its own object so that reference pixels
/// map onto the camera's view, and so with the window.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1350f;
    public const float ReferenceHeight = 900f;

    /// <summary>Canvases with a higher order draw above lower ones.</summary>
    public int sortingOrder { get; set; }

    protected internal override void Awake()
    {
        var s = 6.4f / ReferenceHeight;
        transform.localScale = new Vector3(s, s, 1f);
        transform.localPosition = Vector3.Zero;
    }
}

/// <summary>Marks the scene's input event system, which user-interface input needs.</summary>
public sealed class EventSystem : Component
{
}
