using System.Numerics;
using Raylib_cs;
using RoboTidy.Platform.Input;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// Reads the mouse's left button (or the first touch point) and the Escape key each loop and queues the changes
/// as game input events, in window coordinates with the origin at the top left.
/// </summary>
internal sealed class PointerFeed
{
    private bool _held;
    private Vector2 _last = new(float.NaN, float.NaN);

    public void Poll(PointerInput input)
    {
        var touching = Raylib.GetTouchPointCount() > 0;
        var position = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);

        if (position != _last)
        {
            _last = position;
            input.Enqueue(new InputEvent(InputEventKind.PointerMove, position));
        }

        // A click shorter than one loop is seen only as "pressed"; it still becomes a press and a release.
        if (!_held && (down || Raylib.IsMouseButtonPressed(MouseButton.Left)))
        {
            _held = true;
            input.Enqueue(new InputEvent(InputEventKind.PointerDown, position));
        }

        if (_held && !down)
        {
            _held = false;
            input.Enqueue(new InputEvent(InputEventKind.PointerUp, position));
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            input.Enqueue(new InputEvent(InputEventKind.KeyDown, position, Key.Escape));
        }

        if (Raylib.IsKeyReleased(KeyboardKey.Escape))
        {
            input.Enqueue(new InputEvent(InputEventKind.KeyUp, position, Key.Escape));
        }
    }
}
