using System.Numerics;
using RoboTidy.Platform.Audio;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;
using RoboTidy.Platform.UI;

namespace RoboTidy.Game;

/// <summary>
/// The pieces the shell's screens are made of, in the house style of the game's own dialogs: a dim over the game,
/// panels with a coral head, pill buttons with white outlined labels, switches, sliders. Positions and sizes are
/// reference pixels on the overlay's canvas.
/// </summary>
internal static class ShellParts
{
    public static readonly Color Ink = Hex("#5e3a24");
    public static readonly Color Coral = Hex("#b5433a");
    public static readonly Color Teal = Hex("#137268");
    public static readonly Color White = Color.White;

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;

    /// <summary>A screen's root: a dim over the whole view that takes every press meant for what lies below.</summary>
    public static GameObject Screen(GameObject canvas, string name)
    {
        var root = canvas.World.CreateObject(name, canvas, active: false);
        var dim = root.AddComponent<Image>();
        dim.sprite = "ui/dim";
        dim.size = canvas.World.CanvasSize;
        dim.color = new Color(1f, 1f, 1f, 0.6f);
        return root;
    }

    public static GameObject Picture(GameObject parent, string name, string sprite, Vector2 at, Vector2 size = default, bool catchesPresses = false)
    {
        var obj = Place(parent, name, at);
        var image = obj.AddComponent<Image>();
        image.sprite = sprite;
        image.size = size;
        image.raycastTarget = catchesPresses;
        return obj;
    }

    public static Text Label(GameObject parent, string name, string text, Vector2 at, float fontSize, Color color, Vector2 size, Color? outline = null, TextAlign align = TextAlign.Center)
    {
        var obj = Place(parent, name, at);
        var label = obj.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.size = size;
        label.outline = outline ?? Color.Clear;
        label.align = align;
        return label;
    }

    /// <summary>A pill button (teal, or coral for leaving and resetting) with its label, calling a handler of the screen's component.</summary>
    public static Button Pill(GameObject parent, string name, string label, Vector2 at, Component handler, string method, bool red = false, float width = 220f)
    {
        var obj = Picture(parent, name, red ? "ui/button_small_red" : "ui/button_small", at, new Vector2(width, width * 80f / 220f), catchesPresses: true);
        Label(obj, "label", label, new Vector2(0f, 5f), 28f, White, new Vector2(width - 24f, 40f), red ? Coral : Teal);
        return Bind(obj, handler, method);
    }

    /// <summary>A round button with an icon on it (the pause button).</summary>
    public static Button Round(GameObject parent, string name, string icon, Vector2 at, float size, Component handler, string method)
    {
        var obj = Picture(parent, name, "ui/button_round", at, new Vector2(size), catchesPresses: true);
        Picture(obj, "icon", icon, new Vector2(0f, size * 0.03f), new Vector2(size * 0.55f));
        return Bind(obj, handler, method);
    }

    /// <summary>An on/off switch button; <see cref="ShowSwitch"/> shows its state.</summary>
    public static Button Switch(GameObject parent, string name, Vector2 at, Component handler, string method) =>
        Bind(Picture(parent, name, SwitchOff, at, catchesPresses: true), handler, method);

    public static void ShowSwitch(Button button, bool on) => button.GetComponent<Image>()!.sprite = on ? SwitchOn : SwitchOff;

    /// <summary>A slider over a track, its fill and its knob; the button under it takes the presses and drags.</summary>
    public static Slider Slider(GameObject parent, string name, Vector2 at, float width, Action<float> changed)
    {
        var obj = Picture(parent, name, "shell/slider_track", at, new Vector2(width + 24f, 40f), catchesPresses: true);
        obj.AddComponent<Button>();
        var fill = Picture(obj, "fill", "shell/slider_fill", Vector2.Zero, new Vector2(width + 24f, 40f)).GetComponent<Image>()!;
        var knob = Picture(obj, "knob", "shell/slider_knob", Vector2.Zero);
        var slider = obj.AddComponent<Slider>();
        slider.width = width;
        slider.fill = fill;
        slider.knob = knob;
        slider.ValueChanged = changed;
        return slider;
    }

    /// <summary>An object of the overlay that plays the game's click when the shell's buttons are pressed.</summary>
    public static AudioSource ClickSound(GameObject parent)
    {
        var source = parent.World.CreateObject("ShellClick", parent).AddComponent<AudioSource>();
        source.clip = "click";
        source.volume = 0.8f;
        return source;
    }

    private const string SwitchOn = "shell/switch_on";
    private const string SwitchOff = "shell/switch_off";

    private static GameObject Place(GameObject parent, string name, Vector2 at)
    {
        var obj = parent.World.CreateObject(name, parent);
        obj.transform.localPosition = new Vector3(at, 0f);
        return obj;
    }

    private static Button Bind(GameObject obj, Component handler, string method, int? argument = null)
    {
        var button = obj.AddComponent<Button>();
        button.AddBinding(new ButtonBinding(handler.gameObject, handler.GetType().Name, method, argument));
        return button;
    }

    /// <summary>A small pill of a given size with its label, whose press calls a handler, with an integer argument when given (a cell's place in its table).</summary>
    public static Button Chip(GameObject parent, string name, Vector2 at, Vector2 size, Component handler, string method, int? argument, out Text label)
    {
        var obj = Picture(parent, name, "ui/button_small", at, size, catchesPresses: true);
        label = Label(obj, "label", "", new Vector2(0f, 3f), 24f, White, new Vector2(size.X - 16f, size.Y - 8f), Teal);
        return Bind(obj, handler, method, argument);
    }
}
