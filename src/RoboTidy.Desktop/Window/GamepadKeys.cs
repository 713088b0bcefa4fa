using Raylib_cs;
using RoboTidy.Platform.Input;

namespace RoboTidy.Desktop.Window;

/// <summary>What a gamepad reports, as the menus use it.</summary>
internal interface IGamepad
{
    /// <summary>Whether a pad is connected (the window library reports one).</summary>
    bool Available { get; }

    /// <summary>Whether the button went down since the last poll.</summary>
    bool Pressed(GamepadButton button);

    /// <summary>Whether the button came up since the last poll.</summary>
    bool Released(GamepadButton button);
}

/// <summary>The first gamepad, through the window library.</summary>
internal sealed class RaylibGamepad : IGamepad
{
    public bool Available => Raylib.IsGamepadAvailable(0);

    public bool Pressed(GamepadButton button) => Raylib.IsGamepadButtonPressed(0, button);

    public bool Released(GamepadButton button) => Raylib.IsGamepadButtonReleased(0, button);
}

/// <summary>
/// A gamepad works the menus as the keyboard does: the D-pad moves the focus like the arrow keys, A (the bottom face
/// button) presses like Enter, and B (the right face button) is the back key, Escape.
/// </summary>
internal static class GamepadKeys
{
    public static readonly (GamepadButton Button, Key Key)[] Presses =
    [
        (GamepadButton.LeftFaceUp, Key.Up),
        (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right),
        (GamepadButton.RightFaceDown, Key.Enter),
    ];

    /// <summary>The button that is the back key.</summary>
    public const GamepadButton Back = GamepadButton.RightFaceRight;

    /// <summary>Adds the keys of the pad's presses since the last poll; returns how many were added.</summary>
    public static int TakePresses(IGamepad pad, Span<Key> into)
    {
        if (!pad.Available)
        {
            return 0;
        }

        var n = 0;
        foreach (var (button, key) in Presses)
        {
            if (n < into.Length && pad.Pressed(button))
            {
                into[n++] = key;
            }
        }

        return n;
    }

    /// <summary>The back button's press and release since the last poll.</summary>
    public static (bool Pressed, bool Released) TakeBack(IGamepad pad) =>
        pad.Available ? (pad.Pressed(Back), pad.Released(Back)) : (false, false);
}
