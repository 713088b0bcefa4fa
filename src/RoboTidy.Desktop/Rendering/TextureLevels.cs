using System.Runtime.InteropServices;
using Raylib_cs;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// Fills a mipmapped texture a band of rows at a time, level by level, so that a large one (a font atlas at a big
/// window size: 4096x2048 and its mipmaps) goes up over several frames instead of stalling one. Raylib uploads a
/// mipmapped texture in one call and updates only level 0 of an existing one, so the few OpenGL calls this needs are
/// taken from the function pointers raylib's GL loader exports (glad_gl*); where the library exports none (see
/// <see cref="Available"/>), the texture goes up in one call as before. Main thread only, after the window opens.
/// </summary>
internal static unsafe class TextureLevels
{
    private const int Texture2D = 0x0DE1;       // GL_TEXTURE_2D
    private const int MaxLevel = 0x813D;        // GL_TEXTURE_MAX_LEVEL
    private const int UnpackAlignment = 0x0CF5; // GL_UNPACK_ALIGNMENT

    private static bool _looked;
    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> _texSubImage2D;
    private static delegate* unmanaged[Cdecl]<int, int, int, void> _texParameteri;
    private static delegate* unmanaged[Cdecl]<int, int, void> _pixelStorei;
    private static delegate* unmanaged[Cdecl]<int, int, int, int, int, void> _texStorage2D;
    private static delegate* unmanaged[Cdecl]<void> _flush;

    /// <summary>Whether textures can be filled level by level here (the GL functions were found).</summary>
    public static bool Available
    {
        get
        {
            if (!_looked)
            {
                _looked = true;
                Find();
            }

            return _texImage2D is not null;
        }
    }

    /// <summary>
    /// Makes an empty texture of the image's size, format and mipmap count, every level allocated and none filled;
    /// null when the graphics card refuses it.
    /// </summary>
    public static Texture2D? Create(int width, int height, PixelFormat format, int mipmaps)
    {
        Formats(format, out var internalFormat, out var glFormat, out var glType);
        if (_texStorage2D is not null)
        {
            // Raylib makes the texture object as it makes its own (the grey-and-alpha swizzle, the parameters), at
            // one pixel; its levels are then allocated at once, in one piece.
            var small = Rlgl.LoadTexture(null, 1, 1, format, 1);
            if (small == 0)
            {
                return null;
            }

            Rlgl.EnableTexture(small);
            _texStorage2D(Texture2D, mipmaps, internalFormat, width, height);
            Rlgl.DisableTexture();
            return new Texture2D { Id = small, Width = width, Height = height, Mipmaps = mipmaps, Format = format };
        }

        var id = Rlgl.LoadTexture(null, width, height, format, 1);
        if (id == 0)
        {
            return null;
        }

        Rlgl.EnableTexture(id);
        for (var level = 1; level < mipmaps; level++)
        {
            _texImage2D(Texture2D, level, internalFormat, Math.Max(1, width >> level), Math.Max(1, height >> level), 0, glFormat, glType, null);
        }

        _texParameteri(Texture2D, MaxLevel, mipmaps - 1);
        Rlgl.DisableTexture();
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = mipmaps, Format = format };
    }

    /// <summary>
    /// Sends the draw calls batched so far to the driver and tells it to start on them (glFlush), so that work done on
    /// this thread next (making a large texture) overlaps the drawing instead of adding to the frame: software GL
    /// only draws a frame's triangles once it is flushed or presented.
    /// </summary>
    public static void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        if (Available && _flush is not null)
        {
            _flush();
        }
    }

    /// <summary>Sends rows [<paramref name="row"/>, +<paramref name="rows"/>) of one level from its pixels.</summary>
    public static void Fill(Texture2D texture, int level, int row, int rows, void* levelPixels)
    {
        Formats(texture.Format, out _, out var glFormat, out var glType);
        var width = Math.Max(1, texture.Width >> level);
        var rowBytes = (long)width * BytesPerPixel(texture.Format);
        Rlgl.EnableTexture(texture.Id);
        _pixelStorei(UnpackAlignment, 1);
        _texSubImage2D(Texture2D, level, 0, row, width, rows, glFormat, glType, (byte*)levelPixels + (row * rowBytes));
        Rlgl.DisableTexture();
    }

    /// <summary>Bytes a pixel takes in the uncompressed formats the game's textures use.</summary>
    public static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        _ => 4,
    };

    private static void Formats(PixelFormat format, out int internalFormat, out int glFormat, out int glType)
    {
        uint i, f, t;
        Rlgl.GetGlTextureFormats(format, &i, &f, &t);
        (internalFormat, glFormat, glType) = ((int)i, (int)f, (int)t);
    }

    private static void Find()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib))
        {
            return;
        }

        // Each export is the loader's variable that holds the function's address once the window's context is made.
        nint Pointer(string name) => NativeLibrary.TryGetExport(raylib, name, out var variable) ? *(nint*)variable : 0;
        var image = Pointer("glad_glTexImage2D");
        var sub = Pointer("glad_glTexSubImage2D");
        var parameter = Pointer("glad_glTexParameteri");
        var store = Pointer("glad_glPixelStorei");
        if (image == 0 || sub == 0 || parameter == 0 || store == 0)
        {
            return;
        }

        _texImage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)image;
        _texSubImage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)sub;
        _texParameteri = (delegate* unmanaged[Cdecl]<int, int, int, void>)parameter;
        _pixelStorei = (delegate* unmanaged[Cdecl]<int, int, void>)store;

        _flush = (delegate* unmanaged[Cdecl]<void>)Pointer("glad_glFlush");

        // Where the context has it (OpenGL 4.2 and later, as most drivers give): a texture's levels in one piece.
        _texStorage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, void>)Pointer("glad_glTexStorage2D");
    }
}
