using System.Numerics;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// Where the camera's view sits in the window and how world units map onto it: the letterboxed rectangle in
/// screen units (top-left origin, y down), screen units per world unit, the world point at its centre, and render
/// pixels per screen unit (above 1 on high-DPI screens).
/// </summary>
internal readonly record struct View(float X, float Y, float Width, float Height, float Scale, Vector2 Eye, float PixelScale)
{
    /// <summary>The view for a window size: the largest rectangle of the aspect that fits, centred.</summary>
    public static View For(Vector2 screen, float halfHeight, float aspect, Vector2 eye, float pixelScale)
    {
        float x = 0f, y = 0f, w = screen.X, h = screen.Y;
        if (w / h > aspect)
        {
            w = h * aspect;
            x = (screen.X - w) / 2f;
        }
        else
        {
            h = w / aspect;
            y = (screen.Y - h) / 2f;
        }

        return new View(x, y, w, h, h / (2f * halfHeight), eye, pixelScale);
    }

    /// <summary>A world point on screen. World y grows up, screen y grows down.</summary>
    public Vector2 ToScreen(Vector2 world) =>
        new(X + (Width / 2f) + ((world.X - Eye.X) * Scale), Y + (Height / 2f) - ((world.Y - Eye.Y) * Scale));

    public Vector2 ToWorld(Vector2 screen) =>
        new(Eye.X + ((screen.X - X - (Width / 2f)) / Scale), Eye.Y - ((screen.Y - Y - (Height / 2f)) / Scale));
}
