using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Particles without a texture of their own are soft white dots fading out to their edge. Their shape is worked out
/// for each pixel from the quad's texture coordinates instead of read from a picture: confetti covers a fair part of
/// the window for a second, and a software GL spends about as long filtering a mipmapped picture for each of those
/// pixels as on everything else they cost. The fade of a folded backdrop is applied as <see cref="BackdropFold"/> does.
/// </summary>
internal sealed class SoftDotShader : IDisposable
{
    private const string FRAGMENT_SOURCE = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec4 fade;
        out vec4 finalColor;
        void main()
        {
            float edge = clamp((1.0 - length(fragTexCoord * 2.0 - 1.0)) * 2.2, 0.0, 1.0);
            vec4 color = colDiffuse * fragColor;
            finalColor = vec4(color.rgb * fade.a + fade.rgb, color.a * edge * edge);
        }
        """;

    private readonly Shader _shader;
    private readonly int _fadeLocation;
    private readonly bool _valid;

    public SoftDotShader()
    {
        _shader = Raylib.LoadShaderFromMemory(FlatVertexShader.SOURCE, FRAGMENT_SOURCE);
        _valid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        _fadeLocation = _valid ? Raylib.GetShaderLocation(_shader, "fade") : -1;
        if (!_valid)
        {
            Log.Warning("Soft dot shader failed to compile; particles are drawn with a dot picture");
        }
    }

    /// <summary>False when the GL would not take the shader; the dot picture stands in then.</summary>
    public bool Valid => _valid;

    /// <summary>The dot's opacity at <paramref name="distance"/> from its middle, 1 being its edge: what the shader and
    /// the stand-in picture draw.</summary>
    public static float Alpha(float distance)
    {
        var edge = Math.Clamp((1f - distance) * 2.2f, 0f, 1f);
        return edge * edge;
    }

    /// <summary>Batched quads are drawn as soft dots, shaded by <paramref name="fade"/> (rgb × w + xyz), until
    /// <see cref="End"/>.</summary>
    public unsafe void Begin(Vector4 fade)
    {
        Rlgl.DrawRenderBatchActive();
        // A uniform goes to the program in use; the batch only takes up the shader when it draws.
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniform(_fadeLocation, &fade, (int)ShaderUniformDataType.Vec4, 1);
        Raylib.BeginShaderMode(_shader);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_valid)
        {
            Raylib.UnloadShader(_shader);
        }
    }
}
