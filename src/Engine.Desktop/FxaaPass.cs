using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Edge smoothing after the fact, for GLs that cannot multisample: the scene goes into a plain texture, which is then
/// drawn into the window blending each pixel along the edge its neighbours' brightness reveals.
/// </summary>
internal sealed class FxaaPass : IDisposable
{
    /// <summary>
    /// With luma 0 on the left and 1 on the right, dir starts as (0, -2), reduce is 0.0625 and
    /// scale is 16, so (0, -32) is clamped to (0, -8) texels: the samples run along the vertical
    /// edge, about 1.3 texels out for inner and 4 more for outer. The contrast threshold follows
    /// brightness: at a maximum of 0.8 it is 0.1, and at 0.2 the floor of 0.03 applies.
    /// </summary>
    private const string FRAGMENT_SOURCE = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec2 texelSize;

        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float lumaNW = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texelSize).rgb);
            float lumaNE = luma(texture(texture0, uv + vec2(1.0, -1.0) * texelSize).rgb);
            float lumaSW = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texelSize).rgb);
            float lumaSE = luma(texture(texture0, uv + vec2(1.0, 1.0) * texelSize).rgb);
            float lumaM = luma(m);
            float lumaMin = min(lumaM, min(min(lumaNW, lumaNE), min(lumaSW, lumaSE)));
            float lumaMax = max(lumaM, max(max(lumaNW, lumaNE), max(lumaSW, lumaSE)));

            // Flat areas (most of the picture) keep their pixel untouched.
            if (lumaMax - lumaMin < max(0.03, lumaMax * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }

            // Along the edge, that is across the brightness gradient's normal, stretched for nearly straight edges.
            vec2 dir = vec2((lumaSW + lumaSE) - (lumaNW + lumaNE), (lumaNW + lumaSW) - (lumaNE + lumaSE));
            float reduce = max((lumaNW + lumaNE + lumaSW + lumaSE) * 0.03125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texelSize;

            vec3 inner = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 outer = inner * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lumaOuter = luma(outer);
            // The wide blend overshoots where it crossed into another edge: keep the narrow one there.
            finalColor = vec4(lumaOuter < lumaMin || lumaOuter > lumaMax ? inner : outer, 1.0);
        }
        """;

    private readonly Shader _shader;
    /// <summary>
    /// The location of the shader's texelSize uniform, not a size.
    /// </summary>
    private readonly int _texelSize;
    /// <summary>
    /// An Id of 0 means there is no texture; Release restores that state.
    /// </summary>
    private RenderTexture2D _target;

    private FxaaPass(Shader shader)
    {
        _shader = shader;
        _texelSize = Raylib.GetShaderLocation(shader, "texelSize");
    }

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    /// <summary>The pass, or null when its shader does not compile here.</summary>
    public static FxaaPass? TryCreate()
    {
        var shader = Raylib.LoadShaderFromMemory(FlatVertexShader.SOURCE, FRAGMENT_SOURCE);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            return null;
        }

        return new FxaaPass(shader);
    }

    /// <summary>Makes the texture the given size; false when the GL could not give one.</summary>
    public bool Resize(int width, int height)
    {
        // An unchanged size returns early, so calling this every frame does not reallocate the
        // texture.
        if (_target.Id != 0 && Width == width && Height == height)
        {
            return true;
        }

        Release();
        _target = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(_target))
        {
            // Clearing the failed target makes the next Resize try again, even at the same size.
            Release();
            return false;
        }

        // The shader samples between texels, which needs bilinear filtering, and clamping stops
        // samples at the border from wrapping round to the opposite side.
        Raylib.SetTextureFilter(_target.Texture, Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, Raylib_cs.TextureWrap.Clamp);
        return true;
    }

    /// <summary>Sends the frame's drawing into the texture.</summary>
    public void Bind() => Rlgl.EnableFramebuffer(_target.Id);

    /// <summary>Back to the window, and the smoothed scene drawn over all of it.</summary>
    public unsafe void Present(int screenWidth, int screenHeight)
    {
        // Raylib batches its drawing, so what is queued must be flushed while the texture is still
        // bound or it would land in the window.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        // One texel in texture coordinates, taken from the texture and not the window: a 1280 by
        // 720 target gives about (0.00078, 0.00139).
        var texel = new Vector2(1f / Width, 1f / Height);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texelSize, &texel, ShaderUniformDataType.Vec2);
        // The texture's rows run bottom-up: a negative source height flips it the right way.
        Raylib.DrawTexturePro(
            _target.Texture,
            new Rectangle(0, 0, Width, -Height),
            new Rectangle(0, 0, screenWidth, screenHeight),
            Vector2.Zero,
            0f,
            Raylib_cs.Color.White);
        // Leaving the shader mode flushes the quad, so it is drawn with this shader.
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_shader);
    }

    /// <summary>
    /// Resetting the field means a repeated call finds Id 0 and does not unload the same texture
    /// twice.
    /// </summary>
    private void Release()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
        }

        _target = default;
    }
}
