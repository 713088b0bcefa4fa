using System.Text;
using Raylib_cs;

namespace RoboTidy.Desktop.Rendering;

/// <summary>
/// The two fragment shaders the renderer uses on premultiplied art: a grey-out for disabled buttons and a
/// silhouette for glow halos. When the graphics driver cannot build them, <see cref="Available"/> is false and
/// the renderer falls back to plain tints.
/// </summary>
internal sealed class ArtShaders : IDisposable
{
    // Raylib's default vertex shader feeds these inputs; the texel is premultiplied, and so must the output be.
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """;

    private const string GreySource = Header + """

        void main()
        {
            vec4 t = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(t.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(vec3(g), t.rgb, 0.12), t.a);
        }
        """;

    private const string SilhouetteSource = Header + """

        void main()
        {
            vec4 c = colDiffuse * fragColor;
            float a = texture(texture0, fragTexCoord).a * c.a;
            finalColor = vec4(c.rgb * a, a);
        }
        """;

    private bool _disposed;

    public ArtShaders()
    {
        Grey = Load(GreySource);
        Silhouette = Load(SilhouetteSource);
        Available = Grey.Id != 0 && Silhouette.Id != 0;
    }

    public bool Available { get; }

    /// <summary>Draws art in near-greyscale (tint still applies).</summary>
    public Shader Grey { get; }

    /// <summary>Draws only the art's shape, filled with the tint colour.</summary>
    public Shader Silhouette { get; }

    private static unsafe Shader Load(string source)
    {
        var bytes = Encoding.UTF8.GetBytes(source + "\0");
        Shader shader;
        fixed (byte* fs = bytes)
        {
            shader = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
        }

        // A shader that fails to compile comes back as Raylib's default one, which must not be unloaded.
        return shader.Id == Rlgl.GetShaderIdDefault() ? default : shader;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (Grey.Id != 0)
        {
            Raylib.UnloadShader(Grey);
        }

        if (Silhouette.Id != 0)
        {
            Raylib.UnloadShader(Silhouette);
        }
    }
}
