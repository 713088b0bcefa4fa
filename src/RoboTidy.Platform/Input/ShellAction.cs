namespace RoboTidy.Platform.Input;

/// <summary>What a player asks of the shell with a key or a gamepad button, once the control bindings have read it.</summary>
public enum ShellAction
{
    /// <summary>A key or button bound to nothing: it reaches nothing.</summary>
    None,

    /// <summary>Pause the room, or go on from the pause screen.</summary>
    Pause,

    /// <summary>The back key: close the topmost screen, leave a screen, pause a room; the game reads it as Escape.</summary>
    Back,
    Mute,
    Fullscreen,

    /// <summary>Held: the robot works faster.</summary>
    FastForward,
    FocusNext,
    FocusPrevious,

    /// <summary>Press what the focus ring is on.</summary>
    Press,

    /// <summary>Move the focus ring (or a slider) that way: the arrow keys and the D-pad, which are not rebound.</summary>
    Up,
    Down,
    Left,
    Right,
}

/// <summary>A key as it is bound: the key, and whether Shift is held with it.</summary>
public readonly record struct KeyChord(Key Key, bool Shift = false)
{
    private const string ShiftPrefix = "shift+";

    /// <summary>Its name in settings and automation: the key's name in lower case, "shift+" first when Shift is held.</summary>
    public string Name => (Shift ? ShiftPrefix : "") + Key.ToString().ToLowerInvariant();

    /// <summary>Its name as a player reads it: "Shift+Tab", "Escape", "F11", "1".</summary>
    public string Label => (Shift ? "Shift+" : "") + KeyLabel(Key);

    /// <summary>Reads a chord's name (any case); false for a name that is no key.</summary>
    public static bool TryParse(string name, out KeyChord chord)
    {
        chord = default;
        var shift = name.StartsWith(ShiftPrefix, StringComparison.OrdinalIgnoreCase);
        var keyName = shift ? name[ShiftPrefix.Length..] : name;
        if (keyName.Length == 0 || char.IsAsciiDigit(keyName[0]) || !Enum.TryParse<Key>(keyName, ignoreCase: true, out var key))
        {
            return false;
        }

        chord = new KeyChord(key, shift);
        return true;
    }

    /// <summary>A key's name as printed on it.</summary>
    public static string KeyLabel(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Backslash => "\\",
        Key.Grave => "`",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Control => "Ctrl",
        _ => key.ToString(),
    };
}
