using System.Numerics;
using RoboTidy.Platform.Input;
using RoboTidy.Platform.Physics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Scene;

/// <summary>
/// Routes the queued pointer and key events. A press goes to the topmost object under the pointer that has a hit
/// area: user interface above the world (canvases by order, then the last drawn on top), then world contact areas
/// by drawing order. A user-interface press reaches the nearest button at or above the hit picture; a button clicks
/// when the press is released over it while it can click. A world press gets its drag handler once per frame while
/// held, and its release handler when it ends, on the components that still exist then.
/// </summary>
internal sealed class PointerRouter
{
    private readonly World _world;
    private GameObject? _pressedWorld;
    private Button? _pressedButton;

    public PointerRouter(World world) => _world = world;

    /// <summary>
    /// The world object the held press is dragging: it took the press, still exists and is active, and one of its
    /// live components still has a drag handler. Null when nothing is being dragged.
    /// </summary>
    public GameObject? Dragged =>
        _world.Input.PointerHeld && _pressedWorld is { IsDestroyed: false, activeInHierarchy: true } held && TypeTraits.HasDragHandler(held)
            ? held
            : null;

    public void Reset()
    {
        _pressedWorld = null;
        _pressedButton = null;
    }

    public void ProcessInput()
    {
        var input = _world.Input;
        while (input.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case InputEventKind.PointerMove:
                    input.mousePosition = e.Position;
                    break;
                case InputEventKind.PointerDown:
                    input.mousePosition = e.Position;
                    input.PointerHeld = true;
                    Press(e.Position);
                    break;
                case InputEventKind.PointerUp:
                    input.mousePosition = e.Position;
                    input.PointerHeld = false;
                    Release(e.Position);
                    break;
                case InputEventKind.KeyDown:
                    input.SetKey(e.Key, true);
                    break;
                case InputEventKind.KeyUp:
                    input.SetKey(e.Key, false);
                    break;
            }
        }

        if (input.PointerHeld && _pressedWorld is { IsDestroyed: false } held)
        {
            var comps = held.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.IsRemoved && c.isActiveAndEnabled)
                {
                    Guard(c, static x => x.OnPointerDrag());
                }
            }
        }
    }

    private void Press(Vector2 screen)
    {
        _pressedWorld = null;
        _pressedButton = null;
        var hit = HitTest(screen);
        if (hit.Button is not null)
        {
            _pressedButton = hit.Button;
            hit.Button.IsPressed = true;
            _world.PlayListener?.Pressed(hit.Button, null);
            return;
        }

        if (hit.World is null)
        {
            return;
        }

        _pressedWorld = hit.World;
        foreach (var c in hit.World.Components.ToArray())
        {
            if (!c.IsRemoved && c.isActiveAndEnabled)
            {
                Guard(c, static x => x.OnPointerDown());
            }
        }

        _world.PlayListener?.Pressed(null, hit.World);
    }

    private void Release(Vector2 screen)
    {
        if (_pressedButton is { } button)
        {
            button.IsPressed = false;
            _pressedButton = null;
            var hit = HitTest(screen);
            if (hit.Button == button && button.CanClick && !button.IsRemoved)
            {
                button.Click();
            }

            return;
        }

        if (_pressedWorld is { IsDestroyed: false } obj)
        {
            _pressedWorld = null;
            var handled = false;
            foreach (var c in obj.Components.ToArray())
            {
                if (!c.IsRemoved && c.isActiveAndEnabled)
                {
                    handled |= TypeTraits.Of(c.GetType()).HasPointer;
                    Guard(c, static x => x.OnPointerUp());
                }
            }

            _world.PlayListener?.Released(obj, handled);
        }

        _pressedWorld = null;
    }

    private void Guard(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _world.ReportFault(c, e);
        }
    }

    /// <summary>What a press at a screen point would reach.</summary>
    public readonly record struct Hit(GameObject? Ui, Button? Button, GameObject? World)
    {
        public GameObject? Target => Button?.gameObject ?? Ui ?? World;
    }

    public Hit HitTest(Vector2 screen)
    {
        var cam = _world.MainCamera;
        if (cam is not null && !InView(cam, screen))
        {
            // The letterbox bars and anything past the window's edge show nothing, so nothing there can be hit.
            return default;
        }

        var w = cam is null ? screen : Flat(cam.ScreenToWorldPoint(new Vector3(screen, 0)));
        var ui = HitUi(w);
        if (ui is not null)
        {
            return new Hit(ui, NearestButton(ui), null);
        }

        return new Hit(null, null, HitWorld(w));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private bool InView(Camera cam, Vector2 screen)
    {
        var (x, y, width, height) = cam.Viewport(_world.ScreenSize);
        return screen.X >= x && screen.X <= x + width && screen.Y >= y && screen.Y <= y + height;
    }

    /// <summary>The button a press at a screen point would reach; walks the canvases without allocating.</summary>
    public Button? ButtonAt(Vector2 screen)
    {
        var cam = _world.MainCamera;
        if (cam is not null && !InView(cam, screen))
        {
            return null;
        }

        var w = cam is null ? screen : Flat(cam.ScreenToWorldPoint(new Vector3(screen, 0)));
        var ui = HitUi(w);
        return ui is null ? null : NearestButton(ui);
    }

    private GameObject? HitUi(Vector2 world)
    {
        var best = new UiHit(null, int.MinValue);
        var roots = _world.SceneRoots;
        for (var i = 0; i < roots.Count; i++)
        {
            HitCanvases(roots[i], world, ref best);
        }

        roots = _world.KeptRoots;
        for (var i = 0; i < roots.Count; i++)
        {
            HitCanvases(roots[i], world, ref best);
        }

        return best.Target;
    }

    /// <summary>
    /// Visits the live canvases under an object in hierarchy order (a canvas's own subtree is its content, not more
    /// canvases) and keeps the topmost hit: a higher sorting order wins, and of equal orders the later canvas.
    /// </summary>
    private void HitCanvases(GameObject obj, Vector2 world, ref UiHit best)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }

        if (obj.GetComponent<Canvas>() is { enabled: true } canvas)
        {
            if (canvas.sortingOrder >= best.Order && TopmostIn(obj, world) is { } hit)
            {
                best = new UiHit(hit, canvas.sortingOrder);
            }

            return;
        }

        var children = obj.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            HitCanvases(children[i].gameObject, world, ref best);
        }
    }

    private readonly record struct UiHit(GameObject? Target, int Order);

    private GameObject? TopmostIn(GameObject obj, Vector2 world)
    {
        if (!obj.activeInHierarchy)
        {
            return null;
        }

        var children = obj.transform.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var hit = TopmostIn(children[i].gameObject, world);
            if (hit is not null)
            {
                return hit;
            }
        }

        return UiContains(obj, world) ? obj : null;
    }

    private bool UiContains(GameObject obj, Vector2 world) => RectContains(obj, UiHitSize(obj), world);

    /// <summary>The size in local units of the rectangle a press on this user-interface object lands in (zero: none).</summary>
    private Vector2 UiHitSize(GameObject obj)
    {
        if (obj.GetComponent<Image>() is { enabled: true, raycastTarget: true } img)
        {
            return UiSize(img);
        }

        if (obj.GetComponent<Button>() is { enabled: true } && obj.GetComponent<Text>() is { } text)
        {
            return text.size;
        }

        if (obj.GetComponent<Button>() is not null && obj.GetComponent<SpriteRenderer>() is { enabled: true, sprite: not null } sr)
        {
            // A button drawn as a sprite is pressable only while its sprite shows (a hint that doubles as the button).
            return _world.Sprites.SizeOf(sr.sprite) ?? Vector2.Zero;
        }

        return Vector2.Zero;
    }

    /// <summary>The world-space box around the rectangle a press on this user-interface object lands in, or null when it has none.</summary>
    public (Vector2 Centre, Vector2 Size)? HitBox(GameObject obj)
    {
        var size = UiHitSize(obj);
        if (size.X <= 0 || size.Y <= 0)
        {
            return null;
        }

        var m = obj.transform.LocalToWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var corner = Vector2.Transform(new Vector2((i & 1) == 0 ? -size.X / 2f : size.X / 2f, (i & 2) == 0 ? -size.Y / 2f : size.Y / 2f), m);
            min = Vector2.Min(min, corner);
            max = Vector2.Max(max, corner);
        }

        return ((min + max) / 2f, max - min);
    }

    internal Vector2 UiSize(Image img) =>
        img.size != Vector2.Zero ? img.size : (img.sprite is null ? Vector2.Zero : _world.Sprites.SizeOf(img.sprite) ?? Vector2.Zero);

    internal static bool RectContains(GameObject obj, Vector2 size, Vector2 world)
    {
        if (size.X <= 0 || size.Y <= 0)
        {
            return false;
        }

        if (!Matrix3x2.Invert(obj.transform.LocalToWorld, out var inv))
        {
            return false; // scaled to zero: cannot be hit
        }

        var p = Vector2.Transform(world, inv);
        return MathF.Abs(p.X) <= size.X / 2f && MathF.Abs(p.Y) <= size.Y / 2f;
    }

    private static Button? NearestButton(GameObject obj)
    {
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is not null)
            {
                return null;
            }

            if (t.gameObject.GetComponent<Button>() is { } b)
            {
                return b;
            }
        }

        return null;
    }

    private GameObject? HitWorld(Vector2 world)
    {
        GameObject? best = null;
        (int Layer, int Order, int Index) bestKey = (int.MinValue, int.MinValue, int.MinValue);
        var index = 0;
        foreach (var obj in _world.AllObjects())
        {
            index++;
            if (!obj.activeInHierarchy)
            {
                continue;
            }

            var col = obj.GetComponent<Collider>();
            if (col is not { enabled: true, receivesPointer: true } || !TypeTraits.HasPointerHandler(obj) || !col.Contains(world))
            {
                continue;
            }

            var sr = obj.GetComponent<SpriteRenderer>();
            var key = (sr?.sortingLayer ?? 0, sr?.sortingOrder ?? 0, index);
            if (key.CompareTo(bestKey) > 0)
            {
                best = obj;
                bestKey = key;
            }
        }

        return best;
    }

    /// <summary>The world centre of an object's hit area: its contact area, else its picture.</summary>
    public Vector2? HitCentre(GameObject obj)
    {
        if (obj.GetComponent<Collider>() is { } col)
        {
            return Vector2.Transform(col.offset, obj.transform.LocalToWorld);
        }

        if (obj.GetComponent<Image>() is not null || obj.GetComponent<Button>() is not null)
        {
            var p = obj.transform.position;
            return new Vector2(p.X, p.Y);
        }

        return null;
    }
}
