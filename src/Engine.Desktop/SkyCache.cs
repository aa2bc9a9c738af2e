using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The opaque sky picture drawn once at the window's size and copied into the window each frame after: a software GL
/// copies a window of pixels for a fraction of what filtering a stretched picture over it costs. Drawn again when the
/// picture, its tint, the folded backdrop's shade or the window's size change. The picture is a <see cref="WindowLayoutTarget"/>,
/// copied as plain memory by a software GL. The copy sets every pixel of the window, so the window's colour is not
/// cleared beneath it (a software GL fills the whole window for a clear): only its depth is.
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

    /// <summary>What the window needs cleared before the scene: depth alone once the sky was copied over all of it,
    /// otherwise colour too.</summary>
    public static int WindowClear(bool skyCopied) =>
        skyCopied ? GlFunctions.DEPTH_BUFFER_BIT : GlFunctions.COLOR_BUFFER_BIT | GlFunctions.DEPTH_BUFFER_BIT;

    /// <summary>Copies the sky into the window and clears the window's depth, drawing the sky with <paramref name="draw"/>
    /// first when it changed; false when the frame goes to another target (a smoothing pass), which then clears and
    /// draws the sky itself.</summary>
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
                _target = WindowLayoutTarget.Create(_gl, width, height, out _ownTarget);
                _created = _target.Id != 0;
                if (!_created)
                {
                    return false;
                }
            }

            WindowLayoutTarget.BeginUpsideDown(_target, nudgeEdges: false);
            draw();
            WindowLayoutTarget.End();
            _drawn = key;
            _valid = true;
        }

        if (!_gl.Clear(WindowClear(skyCopied: true)))
        {
            Rlgl.ClearScreenBuffers();
        }

        _gl.BindFramebuffer(GlFunctions.READ_FRAMEBUFFER, _target.Id);
        _gl.BindFramebuffer(GlFunctions.DRAW_FRAMEBUFFER, 0);
        _gl.BlitColorFlipped(width, height);
        _gl.BindFramebuffer(GlFunctions.FRAMEBUFFER, 0);
        return true;
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (_created)
        {
            WindowLayoutTarget.Release(_gl, _target, _ownTarget);

            _created = false;
        }

        _valid = false;
    }
}
