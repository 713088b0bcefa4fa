using System.Numerics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.Shell;

namespace RoboTidy.Game;

/// <summary>
/// Sorting without a pointer. In a sorting stage the focus ring reaches the items that can be moved; pressing one
/// (Enter, Space, the pad's A) picks it up, and the ring then goes only over the places where it can go, nearest
/// first; pressing a place sends the item there: it travels to the middle of the place's area and drops through the
/// same rule as a drag. Back (Escape, the pad's B) puts it back. All of it goes through the game's own pointer, as a
/// hand would move it, so the game, its guidance and its sounds see an ordinary drag; meanwhile the real pointer's
/// moves wait, and its press puts the item back.
/// </summary>
internal sealed class KeyboardCarry
{
    /// <summary>Game frames the item takes to travel to its place.</summary>
    public const int TravelFrames = 12;

    private readonly ShellLayer _layer;
    private readonly Guide _guide;
    private readonly List<DropRule> _places = new();
    private State _state;
    private GameObject? _item;
    private Vector2 _pickedAt;
    private Vector2 _offset;
    private Vector2 _travelFrom;
    private Vector2 _travelTo;
    private int _travelled;
    private bool _pressSent;

    public KeyboardCarry(ShellLayer layer, Guide guide)
    {
        _layer = layer;
        _guide = guide;
    }

    private enum State
    {
        Idle,
        PickingUp,
        Carrying,
        Travelling,
    }

    /// <summary>Whether an item is in the keyboard's hand: the ring goes over its places only.</summary>
    public bool Active => _state != State.Idle;

    /// <summary>Where the last item was picked up (world), or null before the first.</summary>
    public Vector2? PickedFrom { get; private set; }

    private World Game => _layer.Game;

    /// <summary>The items that can be picked up now, or, with one in hand, the places it can go, nearest first.</summary>
    public void AddSpots(List<FocusSpot> spots, bool pointerBusy)
    {
        if (_state == State.Carrying)
        {
            foreach (var rule in _places)
            {
                var area = _guide.AreaOf(rule);
                spots.Add(new FocusSpot(PlaceObject(rule)!, area.Centre, area.Size));
            }

            return;
        }

        if (_state != State.Idle || pointerBusy || _guide.Room is null)
        {
            return;
        }

        foreach (var item in _guide.Draggable)
        {
            if (Game.HitBox(item) is { } box)
            {
                spots.Add(new FocusSpot(item, box.Centre, box.Size));
            }
            else if (Game.HitCentre(item) is { } centre)
            {
                spots.Add(new FocusSpot(item, centre, new Vector2(0.4f)));
            }
        }
    }

    /// <summary>In a sorting stage, where the ring comes back to: the item nearest to where the last one was picked up.</summary>
    public GameObject? NextItem()
    {
        var items = _guide.Draggable;
        if (items.Count == 0 || Active)
        {
            return null;
        }

        if (PickedFrom is not { } from)
        {
            return items[0];
        }

        GameObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var item in items)
        {
            var p = item.transform.position;
            var d = System.Numerics.Vector2.Distance(new System.Numerics.Vector2(p.X, p.Y), from);
            if (d < bestDistance)
            {
                best = item;
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>A spot was pressed: an item to pick up, or a place for the item in hand.</summary>
    public void Press(GameObject spot)
    {
        if (_state == State.Idle && _guide.CanBeDragged(spot))
        {
            PickUp(spot);
        }
        else if (_state == State.Carrying && _places.Find(r => PlaceObject(r) == spot) is { } rule)
        {
            SendTo(rule);
        }
    }

    /// <summary>Back: the item in hand goes back where it was; false with nothing in hand.</summary>
    public bool PutBack()
    {
        if (_state is State.Idle or State.Travelling)
        {
            return false;
        }

        Send(InputEventKind.PointerUp, _pickedAt);
        End();
        return true;
    }

    /// <summary>
    /// A real pointer event on its way to the game while an item is in the keyboard's hand: its moves wait, and a
    /// press puts the item back first. True when it is kept from the game.
    /// </summary>
    public bool TakesPointer(InputEvent e)
    {
        if (!Active)
        {
            return false;
        }

        if (e.Kind == InputEventKind.PointerDown)
        {
            PutBack();
            return false;
        }

        return true;
    }

    /// <summary>Once a step before the game's frame: the pick-up is checked, the travel goes on, a drop ends it.</summary>
    public void BeforeStep()
    {
        if (_pressSent)
        {
            _pressSent = false; // the game takes the pick-up's press in this step: look at it in the next
            return;
        }

        switch (_state)
        {
            case State.PickingUp when !ReferenceEquals(Game.Dragged, _item):
                End(); // the press did not reach the item
                break;
            case State.PickingUp:
                _state = State.Carrying;
                FindPlaces();
                _layer.Focus.Restart(show: true);
                break;
            case State.Carrying when !ReferenceEquals(Game.Dragged, _item):
                End(); // taken away (the room left, the item gone)
                break;
            case State.Travelling when _item is null || _item.IsDestroyed || !_guide.CanBeDragged(_item) || _travelled >= TravelFrames:
                // Dropped on the way (or arrived): the hand lets go there.
                Send(InputEventKind.PointerUp, Lerp(_travelled / (float)TravelFrames));
                End();
                break;
            case State.Travelling:
                _travelled++;
                Send(InputEventKind.PointerMove, Lerp(_travelled / (float)TravelFrames));
                break;
        }
    }

    private void PickUp(GameObject item)
    {
        if (Game.HitCentre(item) is not { } centre || Game.MainCamera is not { } cam)
        {
            return;
        }

        _item = item;
        PickedFrom = centre;
        _pickedAt = cam.WorldToScreenPoint(centre);
        var p = item.transform.position;
        _offset = new Vector2(p.X, p.Y) - centre;
        _state = State.PickingUp;
        _pressSent = true;
        Send(InputEventKind.PointerDown, _pickedAt);
    }

    /// <summary>The places the item in hand can go (its tag's rules), nearest to it first.</summary>
    private void FindPlaces()
    {
        _places.Clear();
        foreach (var rule in _guide.LitAreas)
        {
            if (PlaceObject(rule) is not null)
            {
                _places.Add(rule);
            }
        }

        var at = _item!.transform.position;
        var from = new Vector2(at.X, at.Y);
        _places.Sort((a, b) => Vector2.Distance(from, _guide.AreaOf(a).Centre).CompareTo(Vector2.Distance(from, _guide.AreaOf(b).Centre)));
    }

    /// <summary>The object a place is known by: what the items go in, or else the place's hint arrow.</summary>
    private GameObject? PlaceObject(DropRule rule) =>
        (rule.Target is { } t ? Game.NameIndex.First(t) : null) ?? Game.NameIndex.First(rule.Arrow);

    private void SendTo(DropRule rule)
    {
        if (Game.MainCamera is not { } cam)
        {
            return;
        }

        // The pointer goes where the item's middle lands in the middle of the area, as the press held it.
        _travelFrom = _pickedAt;
        _travelTo = cam.WorldToScreenPoint(_guide.AreaOf(rule).Centre - _offset);
        _travelled = 0;
        _state = State.Travelling;
    }

    private Vector2 Lerp(float t) => Vector2.Lerp(_travelFrom, _travelTo, Math.Clamp(t, 0f, 1f));

    private void End()
    {
        _state = State.Idle;
        _pressSent = false;
        _places.Clear();

        // The game's pointer goes back where the real one is; the ring stays as it is (gone when the pointer ended it).
        if (_layer.Pointer is { } real)
        {
            Send(InputEventKind.PointerMove, real);
        }

        _layer.Focus.Restart(_layer.Focus.Visible);
    }

    private void Send(InputEventKind kind, Vector2 at) => Game.Input.Enqueue(new InputEvent(kind, at));
}
