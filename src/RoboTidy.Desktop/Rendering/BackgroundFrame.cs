using System.Numerics;
using RoboTidy.Desktop.Rendering.Gl;
using RoboTidy.Platform.Scene;
using Color = RoboTidy.Platform.Rendering.Color;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// The window's first picture, drawn as soon as the world is made: the scene's background colour in its letterbox,
/// what the renderer's first frame shows too (a scene fades in once its art and text are in). It takes two clears,
/// no drawing program and no texture, so the window shows the scene before the batch, the sound and the renderer are
/// set up and the game is first stepped.
/// </summary>
internal static unsafe class BackgroundFrame
{
    /// <summary>Draws it into the back buffer of a window of this size in screen units and in pixels.</summary>
    public static void Draw(GlApi gl, World world, Vector2 screen, int pixelWidth, int pixelHeight)
    {
        if (screen.X < 1f || screen.Y < 1f || pixelWidth < 1 || pixelHeight < 1)
        {
            return;
        }

        var cam = world.MainCamera;
        var bg = cam?.background ?? Color.Black;
        var view = View.For(screen, cam?.orthographicSize ?? 3.2f, cam?.aspect ?? 1.5f, Vector2.Zero, pixelHeight / screen.Y);
        gl.Viewport(0, 0, pixelWidth, pixelHeight);
        gl.Disable(GlApi.ScissorTest);
        Clear(gl, Renderer.ToRgba(new Color(bg.r * 0.55f, bg.g * 0.55f, bg.b * 0.55f, 1f)));

        // The view rectangle, rounded to whole screen units as the renderer rounds it, then to pixels as the batch's clip.
        var vx = (int)MathF.Round(view.X);
        var vy = (int)MathF.Round(view.Y);
        var vw = (int)MathF.Round(view.X + view.Width) - vx;
        var vh = (int)MathF.Round(view.Y + view.Height) - vy;
        var sx = pixelWidth / screen.X;
        var sy = pixelHeight / screen.Y;
        gl.Enable(GlApi.ScissorTest);
        gl.Scissor((int)(vx * sx), (int)(pixelHeight - ((vy + vh) * sy)), (int)(vw * sx), (int)(vh * sy));
        Clear(gl, Renderer.ToRgba(bg.WithAlpha(1f)));
        gl.Disable(GlApi.ScissorTest);
    }

    private static void Clear(GlApi gl, Rgba c)
    {
        gl.ClearColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        gl.Clear(GlApi.ColorBufferBit);
    }
}
