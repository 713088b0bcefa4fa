using System.Numerics;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Platform.Rendering;

/// <summary>What a draw item shows.</summary>
public enum DrawKind : byte
{
    /// <summary>An SVG sprite.</summary>
    Sprite,

    /// <summary>A plain filled rectangle (an image without a sprite).</summary>
    Rect,

    /// <summary>Text in the game's font.</summary>
    Text,

    /// <summary>A rounded outline around a rectangle (<see cref="UI.FocusFrame"/>).</summary>
    Frame,
}

/// <summary>How a button looks at the moment.</summary>
public enum ButtonLook : byte
{
    None,
    Normal,
    Pressed,
    Disabled,
}

/// <summary>
/// One thing to draw, in world units: centred at <see cref="Center"/>, <see cref="Size"/> wide and high before its
/// rotation by <see cref="Angle"/> degrees counter-clockwise. The backend maps world units to pixels with the camera.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public string? Sprite;
    public Vector2 Center;
    public Vector2 Size;
    public float Angle;
    public Color Color;

    /// <summary>How much shows from the left, 0 to 1.</summary>
    public float Fill;
    public bool FlipX;
    public bool FlipY;

    /// <summary>Strength 0..1 of a soft highlight around things the player can use.</summary>
    public float Glow;

    /// <summary>Strength 0..1 of a crisp double outline (dark outside, light inside) that reads on any background.</summary>
    public float Emphasis;
    public ButtonLook Look;
    public string? Text;

    /// <summary>Font size in world units.</summary>
    public float FontSize;
    public TextAlign Align;
    public bool Bold;
    public Color Outline;

    /// <summary>True for user-interface items (drawn after the world).</summary>
    public bool Ui;

    /// <summary>A frame's band width in world units.</summary>
    public float Thickness;

    /// <summary>A frame's corner rounding, 0 to 1.</summary>
    public float Roundness;
}

/// <summary>An object's world placement, computed once per build from its parent's: centre, z angle, x/y scale.</summary>
internal readonly struct Placement
{
    public readonly Vector2 Centre;
    public readonly float Angle;
    public readonly Vector2 Scale;

    public Placement(Vector2 centre, float angle, Vector2 scale)
    {
        Centre = centre;
        Angle = angle;
        Scale = scale;
    }

    public static Placement Root => new(Vector2.Zero, 0f, Vector2.One);

    public Placement Child(Transform t)
    {
        var local = new Vector2(t.localPosition.X, t.localPosition.Y) * Scale;
        var (sin, cos) = MathF.SinCos(Angle * (MathF.PI / 180f));
        var centre = Centre + new Vector2((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos));
        return new Placement(centre, Angles.Normalize(Angle + t.localEulerAngles.Z), Scale * new Vector2(t.localScale.X, t.localScale.Y));
    }
}

/// <summary>
/// Builds the frame's draw list from the scene: world sprites and particles ordered by sorting layer, order and
/// hierarchy position, then each canvas (by its order) in hierarchy order. The object the pointer is dragging (and
/// everything under it) is drawn above the rest of the world, in its own order, and still below the interface, so a
/// held item never disappears behind what it passes over. The list and its storage are reused, so building it
/// allocates nothing once it has grown to the scene's size.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> _world = new();
    private readonly List<long> _keys = new();
    private long[] _sorted = Array.Empty<long>();
    private readonly List<DrawItem> _ui = new();
    private readonly List<(int Order, int Index, int Start, int Count)> _canvases = new();
    private readonly List<DrawItem> _items = new();
    private World? _world_;
    private int _index;
    private GameObject? _dragged;
    private bool _lifted;

    private Placement _place;

    /// <summary>The items of the last build, in drawing order.</summary>
    public IReadOnlyList<DrawItem> Items => _items;

    /// <summary>The camera's background colour of the last build.</summary>
    public Color Background { get; private set; } = Color.Black;

    /// <summary>
    /// The player asked for less motion: sprite animations draw still (a glow stays lit at a steady strength) and
    /// only every other particle of a burst is drawn. Only the drawing changes; the objects and their states do not.
    /// </summary>
    public bool ReduceMotion { get; set; }

    /// <summary>What is drawn over the world's own look (null: the world as it is).</summary>
    public IDrawDecoration? Decoration { get; set; }

    /// <summary>
    /// The player's text size: every text's font grows by it (1.25 for 125 %), in its box as laid out, where longer
    /// lines wrap; the backend keeps a text that still would not fit inside its box.
    /// </summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>The player asked for high contrast: solid plates behind texts, thicker outlines round the cues.</summary>
    public bool HighContrast { get; set; }

    /// <summary>The world being built (during <see cref="Build"/>).</summary>
    public World? Building => _world_;

    /// <summary>
    /// Adds an item of the decoration's own to the world part of the list, while it is being built: above every item
    /// of the world's objects, below the held object.
    /// </summary>
    public void AddDecoration(in DrawItem item)
    {
        var lifted = _lifted;
        _lifted = false;
        _world.Add(item);
        _keys.Add(Key(short.MaxValue, int.MaxValue, _world.Count - 1));
        _lifted = lifted;
    }

    public void Build(World world)
    {
        _world_ = world;
        _world.Clear();
        _keys.Clear();
        _ui.Clear();
        _canvases.Clear();
        _items.Clear();
        _index = 0;
        _dragged = world.Dragged;
        _lifted = false;
        Background = world.MainCamera?.background ?? Color.Black;
        foreach (var root in world.SceneRoots)
        {
            Visit(root, Placement.Root);
        }

        foreach (var root in world.KeptRoots)
        {
            Visit(root, Placement.Root);
        }

        Decoration?.AddWorldItems(this);

        // Sort keys pack layer, order and the item's index, so a plain array sort orders them with no comparer.
        if (_sorted.Length < _keys.Count)
        {
            _sorted = new long[Math.Max(_keys.Count, _sorted.Length * 2)];
        }

        _keys.CopyTo(_sorted);
        Array.Sort(_sorted, 0, _keys.Count);
        for (var i = 0; i < _keys.Count; i++)
        {
            _items.Add(_world[(int)(_sorted[i] & 0xFFFFFF)]);
        }

        // A handful of canvases: an insertion sort keeps it stable and allocation-free.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && CanvasComparer.Instance.Compare(_canvases[j], c) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }
        foreach (var c in _canvases)
        {
            for (var i = 0; i < c.Count; i++)
            {
                _items.Add(_ui[c.Start + i]);
            }
        }
    }

    private void Visit(GameObject obj, in Placement parent)
    {
        if (!obj.activeSelf || obj.IsDestroyed)
        {
            return;
        }

        _index++;
        var place = parent.Child(obj.transform);
        _place = place;
        var comps = obj.Components;
        Canvas? ownCanvas = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas { enabled: true } cv)
            {
                ownCanvas = cv;
            }
        }

        if (ownCanvas is not null)
        {
            var start = _ui.Count;
            VisitUi(obj, parent);
            _canvases.Add((ownCanvas.sortingOrder, _index, start, _ui.Count - start));
            return;
        }

        var wasLifted = _lifted;
        _lifted |= ReferenceEquals(obj, _dragged);

        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved || !c.enabled)
            {
                continue;
            }

            if (c is SpriteRenderer sr && sr.sprite is not null)
            {
                AddSprite(obj, sr);
            }
            else if (c is ParticleEffect pe)
            {
                AddParticles(pe);
            }
            else if (c is Text text)
            {
                AddWorldText(obj, text);
            }
        }

        var children = obj.transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i].gameObject, place);
        }

        _lifted = wasLifted;
    }

    private void AddSprite(GameObject obj, SpriteRenderer sr)
    {
        var px = _world_!.Sprites.SizeOf(sr.sprite!) ?? new Vector2(64, 64);
        var t = obj.transform;
        var scale = _place.Scale;
        var size = px / sr.pixelsPerUnit * scale;
        var centre = _place.Centre;
        var item = new DrawItem
        {
            Kind = DrawKind.Sprite,
            Sprite = sr.sprite,
            Center = centre,
            Size = Vector2.Abs(size),
            FlipX = (size.X < 0) ^ sr.flipX,
            FlipY = size.Y < 0,
            Angle = _place.Angle,
            Color = sr.color,
            Fill = 1f,
        };
        Animate(obj, ref item);
        Decoration?.Decorate(this, obj, ref item);
        _world.Add(item);
        _keys.Add(Key(sr.sortingLayer, sr.sortingOrder, _world.Count - 1));
    }

    private void AddWorldText(GameObject obj, Text text)
    {
        // World text is sized in reference pixels like the rest of the art.
        var item = TextItem(text, _place.Scale / SpriteRenderer.WorldPixelsPerUnit, ButtonLook.None);
        Animate(obj, ref item);
        _world.Add(item);
        var sr = obj.GetComponent<SpriteRenderer>();
        _keys.Add(Key(sr?.sortingLayer ?? 0, (sr?.sortingOrder ?? 0) + 1, _world.Count - 1));
    }

    /// <summary>A text item at the current placement; <paramref name="scale"/> maps the text's pixels to world units.</summary>
    private DrawItem TextItem(Text text, Vector2 scale, ButtonLook look) => new()
    {
        Kind = DrawKind.Text,
        Text = text.text,
        Center = _place.Centre,
        Size = Vector2.Abs(text.size * scale),
        FontSize = text.fontSize * TextScale * MathF.Abs(scale.Y),
        Angle = _place.Angle,
        Color = look == ButtonLook.Disabled ? text.color.WithAlpha(text.color.a * 0.55f) : text.color,
        Align = text.align,
        Bold = text.bold,
        Outline = text.outline,
        Fill = 1f,
        Look = look,
    };

    private void AddParticles(ParticleEffect pe)
    {
        var every = ReduceMotion ? 2 : 1;
        var alive = pe.Alive;
        for (var i = 0; i < alive.Length; i += every)
        {
            ref readonly var p = ref alive[i];
            var life = p.Age / p.Life;
            var alpha = life < 0.15f ? life / 0.15f : 1f - ((life - 0.15f) / 0.85f);
            _world.Add(new DrawItem
            {
                Kind = DrawKind.Sprite,
                Sprite = pe.sprite,
                Center = p.Position,
                Size = new Vector2(p.Size / SpriteRenderer.WorldPixelsPerUnit),
                Angle = p.Angle,
                Color = pe.color.WithAlpha(pe.color.a * alpha),
                Fill = 1f,
            });
            _keys.Add(Key(pe.sortingLayer, int.MaxValue, _world.Count - 1));
        }
    }

    private void VisitUi(GameObject obj, in Placement parent, ButtonLook inherited = ButtonLook.None)
    {
        if (!obj.activeSelf || obj.IsDestroyed)
        {
            return;
        }

        var t = obj.transform;
        var place = parent.Child(t);
        _place = place;
        var comps = obj.Components;
        Button? button = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && !b.IsRemoved)
            {
                button = b;
            }
        }

        // Labels and icons inside a button take on its look (greyed while it is off).
        var look = button is null ? (inherited == ButtonLook.Disabled ? ButtonLook.Disabled : ButtonLook.None)
            : !button.enabled || !button.interactable ? (button.showDisabled ? ButtonLook.Disabled : ButtonLook.None)
            : button.IsPressed ? ButtonLook.Pressed
            : ButtonLook.Normal;

        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsRemoved || !c.enabled)
            {
                continue;
            }

            if (c is SpriteRenderer { sprite: not null } sr)
            {
                // Inside a canvas local units are reference pixels: a sprite shows at its own pixel size.
                var px = _world_!.Sprites.SizeOf(sr.sprite!) ?? new Vector2(64, 64);
                var scale = _place.Scale;
                var item = new DrawItem
                {
                    Kind = DrawKind.Sprite,
                    Sprite = sr.sprite,
                    Center = _place.Centre,
                    Size = Vector2.Abs(px * scale),
                    FlipX = (scale.X < 0) ^ sr.flipX,
                    FlipY = scale.Y < 0,
                    Angle = _place.Angle,
                    Color = sr.color,
                    Fill = 1f,
                    Ui = true,
                };
                Animate(obj, ref item);
                Decoration?.Decorate(this, obj, ref item);
                _ui.Add(item);
            }
            else if (c is ParticleEffect pe)
            {
                var before = _world.Count;
                AddParticles(pe);
                for (var k = before; k < _world.Count; k++)
                {
                    var p = _world[k];
                    p.Ui = true;
                    _ui.Add(p);
                }

                _world.RemoveRange(before, _world.Count - before);
                _keys.RemoveRange(before, _keys.Count - before);
            }
            else if (c is Image img)
            {
                var px = img.size != Vector2.Zero ? img.size
                    : img.sprite is null ? Vector2.Zero
                    : _world_!.Sprites.SizeOf(img.sprite) ?? new Vector2(64, 64);
                var scale = _place.Scale;
                var item = new DrawItem
                {
                    Kind = img.sprite is null ? DrawKind.Rect : DrawKind.Sprite,
                    Sprite = img.sprite,
                    Center = _place.Centre,
                    Size = Vector2.Abs(px * scale),
                    FlipX = scale.X < 0,
                    FlipY = scale.Y < 0,
                    Angle = _place.Angle,
                    Color = img.color,
                    Fill = img.fillAmount,
                    Look = look,
                    Ui = true,
                };
                Animate(obj, ref item);
                Decoration?.Decorate(this, obj, ref item);
                _ui.Add(item);
            }
            else if (c is Text text)
            {
                var item = TextItem(text, _place.Scale, look);
                item.Ui = true;
                Animate(obj, ref item);
                Decoration?.Decorate(this, obj, ref item);
                _ui.Add(item);
            }
            else if (c is FocusFrame frame)
            {
                _ui.Add(new DrawItem
                {
                    Kind = DrawKind.Frame,
                    Center = _place.Centre,
                    Size = Vector2.Abs(frame.size * _place.Scale),
                    Angle = _place.Angle,
                    Color = frame.color,
                    Outline = frame.outline,
                    Thickness = frame.thickness * MathF.Abs(_place.Scale.Y),
                    Roundness = Math.Clamp(frame.roundness, 0f, 1f),
                    Fill = 1f,
                    Ui = true,
                });
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            VisitUi(children[i].gameObject, place, look);
        }
    }

    private void Animate(GameObject obj, ref DrawItem item)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is SpriteAnimation { enabled: true, IsRemoved: false } anim)
            {
                var (dy, s, glow, angle) = ReduceMotion ? anim.Still : anim.Sample(_world_!.Time);
                item.Center.Y += dy / SpriteRenderer.WorldPixelsPerUnit;
                item.Size *= s;
                item.FontSize *= s;
                item.Glow = MathF.Max(item.Glow, glow);
                item.Angle += angle;
            }
        }
    }

    /// <summary>
    /// Packs a sort key: whether the item belongs to the dragged object (1 bit, above everything else), layer
    /// (16 bits), order (20 bits, clamped) and the item's index (24 bits).
    /// </summary>
    private long Key(int layer, int order, int item)
    {
        var l = (long)(Math.Clamp(layer, -32768, 32767) + 32768);
        var o = (long)(Math.Clamp(order, -(1 << 19), (1 << 19) - 1) + (1 << 19));
        return (_lifted ? 1L << 60 : 0L) | (l << 44) | (o << 24) | (long)(item & 0xFFFFFF);
    }

    private sealed class CanvasComparer : IComparer<(int Order, int Index, int Start, int Count)>
    {
        public static readonly CanvasComparer Instance = new();

        public int Compare((int Order, int Index, int Start, int Count) a, (int Order, int Index, int Start, int Count) b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);
    }

}
