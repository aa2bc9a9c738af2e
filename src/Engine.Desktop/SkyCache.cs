using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The opaque sky picture drawn once at the window's size and copied into the window each frame after: a software GL
/// copies a window of pixels for a fraction of what filtering a stretched picture over it costs. Drawn again when the
/// picture, its tint or the window's size change. Under a folded backdrop the window gets a second, faded picture,
/// made from the first pixel for pixel (no stretch, no filtering) rather than by stretching the sky again, and the
/// first is kept for when the backdrop goes. The pictures are <see cref="WindowLayoutTarget"/>s, copied as plain
/// memory by a software GL. The copy sets every pixel of the window, so the window's colour is not cleared beneath it
/// (a software GL fills the whole window for a clear): only its depth is.
/// </summary>
internal sealed class SkyCache : IDisposable
{
    private const int DRAW_FRAMEBUFFER_BINDING = 0x8CA6;
    private const int READ_ROWS = 96;

    private readonly GlFunctions? _gl = GlFunctions.TryLoad();
    private readonly SkyPictures _pictures = new();
    private readonly Picture _plain = new();
    private readonly Picture _faded = new();
    private readonly byte[] _warmPixels = new byte[64];
    private byte[]? _pixels;
    private byte[]? _fadedPixels;
    private int _readRows;

    /// <summary>What the window needs cleared before the scene: depth alone once the sky was copied over all of it,
    /// otherwise colour too.</summary>
    public static int WindowClear(bool skyCopied) =>
        skyCopied ? GlFunctions.DEPTH_BUFFER_BIT : GlFunctions.COLOR_BUFFER_BIT | GlFunctions.DEPTH_BUFFER_BIT;

    /// <summary>Copies the sky into the window and clears the window's depth, drawing the sky with <paramref name="draw"/>
    /// (unfaded) first when it changed, and under a fold (<paramref name="fade"/> other than none) the faded picture
    /// from the unfaded one. False when the frame goes to another target (a smoothing pass), which then clears and
    /// draws the sky itself.</summary>
    public bool TryCopy(
        uint texture,
        int version,
        Raylib_cs.Color tint,
        Vector4 fade,
        int width,
        int height,
        Action draw)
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

        var key = new SkyKey(texture, version, tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24, width, height);
        var work = _pictures.Plan(key, fade);
        if ((work & SkyWork.DrawPlain) != 0)
        {
            if (!_plain.Fit(_gl, width, height))
            {
                _pictures.Forget();
                return false;
            }

            WindowLayoutTarget.BeginUpsideDown(_plain.Target, nudgeEdges: false);
            draw();
            WindowLayoutTarget.End();
            _readRows = 0;
        }

        if ((work & SkyWork.FadeCopy) != 0)
        {
            if (!_faded.Fit(_gl, width, height))
            {
                _pictures.Forget();
                return false;
            }

            if (_plain.Own && _faded.Own && _readRows == height && _pixels is { } pixels && _fadedPixels is { } faded)
            {
                SkyFade.Apply(pixels, faded, fade);
                _gl.WriteTexture(_faded.Target.Texture.Id, width, height, faded);
            }
            else
            {
                FadeByLayer(fade, width, height);
            }
        }

        _pictures.Drawn(key, fade, work);

        if (!_gl.Clear(WindowClear(skyCopied: true)))
        {
            Rlgl.ClearScreenBuffers();
        }

        var shown = SkyPictures.IsUnfaded(fade) ? _plain : _faded;
        _gl.BindFramebuffer(GlFunctions.READ_FRAMEBUFFER, shown.Target.Id);
        _gl.BindFramebuffer(GlFunctions.DRAW_FRAMEBUFFER, 0);
        _gl.BlitColorFlipped(width, height);
        ReadAhead(width, height);
        _gl.BindFramebuffer(GlFunctions.FRAMEBUFFER, 0);
        return true;
    }

    // The unfaded picture's pixels come back a band of rows a frame, so a fold arriving later fades them on the
    // processor (a few milliseconds) instead of the GL shading the window's every pixel once more.
    private void ReadAhead(int width, int height)
    {
        if (_readRows >= height || !_plain.Own || _gl is not { CanMoveRows: true } gl)
        {
            return;
        }

        if (_pixels?.Length != width * height * 4)
        {
            _pixels = new byte[width * height * 4];
            _fadedPixels = null;
        }

        var count = Math.Min(READ_ROWS, height - _readRows);
        gl.BindFramebuffer(GlFunctions.READ_FRAMEBUFFER, _plain.Target.Id);
        gl.ReadRows(width, _readRows, count, _pixels);
        _readRows += count;
        if (_readRows == height)
        {
            // Made and written once ahead, so the frame a backdrop first shows neither makes the picture, nor touches
            // its memory first, nor starts the workers.
            _fadedPixels ??= new byte[_pixels.Length];
            SkyFade.Apply(_warmPixels, _warmPixels, new Vector4(0f, 0f, 0f, 1f));
            if (!_pictures.HasFaded && _faded.Fit(gl, width, height) && _faded.Own)
            {
                gl.WriteTexture(_faded.Target.Texture.Id, width, height, _pixels);
            }
        }
    }

    // The GL's way when the pixels are not back yet: the unfaded picture copied over, the backdrop's layer blended
    // on it, the alpha left whole.
    private void FadeByLayer(Vector4 fade, int width, int height)
    {
        _gl!.BindFramebuffer(GlFunctions.READ_FRAMEBUFFER, _plain.Target.Id);
        _gl.BindFramebuffer(GlFunctions.DRAW_FRAMEBUFFER, _faded.Target.Id);
        _gl.BlitColor(width, height);
        _gl.BindFramebuffer(GlFunctions.FRAMEBUFFER, 0);
        WindowLayoutTarget.BeginUpsideDown(_faded.Target, nudgeEdges: false);
        Rlgl.ColorMask(true, true, true, false);
        var a = 1f - fade.W;
        var layer = a > 0f
            ? new Raylib_cs.Color(ColorConversion.ToByte(fade.X / a), ColorConversion.ToByte(fade.Y / a), ColorConversion.ToByte(fade.Z / a), ColorConversion.ToByte(a))
            : new Raylib_cs.Color(0, 0, 0, 0);
        Raylib.DrawRectangle(0, 0, width, height, layer);
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        WindowLayoutTarget.End();
    }

    public void Dispose()
    {
        _plain.Release(_gl);
        _faded.Release(_gl);
        _pictures.Forget();
    }

    // One window-sized target, made again when the window's size changes.
    private sealed class Picture
    {
        private bool _created;
        private bool _own;

        public RenderTexture2D Target { get; private set; }

        /// <summary>Ours, in the window's layout (blue-green-red-alpha), rather than raylib's.</summary>
        public bool Own => _created && _own;

        public bool Fit(GlFunctions gl, int width, int height)
        {
            if (_created && Target.Texture.Width == width && Target.Texture.Height == height)
            {
                return true;
            }

            Release(gl);
            Target = WindowLayoutTarget.Create(gl, width, height, out _own);
            _created = Target.Id != 0;
            return _created;
        }

        public void Release(GlFunctions? gl)
        {
            if (_created)
            {
                WindowLayoutTarget.Release(gl, Target, _own);
                _created = false;
            }
        }
    }
}

/// <summary>What the sky picture is drawn from: the picture, its tint and the window's size.</summary>
internal readonly record struct SkyKey(uint Texture, int Version, int Tint, int Width, int Height);

[Flags]
internal enum SkyWork
{
    None = 0,

    /// <summary>Stretch the sky over the unfaded picture.</summary>
    DrawPlain = 1,

    /// <summary>Make the faded picture from the unfaded one.</summary>
    FadeCopy = 2,
}

/// <summary>Which of the two sky pictures a frame must draw afresh: the unfaded one when the sky changed, the faded one
/// (made from the unfaded) when the fold's fade or the sky changed. Each keeps its own key, so a backdrop that comes
/// and goes costs one pixel-for-pixel copy when it comes and nothing when it goes.</summary>
internal sealed class SkyPictures
{
    private static readonly Vector4 _unfaded = new(0f, 0f, 0f, 1f);

    private SkyKey? _plain;
    private (SkyKey Key, Vector4 Fade)? _faded;

    /// <summary>(0, 0, 0, 1) leaves every pixel as it is.</summary>
    public static bool IsUnfaded(Vector4 fade) => fade == _unfaded;

    public SkyWork Plan(SkyKey key, Vector4 fade)
    {
        var work = _plain == key ? SkyWork.None : SkyWork.DrawPlain;
        if (!IsUnfaded(fade) && (work != SkyWork.None || _faded != (key, fade)))
        {
            work |= SkyWork.FadeCopy;
        }

        return work;
    }

    public void Drawn(SkyKey key, Vector4 fade, SkyWork work)
    {
        if ((work & SkyWork.DrawPlain) != 0)
        {
            _plain = key;
            _faded = null;
        }

        if ((work & SkyWork.FadeCopy) != 0)
        {
            _faded = (key, fade);
        }
    }

    /// <summary>A faded picture is drawn and still good for the unfaded one.</summary>
    public bool HasFaded => _faded is not null;

    public void Forget() => (_plain, _faded) = (null, null);
}
