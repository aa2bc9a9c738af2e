using System.Diagnostics;
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop;

/// <summary>
/// Gets the GL's first-use work out of the way before a scene needs it. A GL compiles a shader variant for each
/// combination of texture sampling and blend or depth state the first time it draws with it, and makes mipmaps when
/// a texture goes up: tens of milliseconds each with a software GL. So while the window opens, one small texture of
/// each kind is drawn in every way the renderers draw; then art handed over through <see cref="RenderPreload"/> goes
/// up within a time budget each frame and is drawn once. The draws go, fully transparent, into one corner pixel
/// before the frame's clear, so nothing shows.
/// </summary>
internal sealed class GpuPreloader
{
    private static readonly LitShader.Surface _surface = new(0.5f, Vector3.Zero, 0.2f, Unlit: false);
    private static readonly Raylib_cs.Color _invisible = new(255, 255, 255, 0);

    // A unit quad shrunk into the bottom-left corner of clip space.
    private static readonly Matrix4x4 _corner = Matrix4x4.CreateScale(0.001f) * Matrix4x4.CreateTranslation(-0.999f, -0.999f, 0.5f);

    private readonly GpuTextureCache _textures;
    private readonly GpuMeshCache _meshes;
    private readonly LitShader _shader;
    private readonly Queue<Action> _steps = new();
    private Action? _done;

    public GpuPreloader(GpuTextureCache textures, GpuMeshCache meshes, LitShader shader)
    {
        _textures = textures;
        _meshes = meshes;
        _shader = shader;
    }

    /// <summary>Pieces sent so far.</summary>
    public int Preloaded { get; private set; }

    /// <summary>
    /// Draws with every state the renderers use and every kind of texture (the untextured white, smooth or pixel
    /// sampling, clamped or repeated), so the GL compiles now, while the window opens, rather than on a frame someone
    /// watches.
    /// </summary>
    public void WarmStates()
    {
        DrawEverywhere(_textures.White);
        foreach (var filter in new[] { TextureFilter.Bilinear, TextureFilter.Point })
        {
            foreach (var repeat in new[] { false, true })
            {
                // Not a power of two: making mipmaps of such a size takes a path of its own, slow on its first use.
                var sample = new Texture2D($"Warm-up {filter}{(repeat ? " repeated" : "")}", 6, 10) { Filter = filter, Repeat = repeat };
                DrawEverywhere(_textures.Get(sample));
            }
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The states the sky and a folded backdrop add: an opaque picture drawn without blending, and the
    /// fading shader's quads (textured, with and without the depth test) and lit meshes with a fade.</summary>
    public void WarmFold(BackdropFold fold)
    {
        var sample = new Texture2D("Warm-up fold", 6, 10) { Filter = TextureFilter.Bilinear };
        var texture = _textures.Get(sample);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawQuad(texture, depthTest: false);
        Rlgl.EnableColorBlend();
        foreach (var each in new[] { _textures.White, texture })
        {
            fold.Warm(() =>
            {
                DrawQuad(each, depthTest: false);
                DrawQuad(each, depthTest: true);
            });
        }

        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The soft dots' shader over the scene's depth, as particles are drawn.</summary>
    public void WarmDots(SoftDotShader dots)
    {
        if (!dots.Valid)
        {
            return;
        }

        dots.Begin(new Vector4(0f, 0f, 0f, 1f));
        DrawQuad(_textures.White, depthTest: true);
        dots.End();
    }

    /// <summary>Sends what is waiting until <paramref name="budget"/> is used up; call before the frame's clear.</summary>
    public void Run(TimeSpan budget)
    {
        if (_steps.Count == 0 && !TakeNext())
        {
            return;
        }

        // One step is one upload or one draw: a step that makes the GL compile can take a while, so the budget is
        // looked at between steps.
        var deadline = Stopwatch.GetTimestamp() + (long)(budget.TotalSeconds * Stopwatch.Frequency);
        try
        {
            do
            {
                while (_steps.TryDequeue(out var step))
                {
                    step();
                    if (Stopwatch.GetTimestamp() >= deadline)
                    {
                        return;
                    }
                }
            }
            while (TakeNext());
        }
        finally
        {
            if (_steps.Count == 0)
            {
                Finish();
            }

            // Batched corner quads must reach the GL before the clear, not after it.
            Rlgl.DrawRenderBatchActive();
        }
    }

    // Queues the steps of the next piece of art; false when nothing is waiting.
    private bool TakeNext()
    {
        Finish();
        if (!RenderPreload.TryTake(out var asset, out var done))
        {
            return false;
        }

        _done = done;
        switch (asset)
        {
            // One draw as well, for a GL that defers part of an upload to the texture's first use.
            case Sprite sprite:
                _steps.Enqueue(() => DrawQuad(Upload(() => _textures.Preload(sprite), asset), depthTest: false));
                break;
            case Texture2D texture:
                _steps.Enqueue(() => DrawQuad(Upload(() => _textures.Preload(texture), asset), depthTest: false));
                break;
            case Mesh mesh:
                _steps.Enqueue(() => _meshes.TryGet(mesh, out _));
                break;
        }

        return true;
    }

    private void Finish()
    {
        if (_done is { } done)
        {
            _done = null;
            Preloaded++;
            done();
        }
    }

    private RlTexture Upload(Func<RlTexture> upload, object asset)
    {
        try
        {
            return upload();
        }
        catch (Exception e)
        {
            // Drawn on first use instead, as without the preload.
            Log.Exception(e, $"Preloading '{asset}'");
            _steps.Clear();
            return _textures.White;
        }
    }

    // A texture may be a UI picture or fill the sky, be a particle's or a trail's picture, or cover a mesh, opaque or see-through.
    private void DrawEverywhere(RlTexture texture)
    {
        DrawQuad(texture, depthTest: false);
        DrawQuad(texture, depthTest: true);
        DrawLit(texture, depthWrite: true);
        DrawLit(texture, depthWrite: false);
    }

    private void DrawLit(RlTexture texture, bool depthWrite)
    {
        if (!_meshes.TryGet(Mesh.Quad, out var quad))
        {
            return;
        }

        _shader.Begin(Matrix4x4.Identity, Matrix4x4.Identity);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (!depthWrite)
        {
            Rlgl.DisableDepthMask();
        }

        try
        {
            _shader.SetFrame(-Vector3.UnitY, Vector3.One, Vector3.One, Vector3.One, -Vector3.UnitZ);
            _shader.Draw(quad, _corner, _invisible, texture.Id, _surface);
        }
        finally
        {
            _shader.End();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
        }
    }

    // The UI and the sky draw without the depth test; particles and trails with it, leaving depth alone.
    private static void DrawQuad(RlTexture texture, bool depthTest)
    {
        Rlgl.DrawRenderBatchActive();
        if (depthTest)
        {
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
        }

        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(_invisible.R, _invisible.G, _invisible.B, _invisible.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(0f, 1f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(1f, 1f);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(1f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);

        // Drawn now, so the time it takes is the step's own.
        Rlgl.DrawRenderBatchActive();
        if (depthTest)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
        }
    }
}
