using Raylib_cs;

namespace Bowhold.Desktop.Drawing;

/// <summary>
/// Smooth reading of the point-filtered sprite sheet, for the few things that look better blended
/// between texels: text turned at an angle, whose glyph edges would otherwise show steps. It is a
/// shader of its own, so using it breaks the batch; where shaders cannot be made, drawing stays
/// point-filtered.
/// </summary>
internal sealed class SmoothSampling : IDisposable
{
    // Bilinear blending of the four texels about the sample point, done by hand because the
    // sheet's own filter stays on nearest for the pixel art.
    private const string FragmentCode = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        void main()
        {
            vec2 texel = fragTexCoord * vec2(textureSize(texture0, 0)) - 0.5;
            ivec2 corner = ivec2(floor(texel));
            vec2 blend = fract(texel);
            vec4 top = mix(texelFetch(texture0, corner, 0), texelFetch(texture0, corner + ivec2(1, 0), 0), blend.x);
            vec4 bottom = mix(texelFetch(texture0, corner + ivec2(0, 1), 0), texelFetch(texture0, corner + ivec2(1, 1), 0), blend.x);
            finalColor = mix(top, bottom, blend.y) * colDiffuse * fragColor;
        }
        """;

    private readonly Shader shader;

    public SmoothSampling()
    {
        shader = Raylib.LoadShaderFromMemory(null!, FragmentCode);
        IsAvailable = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
    }

    public bool IsAvailable { get; }

    public void Begin()
    {
        if (IsAvailable) Raylib.BeginShaderMode(shader);
    }

    public void End()
    {
        if (IsAvailable) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (IsAvailable) Raylib.UnloadShader(shader);
    }
}
