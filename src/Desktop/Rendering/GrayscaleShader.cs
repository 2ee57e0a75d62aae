using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>The grayscale effect: a GLSL 330 fragment shader that mixes the tinted texel towards its luminance by a strength.</summary>
public sealed class GrayscaleShader : IDisposable
{
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float luminance = dot(texel.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(texel.rgb, vec3(luminance), strength), texel.a);
        }
        """;

    private readonly int strengthLocation;

    public GrayscaleShader()
    {
        Shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
        IsValid = Raylib.IsShaderValid(Shader);
        strengthLocation = IsValid ? Raylib.GetShaderLocation(Shader, "strength") : -1;
    }

    public Shader Shader { get; }

    /// <summary>False when the shader did not compile; grey images then draw in colour.</summary>
    public bool IsValid { get; }

    public void SetStrength(float strength)
    {
        if (strengthLocation >= 0) Raylib.SetShaderValue(Shader, strengthLocation, strength, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (IsValid) Raylib.UnloadShader(Shader);
    }
}
