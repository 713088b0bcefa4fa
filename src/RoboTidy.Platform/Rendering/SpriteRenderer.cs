using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Rendering;

/// <summary>Draws a sprite (an SVG from the art folder) centred on its object, tinted by its colour with alpha.</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>World units per reference pixel at scale 1: 1350 reference pixels span the 9.6-unit view.</summary>
    public const float WorldPixelsPerUnit = 1350f / 9.6f;

    /// <summary>The sprite's name: its path under the art folder without ".svg", such as "bathroom/net".</summary>
    public string? sprite { get; set; }

    public Color color { get; set; } = Color.White;

    /// <summary>Sorting layer: higher layers draw above lower ones.</summary>
    public int sortingLayer { get; set; }

    /// <summary>Order within the layer: higher draws above.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Reference pixels per local unit; sprites inside the robot's pixel space use 1.</summary>
    public float pixelsPerUnit { get; set; } = WorldPixelsPerUnit;

    public bool flipX { get; set; }
}
