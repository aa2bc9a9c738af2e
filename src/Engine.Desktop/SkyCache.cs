using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The opaque sky picture drawn once at the window's size and copied into the window each frame after: a software GL
/// copies a window of pixels for a fraction of what filtering a stretched picture over it costs. Drawn again when the
/// picture, its tint, the folded backdrop's shade or the window's size change. The picture is kept in the window's own
/// pixel layout where the GL allows, which lets a software GL copy it as plain memory instead of drawing a quad.
/// </summary>
internal sealed class SkyCache : IDisposable
{
    private const int DRAW_FRAMEBUFFER_BINDING = 0x8CA6;

    private readonly GlFunctions? _gl = GlFunctions.TryLoad();
    private RenderTexture2D _target;
    private bool _created;
    private bool _ownTarget;
    private (uint Texture, int Version, int Tint, Vector4 Fade, int Width, int Height) _drawn;
    private bool _valid;

    /// <summary>Copies the sky into the window, drawing it with <paramref name="draw"/> first when it changed; false when
    /// the frame goes to another target (a smoothing pass), which then draws the sky itself.</summary>
    public bool TryCopy(uint texture, int version, Raylib_cs.Color tint, Vector4 fade, int width, int height, Action draw)
    {
        // A scaled (high-DPI) window's pixels are not the sky's; it draws the sky itself.
        if (_gl is null || width <= 0 || height <= 0 || Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        if (_gl.GetInteger(DRAW_FRAMEBUFFER_BINDING) != 0)
        {
            return false;
        }

        var key = (texture, version, tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24, fade, width, height);
        if (!_valid || key != _drawn)
        {
            if (!_created || _target.Texture.Width != width || _target.Texture.Height != height)
            {
                Release();
                _target = CreateTarget(width, height);
                _created = _target.Id != 0;
                if (!_created)
                {
                    return false;
                }
            }

            Raylib.BeginTextureMode(_target);
            // Kept upside down and copied back flipped: a window's rows run top to bottom in a software GL's memory, a
            // texture's bottom to top, so only a flipped copy is a plain copy of rows for it.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, width, 0, height, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            // Upside down, the picture's triangles turn their backs.
            Rlgl.DisableBackfaceCulling();
            draw();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndTextureMode();
            _drawn = key;
            _valid = true;
        }

        _gl.BindFramebuffer(GlFunctions.READ_FRAMEBUFFER, _target.Id);
        _gl.BindFramebuffer(GlFunctions.DRAW_FRAMEBUFFER, 0);
        _gl.BlitColorFlipped(width, height);
        _gl.BindFramebuffer(GlFunctions.FRAMEBUFFER, 0);
        return true;
    }

    public void Dispose() => Release();

    // Falls back to raylib's own target (red-green-blue-alpha, copied by drawing) when the window-layout one fails.
    private RenderTexture2D CreateTarget(int width, int height)
    {
        _ownTarget = false;
        var texture = _gl!.CreateWindowLayoutTexture(width, height);
        if (texture != 0)
        {
            var framebuffer = _gl!.CreateFramebuffer();
            _gl.BindFramebuffer(GlFunctions.FRAMEBUFFER, framebuffer);
            var complete = _gl.AttachTexture(GlFunctions.COLOR_ATTACHMENT0, texture) && _gl.IsFramebufferComplete();
            _gl.BindFramebuffer(GlFunctions.FRAMEBUFFER, 0);
            if (complete)
            {
                _ownTarget = true;
                return new RenderTexture2D
                {
                    Id = framebuffer,
                    Texture = new Raylib_cs.Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
            }

            _gl.DeleteFramebuffer(framebuffer);
            _gl.DeleteTexture(texture);
        }

        return Raylib.LoadRenderTexture(width, height);
    }

    private void Release()
    {
        if (_created)
        {
            if (_ownTarget)
            {
                _gl!.DeleteFramebuffer(_target.Id);
                _gl.DeleteTexture(_target.Texture.Id);
            }
            else
            {
                Raylib.UnloadRenderTexture(_target);
            }

            _created = false;
        }

        _valid = false;
    }
}
