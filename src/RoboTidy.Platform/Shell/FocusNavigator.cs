using System.Numerics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Shell;

/// <summary>
/// Moves a visible focus ring over the buttons a player could click now, in the overlay and in the game, and
/// presses the one it is on. A button counts while it can click and a click at its centre would reach it, so a
/// disabled, non-interactable, hidden or covered button (under a dialog's dim, or under an advert) is passed over.
/// The content can add spots of its own in the game (things to pick up, places to put them), or have the ring go
/// over its spots only for a while. Focus next and previous go through them in reading order (the content's order
/// for spots only); the arrows go to the nearest one that way (on a slider, left and right move the slider
/// instead); press goes through the same path as a click, so the game sees an ordinary button click, or to the
/// spot's own press. The first key only shows the ring; using the pointer hides it, and a ring whose button or spot
/// is gone goes out rather than standing over what took its place.
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>How far the ring stands out around its button, in reference pixels.</summary>
    private const float Margin = 7f;

    private readonly ShellLayer _layer;
    private readonly GameObject _ring;
    private readonly FocusFrame _frame;
    private readonly List<Target> _targets = new();
    private readonly List<FocusSpot> _spots = new();
    /// <summary>Steps a new scene is given to start (its buttons unlock in their first frames) before the ring goes to its first button.</summary>
    private const int SceneSettleSteps = 3;

    private bool _refresh;
    private int _settling;
    private string? _scene;

    internal FocusNavigator(ShellLayer layer, GameObject ringCanvas)
    {
        _layer = layer;
        _ring = layer.Overlay.CreateObject("FocusRing", ringCanvas, active: false);
        _frame = _ring.AddComponent<FocusFrame>();
        _scene = layer.Game.SceneName;
    }

    /// <summary>The button the ring is on (null before the keyboard is used, or while it is on a spot).</summary>
    public Button? Focused => _focused.Button;

    /// <summary>The object the ring is on, a button's or a spot's (null before the keyboard is used).</summary>
    public GameObject? FocusedObject => _focused.Object;

    private Focus _focused;

    /// <summary>Whether the ring shows.</summary>
    public bool Visible { get; private set; }

    /// <summary>
    /// Forgets the button the ring was on, for a screen that opened or closed; the ring comes back on the first
    /// button there after the next step when <paramref name="show"/> is set (a screen opened from the keyboard).
    /// </summary>
    public void Restart(bool show)
    {
        _focused = default;
        Visible = show;
        _refresh = true;
        _ring.SetActive(false);
    }

    /// <summary>Puts the ring on a button and shows it.</summary>
    public void Show(Button button) => Show(new Focus(button, button.gameObject));

    private void Show(Focus focus)
    {
        _focused = focus;
        Visible = true;
        Place();
    }

    /// <summary>The buttons the ring can go to now, in Tab order.</summary>
    public IReadOnlyList<Button> Reachable()
    {
        Gather();
        return _targets.Where(t => t.Focus.Button is not null).Select(t => t.Focus.Button!).ToList();
    }

    /// <summary>The objects the ring can go to now, buttons' and spots', in Tab order.</summary>
    public IReadOnlyList<GameObject> ReachableObjects()
    {
        Gather();
        return _targets.Select(t => t.Focus.Object!).ToList();
    }

    internal void PointerUsed()
    {
        Visible = false;
        _ring.SetActive(false);
    }

    /// <summary>The game got a key (its own dialogs may open or close with it): the ring looks again after the step.</summary>
    internal void GameTookKey() => _refresh = true;

    internal bool TakeAction(ShellAction action)
    {
        switch (action)
        {
            case ShellAction.FocusNext or ShellAction.FocusPrevious:
                Step(action == ShellAction.FocusPrevious ? -1 : 1);
                return true;
            case ShellAction.Left or ShellAction.Right when Visible && Focused?.GetComponent<Slider>() is { } slider && FocusStillReachable():
                slider.Nudge(action == ShellAction.Left ? -1 : 1);
                return true;
            case ShellAction.Up:
                Toward(new Vector2(0f, -1f));
                return true;
            case ShellAction.Down:
                Toward(new Vector2(0f, 1f));
                return true;
            case ShellAction.Left:
                Toward(new Vector2(-1f, 0f));
                return true;
            case ShellAction.Right:
                Toward(new Vector2(1f, 0f));
                return true;
            case ShellAction.Press:
                PressFocused();
                return true;
            default:
                return false;
        }
    }

    internal void AfterStep()
    {
        if (_layer.Game.SceneName != _scene)
        {
            _scene = _layer.Game.SceneName;
            _focused = default;
            _settling = SceneSettleSteps;
            _refresh = true; // a ring showing comes back on the new scene's first button once it has settled
        }

        if (_settling > 0 && --_settling > 0)
        {
            _ring.SetActive(false);
            return;
        }

        if (!Visible)
        {
            _refresh = false;
            return;
        }

        if (_refresh || !FocusStillReachable())
        {
            var asked = _refresh;
            _refresh = false;
            if (!FocusStillReachable())
            {
                // A ring that was asked to come back goes to the first target; one whose button or spot went away
                // (its panel closed or covered) goes out until the next key, rather than standing over what came.
                Gather();
                _focused = asked && _targets.Count > 0 ? First() : default;
            }
        }

        Place();
    }

    private void PressFocused()
    {
        if (!Visible || !FocusStillReachable())
        {
            ShowFirstIfNone();
            return;
        }

        if (_focused.Button is { } button)
        {
            _layer.Press(button);
        }
        else if (_focused.Object is { } spot)
        {
            _layer.PressSpot(spot);
        }
    }

    /// <summary>Tab: the next (or previous) button in reading order; the first key only shows the ring.</summary>
    private void Step(int by)
    {
        if (ShowFirstIfNone())
        {
            return;
        }

        var i = IndexOfFocused();
        var n = _targets.Count;
        Show(_targets[((i + by) % n + n) % n].Focus);
    }

    /// <summary>
    /// An arrow: the nearest button whose centre lies that way (within about 68 degrees of it, so that the first of a
    /// row below is reached from a button above its left end), favouring those in line with the focused one; none
    /// that way leaves the ring where it is.
    /// </summary>
    private void Toward(Vector2 direction)
    {
        if (ShowFirstIfNone())
        {
            return;
        }

        var from = _targets[IndexOfFocused()].Centre;
        Target? best = null;
        var bestScore = float.MaxValue;
        foreach (var t in _targets)
        {
            var d = t.Centre - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f)
            {
                continue;
            }

            var across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            if (across > along * 2.5f)
            {
                continue; // far more across than that way: it lies in another direction
            }

            var score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = t;
            }
        }

        if (best is { } b)
        {
            Show(b.Focus);
        }
    }

    /// <summary>
    /// Gathers the targets; when the ring was hidden or its button is gone, shows it (on the first when its button is
    /// gone) and says so. When it says no, the focused button is among the targets.
    /// </summary>
    private bool ShowFirstIfNone()
    {
        Gather();
        if (_targets.Count == 0)
        {
            PointerUsed();
            return true;
        }

        var i = IndexOfFocused();
        if (!Visible || i < 0)
        {
            Show(i >= 0 ? _focused : First());
            return true;
        }

        return false;
    }

    /// <summary>Where the ring starts among the targets: the content's first choice when it names one, else the first.</summary>
    private Focus First()
    {
        if (_layer.PreferredFocus() is { } preferred && _targets.FindIndex(t => t.Focus.Object == preferred) is var i and >= 0)
        {
            return _targets[i].Focus;
        }

        return _targets[0].Focus;
    }

    private int IndexOfFocused() => _focused.Object is null ? -1 : _targets.FindIndex(t => t.Focus == _focused);

    private bool FocusStillReachable() => _focused switch
    {
        { Button: { } b } => !_layer.SpotsOnly && _layer.Reaches(b, out _),
        { Object: { } o } => FindSpot(o) is not null,
        _ => false,
    };

    private void Gather()
    {
        _targets.Clear();
        if (_layer.FocusWaits)
        {
            return;
        }

        if (!_layer.SpotsOnly)
        {
            Collect(_layer.Overlay);
            if (!_layer.GameHeld)
            {
                Collect(_layer.Game);
            }
        }

        GatherSpots();
        foreach (var spot in _spots)
        {
            var (min, max) = ScreenBox(spot.Object.World, spot.Centre, spot.Size);
            _targets.Add(new Target(new Focus(null, spot.Object), (min + max) / 2f, max - min));
        }

        if (!_layer.SpotsOnly)
        {
            _targets.Sort(ReadingOrder); // spots only keep the content's own order
        }
    }

    private void GatherSpots()
    {
        _spots.Clear();
        if (!_layer.GameHeld)
        {
            _layer.AddFocusSpots(_spots);
        }
    }

    private FocusSpot? FindSpot(GameObject obj)
    {
        GatherSpots();
        foreach (var spot in _spots)
        {
            if (spot.Object == obj)
            {
                return spot;
            }
        }

        return null;
    }

    private FocusSpot? CurrentSpot() => _focused is { Button: null, Object: { } o } ? FindSpot(o) : null;

    private void Collect(World world)
    {
        foreach (var obj in world.AllObjects())
        {
            if (obj.GetComponent<Button>() is { } button && _layer.Reaches(button, out var centre))
            {
                var (min, max) = ScreenBox(button);
                _targets.Add(new Target(new Focus(button, obj), centre, max - min));
            }
        }
    }

    /// <summary>Rows from the top (centres closer than half the lower one's height share a row), left to right in a row.</summary>
    private static int ReadingOrder(Target a, Target b)
    {
        var rowGap = MathF.Min(a.Size.Y, b.Size.Y) / 2f;
        if (MathF.Abs(a.Centre.Y - b.Centre.Y) > rowGap)
        {
            return a.Centre.Y.CompareTo(b.Centre.Y);
        }

        return a.Centre.X.CompareTo(b.Centre.X);
    }

    /// <summary>The screen box of a button's hit area (a square around its centre when it has none of its own).</summary>
    private static (Vector2 Min, Vector2 Max) ScreenBox(Button button)
    {
        var obj = button.gameObject;
        var world = obj.World;
        var box = world.HitBox(obj) ?? (world.HitCentre(obj) ?? Vector2.Zero, new Vector2(0.64f));
        return ScreenBox(world, box.Centre, box.Size);
    }

    private static (Vector2 Min, Vector2 Max) ScreenBox(World world, Vector2 centre, Vector2 size)
    {
        var cam = world.MainCamera;
        var a = cam?.WorldToScreenPoint(centre - (size / 2f)) ?? centre;
        var b = cam?.WorldToScreenPoint(centre + (size / 2f)) ?? centre;
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>Puts the ring round what it is on, in the overlay's reference pixels.</summary>
    private void Place()
    {
        if (!Visible || _focused.Object is not { IsDestroyed: false } || _layer.Overlay.MainCamera is not { } cam)
        {
            _ring.SetActive(false);
            return;
        }

        (Vector2 Min, Vector2 Max) box;
        if (_focused.Button is { } button)
        {
            box = ScreenBox(button);
        }
        else if (CurrentSpot() is { } spot)
        {
            box = ScreenBox(spot.Object.World, spot.Centre, spot.Size);
        }
        else
        {
            _ring.SetActive(false);
            return;
        }

        var (min, max) = box;
        var canvas = _ring.transform.parent!;
        if (!Matrix3x2.Invert(canvas.LocalToWorld, out var toCanvas))
        {
            return;
        }

        var a = ToCanvas(cam, toCanvas, min);
        var b = ToCanvas(cam, toCanvas, max);
        var size = Vector2.Abs(b - a) + new Vector2(2f * Margin);
        _ring.transform.localPosition = new Vector3((a + b) / 2f, 0f);
        _frame.size = size;
        _frame.roundness = MathF.Abs(size.X - size.Y) < 0.12f * MathF.Max(size.X, size.Y) ? 1f : 0.4f;
        _ring.SetActive(true);
    }

    private static Vector2 ToCanvas(Rendering.Camera cam, Matrix3x2 toCanvas, Vector2 screen)
    {
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0f));
        return Vector2.Transform(new Vector2(w.X, w.Y), toCanvas);
    }

    /// <summary>What the ring can be on: a button (and its object), or a spot's object.</summary>
    private readonly record struct Focus(Button? Button, GameObject? Object);

    private readonly record struct Target(Focus Focus, Vector2 Centre, Vector2 Size);
}
