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
    public ButtonLook Look;
    public string? Text;

    /// <summary>Font size in world units.</summary>
    public float FontSize;
    public TextAlign Align;
    public bool Bold;
    public Color Outline;

    /// <summary>True for user-interface items (drawn after the world).</summary>
    public bool Ui;
}

/// <summary>
/// Builds the frame's draw list from the scene: world sprites and particles ordered by sorting layer, order and
/// hierarchy position, then each canvas (by its order) in hierarchy order. The list and its storage are reused, so
/// building it allocates nothing once it has grown to the scene's size.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> _world = new();
    private readonly List<(int Layer, int Order, int Index)> _keys = new();
    private readonly List<int> _order = new();
    private readonly List<DrawItem> _ui = new();
    private readonly List<(int Order, int Index, int Start, int Count)> _canvases = new();
    private readonly List<DrawItem> _items = new();
    private readonly KeyComparer _comparer;
    private World? _world_;
    private int _index;

    public DrawList() => _comparer = new KeyComparer(_keys);

    /// <summary>The items of the last build, in drawing order.</summary>
    public IReadOnlyList<DrawItem> Items => _items;

    /// <summary>The camera's background colour of the last build.</summary>
    public Color Background { get; private set; } = Color.Black;

    public void Build(World world)
    {
        _world_ = world;
        _world.Clear();
        _keys.Clear();
        _ui.Clear();
        _canvases.Clear();
        _items.Clear();
        _index = 0;
        Background = world.MainCamera?.background ?? Color.Black;
        foreach (var root in world.SceneRoots)
        {
            Visit(root, null);
        }

        foreach (var root in world.KeptRoots)
        {
            Visit(root, null);
        }

        _order.Clear();
        for (var i = 0; i < _world.Count; i++)
        {
            _order.Add(i);
        }

        _order.Sort(_comparer);
        foreach (var i in _order)
        {
            _items.Add(_world[i]);
        }

        _canvases.Sort(CanvasComparer.Instance);
        foreach (var c in _canvases)
        {
            for (var i = 0; i < c.Count; i++)
            {
                _items.Add(_ui[c.Start + i]);
            }
        }
    }

    private void Visit(GameObject obj, Canvas? canvas)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }

        _index++;
        var comps = obj.Components;
        Canvas? ownCanvas = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Canvas { enabled: true } cv && canvas is null)
            {
                ownCanvas = cv;
            }
        }

        if (ownCanvas is not null)
        {
            var start = _ui.Count;
            VisitUi(obj);
            _canvases.Add((ownCanvas.sortingOrder, _index, start, _ui.Count - start));
            return;
        }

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
            Visit(children[i].gameObject, null);
        }
    }

    private void AddSprite(GameObject obj, SpriteRenderer sr)
    {
        var px = _world_!.Sprites.SizeOf(sr.sprite!) ?? new Vector2(64, 64);
        var t = obj.transform;
        var scale = t.LossyScale;
        var size = px / sr.pixelsPerUnit * scale;
        var centre = WorldCentre(t);
        var item = new DrawItem
        {
            Kind = DrawKind.Sprite,
            Sprite = sr.sprite,
            Center = centre,
            Size = Vector2.Abs(size),
            FlipX = (size.X < 0) ^ sr.flipX,
            FlipY = size.Y < 0,
            Angle = t.WorldAngleZ,
            Color = sr.color,
            Fill = 1f,
        };
        Animate(obj, ref item);
        _world.Add(item);
        _keys.Add((sr.sortingLayer, sr.sortingOrder, _index));
    }

    private void AddWorldText(GameObject obj, Text text)
    {
        // World text is sized in reference pixels like the rest of the art.
        var t = obj.transform;
        var scale = t.LossyScale / SpriteRenderer.WorldPixelsPerUnit;
        var item = new DrawItem
        {
            Kind = DrawKind.Text,
            Text = text.text,
            Center = WorldCentre(t),
            Size = Vector2.Abs(text.size * scale),
            FontSize = text.fontSize * MathF.Abs(scale.Y),
            Angle = t.WorldAngleZ,
            Color = text.color,
            Align = text.align,
            Bold = text.bold,
            Outline = text.outline,
            Fill = 1f,
        };
        Animate(obj, ref item);
        _world.Add(item);
        var sr = obj.GetComponent<SpriteRenderer>();
        _keys.Add((sr?.sortingLayer ?? 0, (sr?.sortingOrder ?? 0) + 1, _index));
    }

    private void AddParticles(ParticleEffect pe)
    {
        foreach (ref readonly var p in pe.Alive)
        {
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
            _keys.Add((pe.sortingLayer, int.MaxValue, _index));
        }
    }

    private void VisitUi(GameObject obj)
    {
        if (!obj.activeInHierarchy)
        {
            return;
        }

        var t = obj.transform;
        var comps = obj.Components;
        Button? button = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Button b && !b.IsRemoved)
            {
                button = b;
            }
        }

        var look = button is null ? ButtonLook.None
            : !button.enabled || !button.interactable ? ButtonLook.Disabled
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
                var scale = t.LossyScale;
                var item = new DrawItem
                {
                    Kind = DrawKind.Sprite,
                    Sprite = sr.sprite,
                    Center = WorldCentre(t),
                    Size = Vector2.Abs(px * scale),
                    FlipX = (scale.X < 0) ^ sr.flipX,
                    FlipY = scale.Y < 0,
                    Angle = t.WorldAngleZ,
                    Color = sr.color,
                    Fill = 1f,
                    Ui = true,
                };
                Animate(obj, ref item);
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
                var scale = t.LossyScale;
                var item = new DrawItem
                {
                    Kind = img.sprite is null ? DrawKind.Rect : DrawKind.Sprite,
                    Sprite = img.sprite,
                    Center = WorldCentre(t),
                    Size = Vector2.Abs(px * scale),
                    FlipX = scale.X < 0,
                    FlipY = scale.Y < 0,
                    Angle = t.WorldAngleZ,
                    Color = img.color,
                    Fill = img.fillAmount,
                    Look = look,
                    Ui = true,
                };
                Animate(obj, ref item);
                _ui.Add(item);
            }
            else if (c is Text text)
            {
                var scale = t.LossyScale;
                var item = new DrawItem
                {
                    Kind = DrawKind.Text,
                    Text = text.text,
                    Center = WorldCentre(t),
                    Size = Vector2.Abs(text.size * scale),
                    FontSize = text.fontSize * MathF.Abs(scale.Y),
                    Angle = t.WorldAngleZ,
                    Color = look == ButtonLook.Disabled ? text.color.WithAlpha(text.color.a * 0.55f) : text.color,
                    Align = text.align,
                    Bold = text.bold,
                    Outline = text.outline,
                    Fill = 1f,
                    Look = look,
                    Ui = true,
                };
                Animate(obj, ref item);
                _ui.Add(item);
            }
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            VisitUi(children[i].gameObject);
        }
    }

    private void Animate(GameObject obj, ref DrawItem item)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is SpriteAnimation { enabled: true, IsRemoved: false } anim)
            {
                var (dy, s, glow, angle) = anim.Sample(_world_!.Time);
                item.Center.Y += dy / SpriteRenderer.WorldPixelsPerUnit;
                item.Size *= s;
                item.FontSize *= s;
                item.Glow = MathF.Max(item.Glow, glow);
                item.Angle += angle;
            }
        }
    }

    private static Vector2 WorldCentre(Transform t)
    {
        var m = t.LocalToWorld;
        return new Vector2(m.M31, m.M32);
    }

    private sealed class CanvasComparer : IComparer<(int Order, int Index, int Start, int Count)>
    {
        public static readonly CanvasComparer Instance = new();

        public int Compare((int Order, int Index, int Start, int Count) a, (int Order, int Index, int Start, int Count) b) =>
            a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index);
    }

    private sealed class KeyComparer(List<(int Layer, int Order, int Index)> keys) : IComparer<int>
    {
        public int Compare(int x, int y) => keys[x].CompareTo(keys[y]);
    }
}
