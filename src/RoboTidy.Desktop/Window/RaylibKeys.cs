using Raylib_cs;
using RoboTidy.Platform.Input;

namespace RoboTidy.Desktop.Window;

/// <summary>The window library's keys and gamepad buttons as the game's: either side's Shift, Alt and Ctrl are one key each.</summary>
internal static class RaylibKeys
{
    /// <summary>Every keyboard key the game knows, by the window library's code.</summary>
    public static readonly (KeyboardKey Raw, Key Key)[] Keyboard = Build();

    /// <summary>The gamepad buttons, by the window library's name (its "right face down" is the bottom face button).</summary>
    public static readonly (GamepadButton Raw, PadButton Pad)[] Gamepad =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
    ];

    private static readonly Key?[] ByCode = Index();

    /// <summary>The game's key for a window library key code, or null for one the game does not know.</summary>
    public static Key? Of(int code) => code >= 0 && code < ByCode.Length ? ByCode[code] : null;

    private static (KeyboardKey, Key)[] Build()
    {
        var keys = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right), (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
            (KeyboardKey.LeftAlt, Key.Alt), (KeyboardKey.RightAlt, Key.Alt), (KeyboardKey.LeftControl, Key.Control),
            (KeyboardKey.RightControl, Key.Control), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Insert, Key.Insert),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Minus, Key.Minus),
            (KeyboardKey.Equal, Key.Equals), (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.RightBracket, Key.RightBracket),
            (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Apostrophe, Key.Apostrophe), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash), (KeyboardKey.Backslash, Key.Backslash),
            (KeyboardKey.Grave, Key.Grave),
        };
        for (var c = 'A'; c <= 'Z'; c++)
        {
            keys.Add(((KeyboardKey)c, Enum.Parse<Key>(c.ToString())));
        }

        for (var d = 0; d <= 9; d++)
        {
            keys.Add(((KeyboardKey)('0' + d), Key.Digit0 + d));
        }

        for (var f = 0; f < 12; f++)
        {
            keys.Add((KeyboardKey.F1 + f, Key.F1 + f));
        }

        return keys.ToArray();
    }

    private static Key?[] Index()
    {
        var max = Keyboard.Max(k => (int)k.Raw);
        var byCode = new Key?[max + 1];
        foreach (var (raw, key) in Keyboard)
        {
            byCode[(int)raw] = key;
        }

        return byCode;
    }
}
