using System.Numerics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;

namespace RoboTidy.Game;

/// <summary>
/// Click-to-move beside hold-and-drag: a short click on an item that can be moved picks it up, and it follows the
/// pointer with no button held until the next click, which lets it go there: over its place it drops, elsewhere it
/// goes home. The game sees one long drag: the short click's release is kept from it, and the next click's press
/// becomes that drag's release (its own release is kept too). Back lets it go where it is, which sends it home.
/// </summary>
internal sealed class ClickToMove
{
    /// <summary>A press let go within this many game frames, and...</summary>
    public const int ClickFrames = 15;

    /// <summary>...within this many screen pixels of where it went down, is a click, not a drag.</summary>
    public const float ClickPixels = 10f;

    private readonly ShellLayer _layer;
    private readonly Guide _guide;
    private State _state;
    private GameObject? _item;
    private Vector2 _downAt;
    private long _downFrame;
    private Vector2 _pointer;

    public ClickToMove(ShellLayer layer, Guide guide)
    {
        _layer = layer;
        _guide = guide;
    }

    private enum State
    {
        Idle,
        Pressing,
        Carrying,
        Ending,
    }

    /// <summary>Whether the player's setting has it on.</summary>
    public bool Enabled { get; set; }

    /// <summary>Whether an item follows the pointer with no button held.</summary>
    public bool Carrying => _state == State.Carrying;

    private World Game => _layer.Game;

    /// <summary>A pointer event on its way to the game; true when it is kept from it.</summary>
    public bool TakesPointer(InputEvent e)
    {
        _pointer = e.Position;
        switch (_state, e.Kind)
        {
            case (State.Idle, InputEventKind.PointerDown) when Enabled && Game.PressTarget(e.Position) is { } target && _guide.CanBeDragged(target):
                (_state, _item, _downAt, _downFrame) = (State.Pressing, target, e.Position, Game.Frame);
                return false;
            case (State.Pressing, InputEventKind.PointerUp):
                var click = Game.Frame - _downFrame <= ClickFrames && Vector2.Distance(e.Position, _downAt) <= ClickPixels
                    && ReferenceEquals(Game.Dragged, _item);
                _state = click ? State.Carrying : State.Idle;
                return click; // a click keeps the press going: the item stays in hand
            case (State.Carrying, InputEventKind.PointerDown):
                Game.Input.Enqueue(e with { Kind = InputEventKind.PointerUp });
                _state = State.Ending;
                return true;
            case (State.Ending, InputEventKind.PointerUp):
                _state = State.Idle;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Back: the item in hand is let go where it is (it goes home, as nothing there takes it); false with none.</summary>
    public bool PutBack()
    {
        if (_state != State.Carrying)
        {
            return false;
        }

        Game.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, _pointer));
        _state = State.Idle;
        return true;
    }

    /// <summary>Once a step before the game's frame: an item dropped on the way ends the press the game still holds.</summary>
    public void BeforeStep()
    {
        if (_state == State.Carrying && !ReferenceEquals(Game.Dragged, _item))
        {
            Game.Input.Enqueue(new InputEvent(InputEventKind.PointerUp, _pointer));
            _state = State.Idle;
        }
    }
}
