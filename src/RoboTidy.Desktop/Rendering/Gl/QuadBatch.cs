using System.Numerics;
using System.Runtime.InteropServices;

namespace RoboTidy.Desktop.Rendering.Gl;

/// <summary>
/// Collects textured, tinted quads and sends them to the driver in as few draw calls as it can: one buffer of
/// vertices, a draw call per run of quads with one texture, the whole batch flushed when the blending or the clip
/// changes, when it is full, and at the end of the frame. The looks (plain, grey, silhouette) are one program that each
/// vertex tells which to use, so an outline's stamps and the sprite over them go in the same batch. Shapes and sprites are laid out corner by
/// corner as the window library before this one laid them out, so a frame draws the same pixels. A transform stack
/// (<see cref="PushMatrix"/>) moves and turns the vertices on the CPU, for text. Allocates nothing per frame.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>Quads one batch holds before it is flushed.</summary>
    private const int MaxQuads = 8192;

    /// <summary>Draw calls (texture changes) one batch holds.</summary>
    private const int MaxDraws = 256;

    private const float Deg2Rad = MathF.PI / 180f;

    // The position's third coordinate carries the look (0 plain, 1 grey, 2 silhouette); the quads lie flat.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out int fragLook;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragLook = int(vertexPosition.z + 0.5);
            gl_Position = mvp*vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    // The texel is premultiplied, and so must the output be.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int fragLook;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texelColor = texture(texture0, fragTexCoord);
            if (fragLook == 2)
            {
                vec4 c = colDiffuse * fragColor;
                float a = texelColor.a * c.a;
                finalColor = vec4(c.rgb * a, a);
            }
            else if (fragLook == 1)
            {
                vec4 t = texelColor * colDiffuse * fragColor;
                float g = dot(t.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(mix(vec3(g), t.rgb, 0.12), t.a);
            }
            else
            {
                finalColor = texelColor*colDiffuse*fragColor;
            }
        }
        """;

    // Where the driver refuses the looks' program: plain only (the renderer then uses plain tints).
    private const string PlainSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in int fragLook;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texelColor = texture(texture0, fragTexCoord);
            finalColor = texelColor*colDiffuse*fragColor;
        }
        """;

    private static readonly string[] Attributes = ["vertexPosition", "vertexTexCoord", "vertexColor"];

    private readonly GlApi _gl;
    private readonly Vertex* _vertices;
    private readonly (uint Texture, int Start, int Count)[] _draws = new (uint, int, int)[MaxDraws];
    private readonly uint _program;
    private readonly int _mvp;
    private readonly int _diffuse;
    private readonly int _sampler;
    private readonly Matrix4x4[] _stack = new Matrix4x4[32];
    private readonly uint _vao;
    private readonly uint _vbo;
    private readonly uint _ibo;
    private readonly GlTexture _white;
    private int _vertexCount;
    private int _drawCount;
    private uint _texture;
    private float _look;
    private BlendMode _blend = BlendMode.Alpha;
    private int _stackDepth;
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private bool _transformed;
    private float _screenWidth;
    private float _screenHeight;
    private int _pixelHeight;
    private float _pixelScaleX = 1f;
    private float _pixelScaleY = 1f;
    private bool _disposed;

    public QuadBatch(GlApi gl, GlTextures textures)
    {
        _gl = gl;
        Textures = textures;
        _vertices = (Vertex*)NativeMemory.Alloc((nuint)(MaxQuads * 4 * sizeof(Vertex)));
        _program = gl.Program(VertexSource, FragmentSource, Attributes);
        ShadersAvailable = _program != 0;
        if (_program == 0)
        {
            _program = gl.Program(VertexSource, PlainSource, Attributes);
        }

        if (_program == 0)
        {
            NativeMemory.Free(_vertices);
            throw new InvalidOperationException("the OpenGL driver cannot build the drawing program");
        }

        _mvp = gl.Uniform(_program, "mvp");
        _diffuse = gl.Uniform(_program, "colDiffuse");
        _sampler = gl.Uniform(_program, "texture0");
        uint vao, vbo, ibo;
        gl.GenVertexArrays(1, &vao);
        gl.BindVertexArray(vao);
        gl.GenBuffers(1, &vbo);
        gl.BindBuffer(GlApi.ArrayBuffer, vbo);
        gl.BufferData(GlApi.ArrayBuffer, MaxQuads * 4 * sizeof(Vertex), null, GlApi.StreamDraw);
        gl.VertexAttribPointer(0, 3, GlApi.Float, 0, sizeof(Vertex), 0);
        gl.EnableVertexAttribArray(0);
        gl.VertexAttribPointer(1, 2, GlApi.Float, 0, sizeof(Vertex), 12);
        gl.EnableVertexAttribArray(1);
        gl.VertexAttribPointer(2, 4, GlApi.UnsignedByte, 1, sizeof(Vertex), 20);
        gl.EnableVertexAttribArray(2);

        // Every quad is two triangles of its corners 0-1-2 and 0-2-3.
        var indices = new uint[MaxQuads * 6];
        for (uint q = 0, k = 0; q < MaxQuads; q++, k += 6)
        {
            indices[k] = q * 4;
            indices[k + 1] = (q * 4) + 1;
            indices[k + 2] = (q * 4) + 2;
            indices[k + 3] = q * 4;
            indices[k + 4] = (q * 4) + 2;
            indices[k + 5] = (q * 4) + 3;
        }

        gl.GenBuffers(1, &ibo);
        gl.BindBuffer(GlApi.ElementArrayBuffer, ibo);
        fixed (uint* p = indices)
        {
            gl.BufferData(GlApi.ElementArrayBuffer, indices.Length * sizeof(uint), p, GlApi.StaticDraw);
        }

        gl.BindVertexArray(0);
        (_vao, _vbo, _ibo) = (vao, vbo, ibo);
        var white = stackalloc byte[] { 255, 255, 255, 255 };
        _white = textures.Upload(1, 1, white);
        _texture = _white.Id;
    }

    /// <summary>The textures of the same context.</summary>
    public GlTextures Textures { get; }

    /// <summary>Whether the grey and silhouette programs were built (else the renderer uses plain tints).</summary>
    public bool ShadersAvailable { get; }

    /// <summary>
    /// Starts a frame on a window of this size in screen units and in pixels: the view maps screen units onto the
    /// pixels, top-left origin.
    /// </summary>
    public void Begin(float screenWidth, float screenHeight, int pixelWidth, int pixelHeight)
    {
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        _pixelHeight = pixelHeight;
        _pixelScaleX = pixelWidth / screenWidth;
        _pixelScaleY = pixelHeight / screenHeight;
        _gl.Viewport(0, 0, pixelWidth, pixelHeight);
        _gl.Disable(GlApi.DepthTest);
        _gl.Disable(GlApi.CullFace);
        _gl.Enable(GlApi.Blend);
        _blend = BlendMode.Alpha;
        ApplyBlend();
        _gl.Disable(GlApi.ScissorTest);
        _look = 0f;
        _stackDepth = 0;
        _transformed = false;
        _transform = Matrix4x4.Identity;
    }

    /// <summary>Fills the whole window with a colour.</summary>
    public void Clear(Rgba c)
    {
        _gl.ClearColor(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        _gl.Clear(GlApi.ColorBufferBit);
    }

    public void SetBlend(BlendMode mode)
    {
        if (mode != _blend)
        {
            Flush();
            _blend = mode;
            ApplyBlend();
        }
    }

    /// <summary>The look of the quads that follow (in the same batch: each vertex carries it).</summary>
    public void SetProgram(ArtProgram program) => _look = ShadersAvailable ? (float)program : 0f;

    /// <summary>Draws only inside a rectangle of the window, in screen units.</summary>
    public void BeginScissor(int x, int y, int width, int height)
    {
        Flush();
        _gl.Enable(GlApi.ScissorTest);
        _gl.Scissor((int)(x * _pixelScaleX), (int)(_pixelHeight - ((y + height) * _pixelScaleY)), (int)(width * _pixelScaleX), (int)(height * _pixelScaleY));
    }

    public void EndScissor()
    {
        Flush();
        _gl.Disable(GlApi.ScissorTest);
    }

    public void PushMatrix()
    {
        if (_stackDepth < _stack.Length)
        {
            _stack[_stackDepth++] = _transform;
            _transformed = true;
        }
    }

    public void PopMatrix()
    {
        if (_stackDepth > 0)
        {
            _transform = _stack[--_stackDepth];
            _transformed = _stackDepth > 0;
        }
    }

    public void Translate(float x, float y)
    {
        var m = Matrix4x4.Identity;
        m.M41 = x;
        m.M42 = y;
        _transform = Multiply(m, _transform);
    }

    /// <summary>Turns what follows by degrees, clockwise on the y-down screen.</summary>
    public void Rotate(float degrees)
    {
        var s = MathF.Sin(Deg2Rad * degrees);
        var c = MathF.Cos(Deg2Rad * degrees);
        var t = 1f - c;
        var m = Matrix4x4.Identity;
        m.M11 = c;
        m.M12 = s;
        m.M21 = -s;
        m.M22 = c;
        m.M33 = (1f * 1f * t) + c;
        _transform = Multiply(m, _transform);
    }

    /// <summary>A texture's source rectangle drawn into a destination turned about its origin (degrees clockwise).</summary>
    public void DrawTexture(GlTexture texture, RectF source, RectF dest, Vector2 origin, float rotation, Rgba tint)
    {
        if (texture.Id == 0)
        {
            return;
        }

        float width = texture.Width, height = texture.Height;
        var flipX = false;
        var (sx, sy, sw, sh) = (source.X, source.Y, source.Width, source.Height);
        if (sw < 0)
        {
            flipX = true;
            sw *= -1;
        }

        if (sh < 0)
        {
            sy -= sh;
        }

        var (dw, dh) = (MathF.Abs(dest.Width), MathF.Abs(dest.Height));
        Corners(dest.X, dest.Y, dw, dh, origin, rotation, out var tl, out var tr, out var bl, out var br);
        UseTexture(texture.Id);
        float u0 = sx / width, u1 = (sx + sw) / width, v0 = sy / height, v1 = (sy + sh) / height;
        if (flipX)
        {
            (u0, u1) = (u1, u0);
        }

        var c = tint.Packed;
        Quad(tl.X, tl.Y, u0, v0, bl.X, bl.Y, u0, v1, br.X, br.Y, u1, v1, tr.X, tr.Y, u1, v0, c);
    }

    /// <summary>A filled rectangle.</summary>
    public void DrawRectangle(RectF rec, Rgba color)
    {
        Corners(rec.X, rec.Y, rec.Width, rec.Height, Vector2.Zero, 0f, out var tl, out var tr, out var bl, out var br);
        UseTexture(_white.Id);
        Quad(tl.X, tl.Y, 0, 0, bl.X, bl.Y, 0, 1, br.X, br.Y, 1, 1, tr.X, tr.Y, 1, 0, color.Packed);
    }

    /// <summary>A filled rectangle with rounded corners (roundness 0 to 1 of the shorter side), each corner in segments.</summary>
    public void DrawRectangleRounded(RectF rec, float roundness, int segments, Rgba color)
    {
        if (roundness <= 0f || rec.Width < 1 || rec.Height < 1)
        {
            DrawRectangle(rec, color);
            return;
        }

        roundness = MathF.Min(roundness, 1f);
        var radius = rec.Width > rec.Height ? rec.Height * roundness / 2 : rec.Width * roundness / 2;
        if (radius <= 0f)
        {
            return;
        }

        segments = Math.Max(segments, 4);
        var step = 90f / segments;
        float x = rec.X, y = rec.Y, w = rec.Width, h = rec.Height;
        Span<Vector2> p =
        [
            new(x + radius, y), new(x + w - radius, y), new(x + w, y + radius), new(x + w, y + h - radius),
            new(x + w - radius, y + h), new(x + radius, y + h), new(x, y + h - radius), new(x, y + radius),
            new(x + radius, y + radius), new(x + w - radius, y + radius), new(x + w - radius, y + h - radius), new(x + radius, y + h - radius),
        ];
        UseTexture(_white.Id);
        var c = color.Packed;
        ReadOnlySpan<float> angles = [180f, 270f, 0f, 90f];
        for (var k = 0; k < 4; k++)
        {
            var angle = angles[k];
            var centre = p[8 + k];
            for (var i = 0; i < segments / 2; i++)
            {
                Quad(centre.X, centre.Y, 0, 0,
                    centre.X + (MathF.Cos(Deg2Rad * (angle + (step * 2))) * radius), centre.Y + (MathF.Sin(Deg2Rad * (angle + (step * 2))) * radius), 1, 0,
                    centre.X + (MathF.Cos(Deg2Rad * (angle + step)) * radius), centre.Y + (MathF.Sin(Deg2Rad * (angle + step)) * radius), 1, 1,
                    centre.X + (MathF.Cos(Deg2Rad * angle) * radius), centre.Y + (MathF.Sin(Deg2Rad * angle) * radius), 0, 1, c);
                angle += step * 2;
            }

            if (segments % 2 == 1)
            {
                Quad(centre.X, centre.Y, 0, 0,
                    centre.X + (MathF.Cos(Deg2Rad * (angle + step)) * radius), centre.Y + (MathF.Sin(Deg2Rad * (angle + step)) * radius), 1, 1,
                    centre.X + (MathF.Cos(Deg2Rad * angle) * radius), centre.Y + (MathF.Sin(Deg2Rad * angle) * radius), 0, 1,
                    centre.X, centre.Y, 1, 0, c);
            }
        }

        Quad4(p[0], p[8], p[9], p[1], c);
        Quad4(p[2], p[9], p[10], p[3], c);
        Quad4(p[11], p[5], p[4], p[10], c);
        Quad4(p[7], p[6], p[11], p[8], c);
        Quad4(p[8], p[11], p[10], p[9], c);
    }

    /// <summary>A band of a thickness round the outside of a rounded rectangle.</summary>
    public void DrawRectangleRoundedLines(RectF rec, float roundness, int segments, float thickness, Rgba color)
    {
        thickness = MathF.Max(thickness, 0f);
        if (roundness <= 0f)
        {
            var outer = new RectF(rec.X - thickness, rec.Y - thickness, rec.Width + (2 * thickness), rec.Height + (2 * thickness));
            DrawRectangle(outer with { Height = thickness }, color);
            DrawRectangle(outer with { Y = outer.Y + outer.Height - thickness, Height = thickness }, color);
            DrawRectangle(new RectF(outer.X, outer.Y + thickness, thickness, outer.Height - (2 * thickness)), color);
            DrawRectangle(new RectF(outer.X + outer.Width - thickness, outer.Y + thickness, thickness, outer.Height - (2 * thickness)), color);
            return;
        }

        roundness = MathF.Min(roundness, 1f);
        var radius = rec.Width > rec.Height ? rec.Height * roundness / 2 : rec.Width * roundness / 2;
        if (radius <= 0f)
        {
            return;
        }

        segments = Math.Max(segments, 4);
        var step = 90f / segments;
        float outerRadius = radius + thickness, inner = radius;
        float x = rec.X, y = rec.Y, w = rec.Width, h = rec.Height, t = thickness;
        Span<Vector2> p =
        [
            new(x + inner, y - t), new(x + w - inner, y - t), new(x + w + t, y + inner), new(x + w + t, y + h - inner),
            new(x + w - inner, y + h + t), new(x + inner, y + h + t), new(x - t, y + h - inner), new(x - t, y + inner),
            new(x + inner, y), new(x + w - inner, y), new(x + w, y + inner), new(x + w, y + h - inner),
            new(x + w - inner, y + h), new(x + inner, y + h), new(x, y + h - inner), new(x, y + inner),
        ];
        Span<Vector2> centres = [new(x + inner, y + inner), new(x + w - inner, y + inner), new(x + w - inner, y + h - inner), new(x + inner, y + h - inner)];
        ReadOnlySpan<float> angles = [180f, 270f, 0f, 90f];
        UseTexture(_white.Id);
        var c = color.Packed;
        for (var k = 0; k < 4; k++)
        {
            var angle = angles[k];
            var centre = centres[k];
            for (var i = 0; i < segments; i++)
            {
                float c0 = MathF.Cos(Deg2Rad * angle), s0 = MathF.Sin(Deg2Rad * angle);
                float c1 = MathF.Cos(Deg2Rad * (angle + step)), s1 = MathF.Sin(Deg2Rad * (angle + step));
                Quad(centre.X + (c0 * inner), centre.Y + (s0 * inner), 0, 0,
                    centre.X + (c1 * inner), centre.Y + (s1 * inner), 1, 0,
                    centre.X + (c1 * outerRadius), centre.Y + (s1 * outerRadius), 1, 1,
                    centre.X + (c0 * outerRadius), centre.Y + (s0 * outerRadius), 0, 1, c);
                angle += step;
            }
        }

        Quad4(p[0], p[8], p[9], p[1], c);
        Quad4(p[2], p[10], p[11], p[3], c);
        Quad4(p[13], p[5], p[4], p[12], c);
        Quad4(p[15], p[7], p[6], p[14], c);
    }

    /// <summary>Sends the quads collected so far to the driver.</summary>
    public void Flush()
    {
        if (_vertexCount == 0)
        {
            _drawCount = 0;
            return;
        }

        var gl = _gl;
        gl.UseProgram(_program);
        var mvp = Matrix4x4.CreateOrthographicOffCenter(0f, _screenWidth, _screenHeight, 0f, 0f, 1f);
        gl.UniformMatrix4fv(_mvp, 1, 0, (float*)&mvp);
        gl.Uniform4f(_diffuse, 1f, 1f, 1f, 1f);
        gl.Uniform1i(_sampler, 0);
        gl.BindVertexArray(_vao);
        gl.BindBuffer(GlApi.ArrayBuffer, _vbo);
        gl.BufferSubData(GlApi.ArrayBuffer, 0, _vertexCount * sizeof(Vertex), _vertices);
        gl.ActiveTexture(GlApi.Texture0);
        for (var i = 0; i < _drawCount; i++)
        {
            var (texture, start, count) = _draws[i];
            if (count == 0)
            {
                continue;
            }

            gl.BindTexture(GlApi.Texture2D, texture);
            gl.DrawElements(GlApi.Triangles, count / 4 * 6, 0x1405 /* GL_UNSIGNED_INT */, start / 4 * 6 * sizeof(uint));
        }

        gl.BindTexture(GlApi.Texture2D, 0);
        gl.BindVertexArray(0);
        gl.UseProgram(0);
        _vertexCount = 0;
        _drawCount = 0;
    }

    /// <summary>
    /// Sends the quads collected so far and tells the driver to start on them, so that work done on this thread next
    /// (making a large texture) overlaps the drawing instead of adding to the frame: software GL only draws a frame's
    /// triangles once they are flushed or presented.
    /// </summary>
    public void FlushToDriver()
    {
        Flush();
        _gl.Flush();
    }

    private void UseTexture(uint id)
    {
        if (_drawCount > 0 && _draws[_drawCount - 1].Texture == id)
        {
            return;
        }

        if (_drawCount > 0 && _draws[_drawCount - 1].Count == 0)
        {
            _draws[_drawCount - 1].Texture = id;
            return;
        }

        if (_drawCount == MaxDraws)
        {
            Flush();
        }

        _draws[_drawCount++] = (id, _vertexCount, 0);
        _texture = id;
    }

    private void Quad4(Vector2 a, Vector2 b, Vector2 c, Vector2 d, uint color) =>
        Quad(a.X, a.Y, 0, 0, b.X, b.Y, 0, 1, c.X, c.Y, 1, 1, d.X, d.Y, 1, 0, color);

    private void Quad(float x0, float y0, float u0, float v0, float x1, float y1, float u1, float v1,
        float x2, float y2, float u2, float v2, float x3, float y3, float u3, float v3, uint color)
    {
        if (_vertexCount + 4 > MaxQuads * 4)
        {
            var texture = _texture;
            Flush();
            UseTexture(texture);
        }

        if (_drawCount == 0)
        {
            UseTexture(_texture);
        }

        var v = _vertices + _vertexCount;
        Put(v, x0, y0, u0, v0, color);
        Put(v + 1, x1, y1, u1, v1, color);
        Put(v + 2, x2, y2, u2, v2, color);
        Put(v + 3, x3, y3, u3, v3, color);
        _vertexCount += 4;
        _draws[_drawCount - 1].Count += 4;
    }

    private void Put(Vertex* v, float x, float y, float u, float t, uint color)
    {
        if (_transformed)
        {
            var m = _transform;
            var tx = (m.M11 * x) + (m.M21 * y) + m.M41;
            var ty = (m.M12 * x) + (m.M22 * y) + m.M42;
            (x, y) = (tx, ty);
        }

        *v = new Vertex { X = x, Y = y, Z = _look, U = u, V = t, Color = color };
    }

    /// <summary>The corners of a rectangle placed at (x, y) less its origin, turned about (x, y) by degrees.</summary>
    private static void Corners(float x, float y, float w, float h, Vector2 origin, float rotation,
        out Vector2 tl, out Vector2 tr, out Vector2 bl, out Vector2 br)
    {
        if (rotation == 0f)
        {
            var ox = x - origin.X;
            var oy = y - origin.Y;
            tl = new Vector2(ox, oy);
            tr = new Vector2(ox + w, oy);
            bl = new Vector2(ox, oy + h);
            br = new Vector2(ox + w, oy + h);
            return;
        }

        var s = MathF.Sin(rotation * Deg2Rad);
        var c = MathF.Cos(rotation * Deg2Rad);
        var dx = -origin.X;
        var dy = -origin.Y;
        tl = new Vector2(x + (dx * c) - (dy * s), y + (dx * s) + (dy * c));
        tr = new Vector2(x + ((dx + w) * c) - (dy * s), y + ((dx + w) * s) + (dy * c));
        bl = new Vector2(x + (dx * c) - ((dy + h) * s), y + (dx * s) + ((dy + h) * c));
        br = new Vector2(x + ((dx + w) * c) - ((dy + h) * s), y + ((dx + w) * s) + ((dy + h) * c));
    }

    /// <summary>The product as the transform stack multiplies: the new step first, then what was there.</summary>
    private static Matrix4x4 Multiply(Matrix4x4 step, Matrix4x4 current) => step * current;

    private void ApplyBlend()
    {
        switch (_blend)
        {
            case BlendMode.Premultiplied:
                _gl.BlendFunc(GlApi.One, GlApi.OneMinusSrcAlpha);
                break;
            case BlendMode.Additive:
                _gl.BlendFunc(GlApi.SrcAlpha, GlApi.One);
                break;
            default:
                _gl.BlendFunc(GlApi.SrcAlpha, GlApi.OneMinusSrcAlpha);
                break;
        }

        _gl.BlendEquation(GlApi.FuncAdd);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Textures.Delete(_white);
        _gl.DeleteProgram(_program);

        uint vao = _vao, vbo = _vbo, ibo = _ibo;
        _gl.DeleteBuffers(1, &vbo);
        _gl.DeleteBuffers(1, &ibo);
        _gl.DeleteVertexArrays(1, &vao);
        NativeMemory.Free(_vertices);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex
    {
        public float X;
        public float Y;
        public float Z;
        public float U;
        public float V;
        public uint Color;
    }
}
