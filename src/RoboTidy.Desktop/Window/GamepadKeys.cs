using Raylib_cs;
using RoboTidy.Platform.Input;

namespace RoboTidy.Desktop.Window;

/// <summary>What a gamepad reports, as the game reads it.</summary>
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
/// A gamepad's buttons going down and up since the last poll, as the game's pad buttons (the shell's bindings say
/// what each does). A pad that goes away, or a window that loses the focus, lets go of every button still down.
/// </summary>
internal sealed class GamepadKeys
{
    private readonly bool[] _held = new bool[Enum.GetValues<PadButton>().Length];

    public int Read(IGamepad pad, bool focused, Span<InputEvent> into)
    {
        var n = 0;
        var live = focused && pad.Available;
        foreach (var (raw, button) in RaylibKeys.Gamepad)
        {
            ref var held = ref _held[(int)button];
            var down = live && !held && pad.Pressed(raw);
            var up = held && (!live || pad.Released(raw));
            if ((down || up) && n < into.Length)
            {
                held = down;
                into[n++] = new InputEvent(down ? InputEventKind.PadDown : InputEventKind.PadUp, default, Pad: button);
            }
        }

        return n;
    }
}
