/*
 * Gives the drawing code an immutable colour value, and turns hex text into one by reading a byte
 * per channel and scaling it.
 */
namespace RoboTidy.Platform.Rendering;

/// <summary>A colour with alpha, each channel a single-precision float (1 is full). Channels are never clamped.</summary>
public readonly record struct Color(float r, float g, float b, float a)
{
    public static readonly Color White = new(1f, 1f, 1f, 1f);
    public static readonly Color Clear = new(0f, 0f, 0f, 0f);
    public static readonly Color Black = new(0f, 0f, 0f, 1f);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // Assigned before the checks, so a failed parse still hands back White.
        color = White;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }

        Span<byte> parts = stackalloc byte[4];
        // Seven-character text never overwrites this alpha, so it comes out opaque.
        parts[3] = 255;
        for (var i = 0; i < (text.Length - 1) / 2; i++)
        {
            // In "#ff8000", i = 1 reads "80" from index 3, giving 128, later about 0.502.
            if (!byte.TryParse(text.AsSpan(1 + (i * 2), 2), System.Globalization.NumberStyles.HexNumber, null, out parts[i]))
            {
                return false;
            }
        }

        color = new Color(parts[0] / 255f, parts[1] / 255f, parts[2] / 255f, parts[3] / 255f);
        return true;
    }
}
