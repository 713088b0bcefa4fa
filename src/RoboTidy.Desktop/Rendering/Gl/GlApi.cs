/*
 * Binds the OpenGL entry points to typed function pointers and wraps the calls that need strings
 * or several steps. Load is the only way in: it runs the private constructor, which asks the given
 * finder for each address and collects the names that came back zero, and it hands out an instance
 * only when no required name was missing. Callers then pass the constants straight to the
 * pointers, or use Text, Program and Uniform, which turn managed strings into bytes the driver can
 * read and report failure by a value ("", 0 or -1) instead of an exception. After construction the
 * object holds nothing but those fixed addresses.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace RoboTidy.Desktop.Rendering.Gl;

/// <summary>
/// The OpenGL 3.3 core functions the renderer calls, looked up once through the window library's loader after the
/// window's context is made (the addresses belong to that context's driver). Main thread only.
/// </summary>
internal sealed unsafe class GlApi
{
    /// <summary>
    /// The values are fixed by the OpenGL headers, under the same names with the GL_ prefix
    /// dropped, and the driver sees only the number. They are ints because the pointers below take
    /// enum arguments as int.
    /// </summary>
    public const int Texture2D = 0x0DE1;
    public const int Texture0 = 0x84C0;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    /// <summary>
    /// The highest mipmap level the texture uses. OpenGL's default is 1000, so a texture with fewer
    /// levels than its full chain must set this, or a mipmapped filter treats it as incomplete and
    /// it does not sample properly.
    /// </summary>
    public const int TextureMaxLevel = 0x813D;
    /// <summary>
    /// Takes four values at once, one per channel, so it is set through TexParameteriv and not
    /// TexParameteri.
    /// </summary>
    public const int TextureSwizzleRgba = 0x8E46;
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;
    /// <summary>
    /// Valid only for TextureMinFilter; magnification never reads mipmaps and accepts just Nearest
    /// or Linear.
    /// </summary>
    public const int LinearMipmapLinear = 0x2703;
    public const int ClampToEdge = 0x812F;
    public const int Red = 0x1903;
    public const int Green = 0x1904;
    /// <summary>
    /// Rg and Rgba describe the channels of the pixels handed over, while Rg8 and Rgba8 are sized
    /// formats for the texture's own storage. TexStorage2D accepts only the sized kind.
    /// </summary>
    public const int Rg = 0x8227;
    public const int Rg8 = 0x822B;
    public const int Rgba = 0x1908;
    public const int Rgba8 = 0x8058;
    public const int UnsignedByte = 0x1401;
    public const int UnsignedShort = 0x1403;
    public const int Float = 0x1406;
    /// <summary>
    /// Rows of pixel data are taken to start at multiples of this many bytes, 4 unless changed. A
    /// tightly packed row of 3 pixels at 2 bytes is 6 bytes long, but at the default the driver
    /// would step 8 and shear the picture.
    /// </summary>
    public const int UnpackAlignment = 0x0CF5;
    public const int PackAlignment = 0x0D05;
    public const int Blend = 0x0BE2;
    public const int ScissorTest = 0x0C11;
    public const int DepthTest = 0x0B71;
    public const int CullFace = 0x0B44;
    /// <summary>
    /// One with OneMinusSrcAlpha is the blend for premultiplied colours: half-transparent white is
    /// stored as 0.5, adds 0.5 and keeps half of what lies beneath. With SrcAlpha as the first
    /// factor the same pixel would add only 0.25, because alpha would be applied twice.
    /// </summary>
    public const int One = 1;
    public const int SrcAlpha = 0x0302;
    public const int OneMinusSrcAlpha = 0x0303;
    public const int FuncAdd = 0x8006;
    public const int ColorBufferBit = 0x4000;
    public const int ArrayBuffer = 0x8892;
    public const int ElementArrayBuffer = 0x8893;
    public const int StreamDraw = 0x88E0;
    public const int StaticDraw = 0x88E4;
    public const int Triangles = 0x0004;
    public const int VertexShader = 0x8B31;
    public const int FragmentShader = 0x8B30;
    public const int CompileStatus = 0x8B81;
    public const int LinkStatus = 0x8B82;
    public const int Vendor = 0x1F00;
    public const int Renderer = 0x1F01;
    public const int Version = 0x1F02;
    public const int MaxTextureSize = 0x0D33;

    /// <summary>
    /// Calls through these pointers go straight to the driver with no marshalling and no null
    /// check, so the signature written here must match the C one exactly. Enums and sizes are int,
    /// object names uint, booleans byte, and buffer sizes and offsets nint.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<int, byte*> GetString;
    public readonly delegate* unmanaged[Cdecl]<int, int*, void> GetIntegerv;
    /// <summary>
    /// Gives back one recorded error and clears it; 0 means none is left. Errors from earlier calls
    /// stay recorded until read, so drain them before checking a particular call.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<int> GetError;
    public readonly delegate* unmanaged[Cdecl]<int, int, int, int, void> Viewport;
    public readonly delegate* unmanaged[Cdecl]<float, float, float, float, void> ClearColor;
    public readonly delegate* unmanaged[Cdecl]<int, void> Clear;
    public readonly delegate* unmanaged[Cdecl]<int, void> Enable;
    public readonly delegate* unmanaged[Cdecl]<int, void> Disable;
    public readonly delegate* unmanaged[Cdecl]<int, int, void> BlendFunc;
    public readonly delegate* unmanaged[Cdecl]<int, void> BlendEquation;
    public readonly delegate* unmanaged[Cdecl]<int, int, int, int, void> Scissor;
    public readonly delegate* unmanaged[Cdecl]<int, uint*, void> GenTextures;
    public readonly delegate* unmanaged[Cdecl]<int, uint*, void> DeleteTextures;
    public readonly delegate* unmanaged[Cdecl]<int, uint, void> BindTexture;
    public readonly delegate* unmanaged[Cdecl]<int, void> ActiveTexture;
    public readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void> TexSubImage2D;
    /// <summary>
    /// The one pointer that may be null in an instance Load returned, so test it before calling and
    /// fall back to TexImage2D level by level.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, void> TexStorage2D;
    public readonly delegate* unmanaged[Cdecl]<int, int, int, void> TexParameteri;
    public readonly delegate* unmanaged[Cdecl]<int, int, int*, void> TexParameteriv;
    public readonly delegate* unmanaged[Cdecl]<int, int, void> PixelStorei;
    public readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, void*, void> ReadPixels;
    /// <summary>
    /// Pushes the queued commands to the driver without waiting for them to finish.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<void> Flush;
    public readonly delegate* unmanaged[Cdecl]<int, int, int, int, void*, void> GetTexImage;
    public readonly delegate* unmanaged[Cdecl]<int, uint> CreateShader;
    public readonly delegate* unmanaged[Cdecl]<uint, int, byte**, int*, void> ShaderSource;
    public readonly delegate* unmanaged[Cdecl]<uint, void> CompileShader;
    public readonly delegate* unmanaged[Cdecl]<uint, int, int*, void> GetShaderiv;
    public readonly delegate* unmanaged[Cdecl]<uint, void> DeleteShader;
    public readonly delegate* unmanaged[Cdecl]<uint> CreateProgram;
    public readonly delegate* unmanaged[Cdecl]<uint, uint, void> AttachShader;
    public readonly delegate* unmanaged[Cdecl]<uint, uint, byte*, void> BindAttribLocation;
    public readonly delegate* unmanaged[Cdecl]<uint, void> LinkProgram;
    public readonly delegate* unmanaged[Cdecl]<uint, int, int*, void> GetProgramiv;
    public readonly delegate* unmanaged[Cdecl]<uint, void> DeleteProgram;
    public readonly delegate* unmanaged[Cdecl]<uint, void> UseProgram;
    public readonly delegate* unmanaged[Cdecl]<uint, byte*, int> GetUniformLocation;
    public readonly delegate* unmanaged[Cdecl]<int, int, void> Uniform1i;
    public readonly delegate* unmanaged[Cdecl]<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// The byte is the transpose flag: 0 reads the matrix column by column, 1 row by row.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<int, int, byte, float*, void> UniformMatrix4fv;
    public readonly delegate* unmanaged[Cdecl]<int, uint*, void> GenVertexArrays;
    public readonly delegate* unmanaged[Cdecl]<int, uint*, void> DeleteVertexArrays;
    public readonly delegate* unmanaged[Cdecl]<uint, void> BindVertexArray;
    public readonly delegate* unmanaged[Cdecl]<int, uint*, void> GenBuffers;
    public readonly delegate* unmanaged[Cdecl]<int, uint*, void> DeleteBuffers;
    public readonly delegate* unmanaged[Cdecl]<int, uint, void> BindBuffer;
    public readonly delegate* unmanaged[Cdecl]<int, nint, void*, int, void> BufferData;
    public readonly delegate* unmanaged[Cdecl]<int, nint, nint, void*, void> BufferSubData;
    /// <summary>
    /// The last argument is an nint because, with a buffer bound to ArrayBuffer, it is a byte
    /// offset into that buffer and not an address. DrawElements takes its index offset the same
    /// way, from the bound ElementArrayBuffer.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<uint, int, int, byte, int, nint, void> VertexAttribPointer;
    public readonly delegate* unmanaged[Cdecl]<uint, void> EnableVertexAttribArray;
    public readonly delegate* unmanaged[Cdecl]<int, int, int, nint, void> DrawElements;

    /// <summary>
    /// Looks up all the names even after one is absent, so that a single message can list
    /// everything the driver lacks.
    /// </summary>
    private GlApi(Func<string, nint> find, out string? missing)
    {
        var lacking = new List<string>();
        // Passes a zero address on after noting its name, which leaves that field null; Load then
        // withholds the instance.
        nint F(string name)
        {
            var p = find(name);
            if (p == 0)
            {
                lacking.Add(name);
            }

            return p;
        }

        // The cast is unchecked: the compiler compares it with the field's type but cannot compare
        // either with the real function. Change a signature in both places, and keep the name
        // string in step.
        GetString = (delegate* unmanaged[Cdecl]<int, byte*>)F("glGetString");
        GetIntegerv = (delegate* unmanaged[Cdecl]<int, int*, void>)F("glGetIntegerv");
        GetError = (delegate* unmanaged[Cdecl]<int>)F("glGetError");
        Viewport = (delegate* unmanaged[Cdecl]<int, int, int, int, void>)F("glViewport");
        ClearColor = (delegate* unmanaged[Cdecl]<float, float, float, float, void>)F("glClearColor");
        Clear = (delegate* unmanaged[Cdecl]<int, void>)F("glClear");
        Enable = (delegate* unmanaged[Cdecl]<int, void>)F("glEnable");
        Disable = (delegate* unmanaged[Cdecl]<int, void>)F("glDisable");
        BlendFunc = (delegate* unmanaged[Cdecl]<int, int, void>)F("glBlendFunc");
        BlendEquation = (delegate* unmanaged[Cdecl]<int, void>)F("glBlendEquation");
        Scissor = (delegate* unmanaged[Cdecl]<int, int, int, int, void>)F("glScissor");
        GenTextures = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("glGenTextures");
        DeleteTextures = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("glDeleteTextures");
        BindTexture = (delegate* unmanaged[Cdecl]<int, uint, void>)F("glBindTexture");
        ActiveTexture = (delegate* unmanaged[Cdecl]<int, void>)F("glActiveTexture");
        TexImage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)F("glTexImage2D");
        TexSubImage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void*, void>)F("glTexSubImage2D");
        TexParameteri = (delegate* unmanaged[Cdecl]<int, int, int, void>)F("glTexParameteri");
        TexParameteriv = (delegate* unmanaged[Cdecl]<int, int, int*, void>)F("glTexParameteriv");
        PixelStorei = (delegate* unmanaged[Cdecl]<int, int, void>)F("glPixelStorei");
        ReadPixels = (delegate* unmanaged[Cdecl]<int, int, int, int, int, int, void*, void>)F("glReadPixels");
        Flush = (delegate* unmanaged[Cdecl]<void>)F("glFlush");
        GetTexImage = (delegate* unmanaged[Cdecl]<int, int, int, int, void*, void>)F("glGetTexImage");
        CreateShader = (delegate* unmanaged[Cdecl]<int, uint>)F("glCreateShader");
        ShaderSource = (delegate* unmanaged[Cdecl]<uint, int, byte**, int*, void>)F("glShaderSource");
        CompileShader = (delegate* unmanaged[Cdecl]<uint, void>)F("glCompileShader");
        GetShaderiv = (delegate* unmanaged[Cdecl]<uint, int, int*, void>)F("glGetShaderiv");
        DeleteShader = (delegate* unmanaged[Cdecl]<uint, void>)F("glDeleteShader");
        CreateProgram = (delegate* unmanaged[Cdecl]<uint>)F("glCreateProgram");
        AttachShader = (delegate* unmanaged[Cdecl]<uint, uint, void>)F("glAttachShader");
        BindAttribLocation = (delegate* unmanaged[Cdecl]<uint, uint, byte*, void>)F("glBindAttribLocation");
        LinkProgram = (delegate* unmanaged[Cdecl]<uint, void>)F("glLinkProgram");
        GetProgramiv = (delegate* unmanaged[Cdecl]<uint, int, int*, void>)F("glGetProgramiv");
        DeleteProgram = (delegate* unmanaged[Cdecl]<uint, void>)F("glDeleteProgram");
        UseProgram = (delegate* unmanaged[Cdecl]<uint, void>)F("glUseProgram");
        GetUniformLocation = (delegate* unmanaged[Cdecl]<uint, byte*, int>)F("glGetUniformLocation");
        Uniform1i = (delegate* unmanaged[Cdecl]<int, int, void>)F("glUniform1i");
        Uniform4f = (delegate* unmanaged[Cdecl]<int, float, float, float, float, void>)F("glUniform4f");
        UniformMatrix4fv = (delegate* unmanaged[Cdecl]<int, int, byte, float*, void>)F("glUniformMatrix4fv");
        GenVertexArrays = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("glGenVertexArrays");
        DeleteVertexArrays = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("glDeleteVertexArrays");
        BindVertexArray = (delegate* unmanaged[Cdecl]<uint, void>)F("glBindVertexArray");
        GenBuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("glGenBuffers");
        DeleteBuffers = (delegate* unmanaged[Cdecl]<int, uint*, void>)F("glDeleteBuffers");
        BindBuffer = (delegate* unmanaged[Cdecl]<int, uint, void>)F("glBindBuffer");
        BufferData = (delegate* unmanaged[Cdecl]<int, nint, void*, int, void>)F("glBufferData");
        BufferSubData = (delegate* unmanaged[Cdecl]<int, nint, nint, void*, void>)F("glBufferSubData");
        VertexAttribPointer = (delegate* unmanaged[Cdecl]<uint, int, int, byte, int, nint, void>)F("glVertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged[Cdecl]<uint, void>)F("glEnableVertexAttribArray");
        DrawElements = (delegate* unmanaged[Cdecl]<int, int, int, nint, void>)F("glDrawElements");
        // Settled before the optional lookup below, which calls find directly and not F, so its
        // absence never counts as a failure. Lacking glScissor and glFlush would give "glScissor,
        // glFlush", in lookup order.
        missing = lacking.Count == 0 ? null : string.Join(", ", lacking);

        // OpenGL 4.2 and later (most drivers): a texture's levels allocated in one piece. Optional.
        TexStorage2D = (delegate* unmanaged[Cdecl]<int, int, int, int, int, void>)find("glTexStorage2D");
    }

    /// <summary>The functions of the current context, or null with the names the driver lacks.</summary>
    public static GlApi? Load(Func<string, nint> find, out string? problem)
    {
        // The context must already be current here. An instance with gaps is dropped, so a caller
        // holding a GlApi may call the required pointers without testing them.
        var api = new GlApi(find, out var missing);
        problem = missing is null ? null : $"the OpenGL driver lacks {missing}";
        return missing is null ? api : null;
    }

    /// <summary>One of the driver's strings (vendor, renderer, version), or "" when it gives none.</summary>
    public string Text(int name)
    {
        // The driver owns these bytes, so they are copied into a managed string and must not be
        // freed.
        var s = GetString(name);
        return s is null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
    }

    /// <summary>Compiles and links a program from the two sources, with the vertex inputs at fixed places; 0 when the driver refuses it.</summary>
    public uint Program(string vertex, string fragment, ReadOnlySpan<string> attributes)
    {
        // Both stages are compiled before either result is looked at, so the failure branch may
        // hold one good shader that still needs deleting.
        var vs = Shader(VertexShader, vertex);
        var fs = Shader(FragmentShader, fragment);
        if (vs == 0 || fs == 0)
        {
            // Deleting shader 0 is silently ignored by OpenGL, so the stage that failed needs no
            // test of its own.
            DeleteShader(vs);
            DeleteShader(fs);
            return 0;
        }

        var program = CreateProgram();
        AttachShader(program, vs);
        AttachShader(program, fs);
        // An input's place is its index in the span: the first name gets 0, the second 1. Vertex
        // array setup must use the same numbers, so reordering the names means changing that too.
        // Bindings take effect only at the next link, hence this loop runs before LinkProgram.
        for (var i = 0; i < attributes.Length; i++)
        {
            // OpenGL reads the name as a C string with no length, so the zero byte must be added
            // by hand.
            var name = Encoding.ASCII.GetBytes(attributes[i] + "\0");
            fixed (byte* n = name)
            {
                BindAttribLocation(program, (uint)i, n);
            }
        }

        LinkProgram(program);
        // The linked program keeps its own executable. Deleting an attached shader only marks it,
        // and the driver frees it once the program goes too, so no shader handles are left to
        // track on either path below.
        DeleteShader(vs);
        DeleteShader(fs);
        // Starts at 0 so that a query which writes nothing counts as a failed link.
        var linked = 0;
        GetProgramiv(program, LinkStatus, &linked);
        if (linked == 0)
        {
            DeleteProgram(program);
            return 0;
        }

        return program;
    }

    /// <summary>A uniform's place in a program (-1 when it has none).</summary>
    public int Uniform(uint program, string name)
    {
        // Needs a linked program. A uniform the shader declares but does not use may be removed by
        // the driver and also gives -1; setting a value at place -1 is ignored, so callers need
        // not treat it as an error.
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* n = bytes)
        {
            return GetUniformLocation(program, n);
        }
    }

    /// <summary>
    /// Compiles one stage and returns its handle, which the caller must delete, or 0 when
    /// compilation fails, with nothing left behind.
    /// </summary>
    private uint Shader(int kind, string source)
    {
        var shader = CreateShader(kind);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* s = bytes)
        {
            var length = bytes.Length;
            // ShaderSource wants an array of string pointers and an array of lengths. With a count
            // of 1, the addresses of two locals serve as both; the copy is needed because C# does
            // not allow taking the address of a fixed variable. The explicit byte length means no
            // zero byte is needed, and OpenGL copies the source before returning, so the pin can
            // end here.
            var p = s;
            ShaderSource(shader, 1, &p, &length);
        }

        CompileShader(shader);
        // If CreateShader gave 0, the query fails and leaves this at 0, so that case ends in the
        // same branch as a compile error.
        var ok = 0;
        GetShaderiv(shader, CompileStatus, &ok);
        if (ok == 0)
        {
            DeleteShader(shader);
            return 0;
        }

        return shader;
    }
}
