using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Desktop.Audio;

/// <summary>
/// A soft tick when the pointer comes over a button that can be clicked. Asks the world which button is under the
/// pointer only when the pointer has moved, and never while a press is held.
/// </summary>
internal sealed class HoverTicks(Action<double> tick)
{
    private Vector2 _last = new(float.NaN, float.NaN);
    private Button? _over;

    public void Update(World world, double now)
    {
        var input = world.Input;
        var at = input.mousePosition;
        if (at == _last)
        {
            return;
        }

        _last = at;
        if (input.PointerHeld)
        {
            _over = null;
            return;
        }

        var button = world.ButtonAt(at);
        if (button == _over)
        {
            return;
        }

        _over = button;
        if (button is { CanClick: true })
        {
            tick(now);
        }
    }

    /// <summary>A new scene: whatever the pointer was over is gone.</summary>
    public void Reset() => _over = null;
}
