using System.Numerics;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.Rendering;

/// <summary>
/// The orthographic main camera. The view is letterboxed into the window at the camera's aspect ratio; screen
/// points are window pixels with the origin at the top left and y growing down.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The orthographic size a camera starts with: a view 6.4 world units high.</summary>
    public const float DefaultOrthographicSize = 3.2f;

    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize { get; set; } = DefaultOrthographicSize;

    /// <summary>Width over height of the view.</summary>
    public float aspect { get; set; } = 1.5f;

    public Color background { get; set; } = new(0.11f, 0.07f, 0.12f, 1f);

    /// <summary>The view rectangle inside the window, in pixels: the largest rectangle of the camera's aspect that fits, centred.</summary>
    public (float X, float Y, float Width, float Height) Viewport(Vector2 screen)
    {
        var w = screen.X;
        var h = screen.Y;
        if (w / h > aspect)
        {
            var vw = h * aspect;
            return ((w - vw) / 2f, 0f, vw, h);
        }

        var vh = w / aspect;
        return (0f, (h - vh) / 2f, w, vh);
    }

    /// <summary>Converts a screen point (pixels, top-left origin) to world units; z is passed through.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenPoint)
    {
        var (x, y, w, h) = Viewport(World.ScreenSize);
        var halfH = orthographicSize;
        var halfW = orthographicSize * aspect;
        var wx = ((screenPoint.X - x) / w * 2f - 1f) * halfW;
        var wy = (1f - ((screenPoint.Y - y) / h * 2f)) * halfH;
        var c = transform.position;
        return new Vector3(wx + c.X, wy + c.Y, screenPoint.Z);
    }

    /// <summary>Converts a world point to a screen point in pixels.</summary>
    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var (x, y, w, h) = Viewport(World.ScreenSize);
        var c = transform.position;
        var halfH = orthographicSize;
        var halfW = orthographicSize * aspect;
        var sx = x + (((world.X - c.X) / halfW + 1f) / 2f * w);
        var sy = y + ((1f - ((world.Y - c.Y) / halfH)) / 2f * h);
        return new Vector2(sx, sy);
    }
}
