using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Plain rectangles (images without a sprite) draw with this shader: the vertex colour only, no
/// texture read. On a software renderer that is a good part of the cost of a full-screen rectangle.
/// </summary>
public sealed class FlatColorShader : IDisposable
{
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;

    public FlatColorShader()
    {
        Shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        IsValid = Raylib.IsShaderValid(Shader);
    }

    public Shader Shader { get; }

    /// <summary>False when the shader did not compile; plain rectangles then use the default shader.</summary>
    public bool IsValid { get; }

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(Shader);
    }
}
