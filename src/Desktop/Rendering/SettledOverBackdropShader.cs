using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// Draws the soft backdrop and the settled layers over it in one pass: the backdrop's reduced texture stretched as
/// usual (bilinear), the settled layers' window-sized texture read one texel a pixel, laid over it as premultiplied
/// colour. The same picture as stretching the backdrop and then blending the settled texture over it, at the cost of
/// one full-window pass instead of two.
/// </summary>
public sealed class SettledOverBackdropShader : IDisposable
{
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D settled;
        out vec4 finalColor;
        void main()
        {
            vec4 top = texelFetch(settled, ivec2(gl_FragCoord.xy), 0);
            vec3 below = texture(texture0, fragTexCoord).rgb;
            finalColor = vec4(top.rgb + below * (1.0 - top.a), 1.0);
        }
        """;

    private readonly int settledLocation;

    public SettledOverBackdropShader()
    {
        Shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        settledLocation = Raylib.IsShaderValid(Shader) ? Raylib.GetShaderLocation(Shader, "settled") : -1;
        IsValid = settledLocation >= 0;
    }

    public Shader Shader { get; }

    /// <summary>False when the shader did not compile; the two are then drawn one after the other.</summary>
    public bool IsValid { get; }

    /// <summary>The settled layers' texture for the next draws (call after the shader is in use).</summary>
    public void SetSettled(Texture2D texture) => Raylib.SetShaderValueTexture(Shader, settledLocation, texture);

    public void Dispose()
    {
        if (Raylib.IsShaderValid(Shader)) Raylib.UnloadShader(Shader);
    }
}
