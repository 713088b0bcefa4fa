namespace RoboTidy.Desktop.Rendering.Gl;

/// <summary>A colour of four bytes as the vertices carry it (premultiplied where the blending is).</summary>
internal readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public uint Packed => R | ((uint)G << 8) | ((uint)B << 16) | ((uint)A << 24);
}

/// <summary>A rectangle in screen units; a negative width or height in a texture source mirrors it.</summary>
internal readonly record struct RectF(float X, float Y, float Width, float Height);

/// <summary>How drawn pixels are blended with those under them.</summary>
internal enum BlendMode
{
    /// <summary>Straight alpha.</summary>
    Alpha,

    /// <summary>Premultiplied alpha, as the art and the text are.</summary>
    Premultiplied,

    /// <summary>Light added by its alpha.</summary>
    Additive,
}

/// <summary>The fragment programs: plain, near-greyscale (disabled buttons) and the art's silhouette in the tint (halos, outlines).</summary>
internal enum ArtProgram
{
    Plain,
    Grey,
    Silhouette,
}
