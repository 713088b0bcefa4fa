using RoboTidy.Platform.Input;
using SDL;
using static SDL.SDL3;

namespace RoboTidy.Desktop.Window;

/// <summary>
/// The first connected gamepad through SDL's gamepad API: plugged in or out while the game runs, mapped by SDL's
/// database of pads (and SDL_GAMECONTROLLERCONFIG), its buttons named by their place, and how it labels its face
/// buttons. A pad that goes away lets go of every button it held. Main thread only.
/// </summary>
internal sealed unsafe class SdlGamepads : IDisposable
{
    private SDL_Gamepad* _pad;
    private SDL_JoystickID _id;

    /// <summary>Whether a pad is open.</summary>
    public bool Connected => _pad is not null;

    /// <summary>How the open pad labels its face buttons (<see cref="PadStyle.Letters"/> with none).</summary>
    public PadStyle Style { get; private set; }

    /// <summary>Opens the first pad already connected, if any.</summary>
    public void OpenFirst()
    {
        int count;
        var ids = SDL_GetGamepads(&count);
        if (ids is null)
        {
            return;
        }

        for (var i = 0; i < count && _pad is null; i++)
        {
            Open(ids[i]);
        }

        SDL_free(ids);
    }

    /// <summary>A pad was plugged in: it is taken when none is open.</summary>
    public void Added(SDL_JoystickID id)
    {
        if (_pad is null)
        {
            Open(id);
        }
    }

    /// <summary>A pad was pulled out: true when it was the open one (another connected one is taken instead).</summary>
    public bool Removed(SDL_JoystickID id)
    {
        if (_pad is null || id != _id)
        {
            return false;
        }

        SDL_CloseGamepad(_pad);
        _pad = null;
        _id = 0;
        Style = PadStyle.Letters;
        OpenFirst();
        return true;
    }

    /// <summary>Whether an event comes from the open pad.</summary>
    public bool IsOpen(SDL_JoystickID id) => _pad is not null && id == _id;

    /// <summary>The game's button for one of SDL's, or null for those the game has no use for.</summary>
    public static PadButton? Button(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => PadButton.A,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => PadButton.B,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => PadButton.X,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => PadButton.Y,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => PadButton.Start,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => PadButton.Select,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => PadButton.LeftShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => PadButton.RightShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => PadButton.Up,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => PadButton.Down,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => PadButton.Left,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => PadButton.Right,
        _ => null,
    };

    /// <summary>The labels' style from what the bottom face button shows: a cross, the letter B, or else the letters in their usual places.</summary>
    public static PadStyle StyleOf(SDL_GamepadButtonLabel bottom) => bottom switch
    {
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_CROSS => PadStyle.Shapes,
        SDL_GamepadButtonLabel.SDL_GAMEPAD_BUTTON_LABEL_B => PadStyle.SwappedLetters,
        _ => PadStyle.Letters,
    };

    private void Open(SDL_JoystickID id)
    {
        var pad = SDL_OpenGamepad(id);
        if (pad is null)
        {
            return;
        }

        _pad = pad;
        _id = id;
        Style = StyleOf(SDL_GetGamepadButtonLabel(pad, SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH));
    }

    public void Dispose()
    {
        if (_pad is not null)
        {
            SDL_CloseGamepad(_pad);
            _pad = null;
        }
    }
}
