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
    private bool _escapeUnstepped;
    private bool _escapeUpDeferred;

    /// <summary>Queues what changed since the last poll.</summary>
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

        if (_escapeUpDeferred && !_escapeUnstepped)
        {
            _escapeUpDeferred = false;
            input.Enqueue(new InputEvent(InputEventKind.KeyUp, position, Key.Escape));
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            _escapeUnstepped = true;
            input.Enqueue(new InputEvent(InputEventKind.KeyDown, position, Key.Escape));
        }

        if (Raylib.IsKeyReleased(KeyboardKey.Escape))
        {
            // The game reads Escape as held; a tap must stay down for at least one step or it is never seen.
            if (_escapeUnstepped)
            {
                _escapeUpDeferred = true;
            }
            else
            {
                input.Enqueue(new InputEvent(InputEventKind.KeyUp, position, Key.Escape));
            }
        }
    }

    /// <summary>Called after a loop ran at least one step: everything queued so far has been seen by the game.</summary>
    public void Stepped() => _escapeUnstepped = false;
}
