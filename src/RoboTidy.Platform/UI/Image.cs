using System.Numerics;
using RoboTidy.Platform.Rendering;
using RoboTidy.Platform.Scene;

namespace RoboTidy.Platform.UI;

/// <summary>A user-interface picture: a sprite (or a plain rectangle), tinted, filled from the left by its fill amount.</summary>
public sealed class Image : Component
{
    public string? sprite { get; set; }

    public Color color { get; set; } = Color.White;

    /// <summary>How much of the picture shows, from the left, 0 to 1.</summary>
    public float fillAmount { get; set; } = 1f;

    /// <summary>The size in reference pixels; zero means the sprite's own size.</summary>
    public Vector2 size { get; set; }

    /// <summary>Whether the picture catches presses (and so blocks what lies below it).</summary>
    public bool raycastTarget { get; set; } = true;
}

/// <summary>How text sits in its box.</summary>
public enum TextAlign
{
    Center,
    Left,
    Right,
}

/// <summary>A line or block of text drawn with the game's font, in reference pixels.</summary>
public sealed class Text : Component
{
    public string text { get; set; } = "";

    public float fontSize { get; set; } = 36f;

    public Color color { get; set; } = new(0.24f, 0.16f, 0.2f, 1f);

    public TextAlign align { get; set; } = TextAlign.Center;

    /// <summary>The box the text is laid out in, in reference pixels; zero width means no wrapping.</summary>
    public Vector2 size { get; set; }

    public bool bold { get; set; } = true;

    /// <summary>A soft outline colour drawn behind the letters for contrast, or none when alpha is 0.</summary>
    public Color outline { get; set; } = Color.Clear;

    /// <summary>
    /// The key of a setting whose value this text shows instead of <see cref="text"/> (such as "app_version", which
    /// the program adds to the content's settings); when there is no such setting the text is kept as it is.
    /// </summary>
    public string? setting { get; set; }

    protected internal override void Awake()
    {
        if (setting is { Length: > 0 } key && World.Settings.TryGetValue(key, out var value))
        {
            text = value;
        }
    }
}
