namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// Texture sizes for rasterised art. A needed size is rounded up to the next step of a geometric ladder
/// (8 px times powers of 1.08), so small changes of scale share one texture, and an existing texture is reused
/// while it is no more than a little larger than needed (mipmaps keep a moderate downscale clean).
/// </summary>
internal static class TextureSizes
{
    /// <summary>Each step of the ladder is this much larger than the one below.</summary>
    public const float Step = 1.08f;

    /// <summary>A texture up to this factor larger than needed is reused rather than rasterised again.</summary>
    public const float ReuseFactor = 1.35f;

    /// <summary>The largest texture side; bigger needs are scaled down to fit, keeping the aspect.</summary>
    public const int MaxSide = 4096;

    private const float Base = 8f;
    private static readonly float LogStep = MathF.Log(Step);

    /// <summary>The smallest ladder step at or above a needed length in pixels (never below 8).</summary>
    public static int Bucket(float pixels)
    {
        if (!(pixels > Base))
        {
            return (int)Base;
        }

        // Steps are whole pixels (each rounded up), so a step's own size maps back to itself.
        var k = Math.Max(0, (int)MathF.Floor(MathF.Log(pixels / Base) / LogStep) - 1);
        while (StepAt(k) < pixels)
        {
            k++;
        }

        return StepAt(k);
    }

    private static int StepAt(int k) => (int)MathF.Ceiling((Base * MathF.Pow(Step, k)) - 1e-3f);

    /// <summary>The texture size to rasterise for a need: both sides bucketed, then fitted under the limit.</summary>
    public static (int Width, int Height) ForNeed(float width, float height)
    {
        var w = Bucket(width);
        var h = Bucket(height);
        if (w > MaxSide || h > MaxSide)
        {
            var s = MaxSide / (float)Math.Max(w, h);
            w = Math.Max(1, (int)(w * s));
            h = Math.Max(1, (int)(h * s));
        }

        return (w, h);
    }

    /// <summary>
    /// Whether a texture can show a need without rasterising again: it is at least the need's ladder step, and no
    /// more than a little larger than what would be rasterised for the need (the target, which may be larger than
    /// the need itself).
    /// </summary>
    public static bool Fits(int texWidth, int texHeight, float width, float height, int targetWidth, int targetHeight)
    {
        var (w, h) = ForNeed(width, height);
        return texWidth >= w * 0.999f && texHeight >= h * 0.999f
            && texWidth <= (targetWidth * ReuseFactor) + 1f && texHeight <= (targetHeight * ReuseFactor) + 1f;
    }
}
