namespace RoboTidy.Desktop.Rendering.Gl;

/// <summary>How a texture is sampled: the nearest texel, a blend of four, or a blend across its mipmaps too.</summary>
internal enum TextureFilter
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>A texture on the graphics card; its owner deletes it once (<see cref="GlTextures.Delete"/>).</summary>
internal readonly record struct GlTexture(uint Id, int Width, int Height, int Mipmaps, PixelFormat Format)
{
    public bool Valid => Id != 0 && Width > 0 && Height > 0;
}

/// <summary>
/// Makes, fills and deletes textures. A mipmapped texture can be made empty and filled a band of rows at a time,
/// level by level, so a large one (a font atlas at a big window size: 4096x2048 and its mipmaps) goes up over several
/// frames instead of stalling one. Main thread only, with the window's context current.
/// </summary>
internal sealed unsafe class GlTextures(GlApi gl)
{
    /// <summary>A texture with an image's every level in it; invalid when the card refuses it.</summary>
    public GlTexture Upload(PixelImage image)
    {
        var texture = Create(image.Width, image.Height, image.Format, image.Mipmaps, image.Data);
        return texture;
    }

    /// <summary>A one-level RGBA texture from pixels in memory (null: left empty); invalid when the card refuses it.</summary>
    public GlTexture Upload(int width, int height, void* pixels) => Create(width, height, PixelFormat.Rgba, 1, pixels);

    /// <summary>
    /// Makes an empty texture of a size, format and mipmap count, every level allocated (in one piece where the driver
    /// can) and none filled; invalid when the card refuses it.
    /// </summary>
    public GlTexture CreateEmpty(int width, int height, PixelFormat format, int mipmaps) => Create(width, height, format, mipmaps, null);

    /// <summary>Sends rows [<paramref name="row"/>, +<paramref name="rows"/>) of one level from that level's pixels.</summary>
    public void Fill(GlTexture texture, int level, int row, int rows, byte* levelPixels)
    {
        var (_, format) = Formats(texture.Format);
        var width = Math.Max(1, texture.Width >> level);
        var rowBytes = (long)width * PixelImage.BytesPerPixel(texture.Format);
        gl.BindTexture(GlApi.Texture2D, texture.Id);
        gl.PixelStorei(GlApi.UnpackAlignment, 1);
        gl.TexSubImage2D(GlApi.Texture2D, level, 0, row, width, rows, format, GlApi.UnsignedByte, levelPixels + (row * rowBytes));
        gl.BindTexture(GlApi.Texture2D, 0);
    }

    /// <summary>Sets how a texture is sampled, and clamps it at its edges (so the opposite edge does not bleed in).</summary>
    public void SetFilter(GlTexture texture, TextureFilter filter)
    {
        gl.BindTexture(GlApi.Texture2D, texture.Id);
        var (min, mag) = filter switch
        {
            TextureFilter.Point => (GlApi.Nearest, GlApi.Nearest),
            TextureFilter.Trilinear when texture.Mipmaps > 1 => (GlApi.LinearMipmapLinear, GlApi.Linear),
            _ => (GlApi.Linear, GlApi.Linear),
        };
        gl.TexParameteri(GlApi.Texture2D, GlApi.TextureMinFilter, min);
        gl.TexParameteri(GlApi.Texture2D, GlApi.TextureMagFilter, mag);
        gl.TexParameteri(GlApi.Texture2D, GlApi.TextureWrapS, GlApi.ClampToEdge);
        gl.TexParameteri(GlApi.Texture2D, GlApi.TextureWrapT, GlApi.ClampToEdge);
        gl.BindTexture(GlApi.Texture2D, 0);
    }

    /// <summary>A texture's first level read back into memory (RGBA textures only); null when it is not one.</summary>
    public PixelImage? ReadBack(GlTexture texture)
    {
        if (!texture.Valid || texture.Format != PixelFormat.Rgba)
        {
            return null;
        }

        var image = PixelImage.Blank(texture.Width, texture.Height, PixelFormat.Rgba);
        gl.BindTexture(GlApi.Texture2D, texture.Id);
        gl.PixelStorei(GlApi.PackAlignment, 1);
        gl.GetTexImage(GlApi.Texture2D, 0, GlApi.Rgba, GlApi.UnsignedByte, image.Data);
        gl.BindTexture(GlApi.Texture2D, 0);
        return image;
    }

    public void Delete(GlTexture texture)
    {
        if (texture.Id != 0)
        {
            var id = texture.Id;
            gl.DeleteTextures(1, &id);
        }
    }

    private GlTexture Create(int width, int height, PixelFormat format, int mipmaps, void* pixels)
    {
        if (width < 1 || height < 1)
        {
            return default;
        }

        var (internalFormat, glFormat) = Formats(format);
        uint id = 0;
        gl.GetError(); // a stale error must not count against this texture
        gl.GenTextures(1, &id);
        if (id == 0)
        {
            return default;
        }

        gl.BindTexture(GlApi.Texture2D, id);
        gl.PixelStorei(GlApi.UnpackAlignment, 1);
        if (format == PixelFormat.GreyAlpha)
        {
            // Grey in red, alpha in green: sampled as (grey, grey, grey, alpha).
            var swizzle = stackalloc int[] { GlApi.Red, GlApi.Red, GlApi.Red, GlApi.Green };
            gl.TexParameteriv(GlApi.Texture2D, GlApi.TextureSwizzleRgba, swizzle);
        }

        if (pixels is null && gl.TexStorage2D is not null)
        {
            gl.TexStorage2D(GlApi.Texture2D, mipmaps, internalFormat, width, height);
        }
        else
        {
            var p = (byte*)pixels;
            var bpp = PixelImage.BytesPerPixel(format);
            for (var level = 0; level < mipmaps; level++)
            {
                int w = Math.Max(1, width >> level), h = Math.Max(1, height >> level);
                gl.TexImage2D(GlApi.Texture2D, level, internalFormat, w, h, 0, glFormat, GlApi.UnsignedByte, p);
                if (p is not null)
                {
                    p += (long)w * h * bpp;
                }
            }
        }

        gl.TexParameteri(GlApi.Texture2D, GlApi.TextureMaxLevel, mipmaps - 1);
        gl.TexParameteri(GlApi.Texture2D, GlApi.TextureMinFilter, GlApi.Nearest);
        gl.TexParameteri(GlApi.Texture2D, GlApi.TextureMagFilter, GlApi.Nearest);
        gl.BindTexture(GlApi.Texture2D, 0);
        if (gl.GetError() != 0)
        {
            gl.DeleteTextures(1, &id);
            return default;
        }

        return new GlTexture(id, width, height, mipmaps, format);
    }

    private static (int Internal, int Format) Formats(PixelFormat format) =>
        format == PixelFormat.GreyAlpha ? (GlApi.Rg8, GlApi.Rg) : (GlApi.Rgba8, GlApi.Rgba);
}
