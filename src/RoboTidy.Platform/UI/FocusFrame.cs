using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.UI;

/// <summary>
/// A rounded outline drawn around a rectangle of the interface, such as the ring that shows which button the
/// keyboard is on: a bright band with a darker edge, in reference pixels.
/// </summary>
public sealed class FocusFrame : Component
{
    /// <summary>The rectangle the frame goes around, in reference pixels.</summary>
    public Vector2 size { get; set; }

    /// <summary>The band's width in reference pixels.</summary>
    public float thickness { get; set; } = 5f;

    public Color color { get; set; } = new(1f, 0.84f, 0.3f, 1f);

    /// <summary>The darker edge on both sides of the band (about 3 reference pixels), or none when its alpha is 0.</summary>
    public Color outline { get; set; } = new(0.36f, 0.2f, 0.1f, 1f);

    /// <summary>Corner rounding from 0 (square) to 1 (a pill, or a circle round a square).</summary>
    public float roundness { get; set; } = 0.35f;
}
