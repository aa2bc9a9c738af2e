using System.Numerics;
using Engine.UI;
using Raylib_cs;
using UiImage = Engine.UI.Image;

namespace Engine.Desktop;

/// <summary>
/// Folds a flat backdrop that covers the whole window (the dim behind a dialog or the win screen) into everything
/// drawn beneath it, instead of blending one more window-sized layer over them: with a software GL every
/// window-sized layer costs as much as the sky. A layer of colour c and alpha a turns each pixel p beneath into
/// p (1 − a) + c a; so does each surface beneath when its own colour gets the same treatment before it blends, alpha
/// kept, which the scene's and the UI's shaders do while the fold is on. Only the first such backdrop is folded.
/// </summary>
internal sealed class BackdropFold : IDisposable
{
    private const string FRAGMENT_SOURCE = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 fade;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(color.rgb * fade.a + fade.rgb, color.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _fadeLocation;
    private readonly bool _valid;
    private bool _active;

    public BackdropFold()
    {
        _shader = Raylib.LoadShaderFromMemory(FlatVertexShader.SOURCE, FRAGMENT_SOURCE);
        _valid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        _fadeLocation = _valid ? Raylib.GetShaderLocation(_shader, "fade") : -1;
        if (!_valid)
        {
            Log.Warning("Backdrop shader failed to compile; window-wide backdrops are drawn as layers");
        }
    }

    /// <summary>What a pixel beneath the folded backdrop becomes: rgb × w + xyz. (0, 0, 0, 1) leaves it alone.</summary>
    public Vector4 Fade { get; private set; } = new(0f, 0f, 0f, 1f);

    /// <summary>Position in the UI draw list of the backdrop folded this frame; −1 when none is.</summary>
    public int FoldedIndex { get; private set; } = -1;

    /// <summary>Picks this frame's backdrop from the UI's draw list, in draw order, on a window of the given size.</summary>
    public void Choose(List<UiDrawItem> items, UiMesh mesh, float width, float height)
    {
        var fade = new Vector4(0f, 0f, 0f, 1f);
        FoldedIndex = _valid ? Find(items, mesh, width, height, out fade) : -1;
        Fade = fade;
    }

    /// <summary>
    /// The first window-wide flat backdrop in <paramref name="items"/> (−1 when there is none) and what it makes of a
    /// pixel beneath it: rgb × w + xyz.
    /// </summary>
    public static int Find(List<UiDrawItem> items, UiMesh mesh, float width, float height, out Vector4 fade)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (IsWindowBackdrop(item, mesh, width, height))
            {
                var a = Math.Clamp(item.Color.A, 0f, 1f);
                fade = new Vector4(item.Color.R * a, item.Color.G * a, item.Color.B * a, 1f - a);
                return i;
            }
        }

        fade = new Vector4(0f, 0f, 0f, 1f);
        return -1;
    }

    /// <summary>A colour as it shows beneath the folded backdrop (for the clear).</summary>
    public Raylib_cs.Color Apply(Raylib_cs.Color color) => FoldedIndex < 0
        ? color
        : new Raylib_cs.Color(
            ColorConversion.ToByte(color.R / 255f * Fade.W + Fade.X),
            ColorConversion.ToByte(color.G / 255f * Fade.W + Fade.Y),
            ColorConversion.ToByte(color.B / 255f * Fade.W + Fade.Z),
            color.A);

    /// <summary>Batched drawing (textures, quads, text) goes through the fading shader until <see cref="End"/>.</summary>
    public void Begin()
    {
        if (FoldedIndex < 0 || _active)
        {
            return;
        }

        BeginWith(Fade);
    }

    public void End()
    {
        if (!_active)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        _active = false;
    }

    /// <summary>Draws <paramref name="draw"/> through the fading shader whatever this frame holds: the GL compiles it
    /// at start, not when a backdrop first shows.</summary>
    public void Warm(Action draw)
    {
        if (!_valid)
        {
            return;
        }

        BeginWith(new Vector4(0f, 0f, 0f, 1f));
        try
        {
            draw();
        }
        finally
        {
            End();
        }
    }

    public void Dispose()
    {
        if (_valid)
        {
            Raylib.UnloadShader(_shader);
        }
    }

    private unsafe void BeginWith(Vector4 fade)
    {
        Rlgl.DrawRenderBatchActive();
        // A uniform goes to the program in use; the batch only takes up the shader when it draws.
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniform(_fadeLocation, &fade, (int)ShaderUniformDataType.Vec4, 1);
        Raylib.BeginShaderMode(_shader);
        _active = true;
    }

    // Untextured, unturned, a plain quad over every pixel: anything else is drawn as the layer it is.
    private static bool IsWindowBackdrop(in UiDrawItem item, UiMesh mesh, float width, float height)
    {
        if (item.Graphic is not UiImage { Sprite: null } image || item.Rotation != 0f || !(item.Color.A > 0f))
        {
            return false;
        }

        var rect = item.ScreenRect;
        if (rect.X > 0.5f || rect.Y > 0.5f || rect.X + rect.Width < width - 0.5f || rect.Y + rect.Height < height - 0.5f)
        {
            return false;
        }

        image.BuildMesh(item, mesh);
        var vertices = mesh.Vertices;
        if (vertices.Count != 6)
        {
            return false;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < vertices.Count; i++)
        {
            min = Vector2.Min(min, vertices[i].Position);
            max = Vector2.Max(max, vertices[i].Position);
        }

        return min.X <= 0.5f && min.Y <= 0.5f && max.X >= width - 0.5f && max.Y >= height - 0.5f;
    }
}
