using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Smooths the edges of the 3D scene. A window that already multisamples needs nothing; otherwise the scene is drawn
/// into a multisampled offscreen target and resolved into the window, or, where the GL cannot multisample, smoothed by
/// FXAA. The UI is drawn afterwards straight into the window, so it stays sharp and on top.
/// </summary>
internal sealed class SceneAntialiasing : IDisposable
{
    private const int WANTED_SAMPLES = 4;

    private readonly GlFunctions? _gl;
    private readonly FxaaPass? _fxaa;
    private readonly int _samples;
    private readonly FrameRateJudge _judge = new();
    private uint _framebuffer;
    private uint _colorBuffer;
    private uint _depthBuffer;
    private int _width;
    private int _height;
    private bool _failed;
    private Target _bound;
    private bool _suspended;

    private SceneAntialiasing(AntialiasingMode mode, GlFunctions? gl, FxaaPass? fxaa, int samples)
    {
        Mode = mode;
        _gl = gl;
        _fxaa = fxaa;
        _samples = samples;
    }

    private enum Target
    {
        Window,
        Multisampled,
        Fxaa,
    }

    public AntialiasingMode Mode { get; }

    /// <summary>Samples per pixel of the multisampled paths; 0 for FXAA or none.</summary>
    public int Samples => _samples;

    /// <summary>When set, smoothing is given up for the run if it costs the frame rate (a software GL at a large size).</summary>
    public bool Adaptive { get; set; }

    /// <summary>
    /// Counts a frame's length; once two seconds of frames run slower than the frame budget while smoothing is on
    /// (jitter allowed for, see <see cref="FrameRateJudge"/>), smoothing is given up for the run: a steady frame rate
    /// matters more to a player than smooth edges.
    /// </summary>
    public void CountFrame(double seconds, double budgetSeconds)
    {
        // A window that multisamples by itself has nothing to give up.
        if (!Adaptive || _suspended || Mode is AntialiasingMode.None or AntialiasingMode.Window)
        {
            return;
        }

        if (_judge.CountFrame(seconds, budgetSeconds))
        {
            _suspended = true;
            Log.Info($"Anti-aliasing: off, {_judge.LastFps:0.0} FPS with it at {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, short of {1 / budgetSeconds:0}");
        }
    }

    /// <summary>Picks the path this GL allows (none when <paramref name="off"/>), and logs which one it is.</summary>
    public static SceneAntialiasing Create(bool off = false)
    {
        var result = off ? new SceneAntialiasing(AntialiasingMode.None, null, null, 0) : Choose();
        Log.Info("Anti-aliasing: " + result.Mode switch
        {
            AntialiasingMode.Window => $"{result.Samples}x MSAA (window)",
            AntialiasingMode.Offscreen => $"{result.Samples}x MSAA (offscreen)",
            AntialiasingMode.Fxaa => "FXAA",
            _ => "none",
        });
        return result;
    }

    /// <summary>Sends the scene's drawing to the smoothing target, made (again) at the window's current size.</summary>
    public void BeginScene()
    {
        _bound = Target.Window;
        var width = Math.Max(1, Raylib.GetRenderWidth());
        var height = Math.Max(1, Raylib.GetRenderHeight());
        if (_suspended)
        {
            return;
        }

        if (Mode == AntialiasingMode.Offscreen && EnsureMultisampled(width, height))
        {
            Rlgl.DrawRenderBatchActive();
            _gl!.BindFramebuffer(GlFunctions.FRAMEBUFFER, _framebuffer);
            _bound = Target.Multisampled;
        }
        else if (Mode == AntialiasingMode.Fxaa && _fxaa!.Resize(width, height))
        {
            Rlgl.DrawRenderBatchActive();
            _fxaa.Bind();
            _bound = Target.Fxaa;
        }
    }

    /// <summary>Puts the smoothed scene into the window, which is bound again for the UI.</summary>
    public void EndScene()
    {
        switch (_bound)
        {
            case Target.Multisampled:
                Rlgl.DrawRenderBatchActive();
                _gl!.BindFramebuffer(GlFunctions.READ_FRAMEBUFFER, _framebuffer);
                _gl.BindFramebuffer(GlFunctions.DRAW_FRAMEBUFFER, 0);
                _gl.BlitColor(_width, _height);
                _gl.BindFramebuffer(GlFunctions.FRAMEBUFFER, 0);
                break;
            case Target.Fxaa:
                _fxaa!.Present(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                Rlgl.DrawRenderBatchActive();
                break;
        }

        _bound = Target.Window;
    }

    public void Dispose()
    {
        ReleaseMultisampled();
        _fxaa?.Dispose();
    }

    private static SceneAntialiasing Choose()
    {
        var gl = GlFunctions.TryLoad();
        if (gl is not null)
        {
            var windowSamples = gl.GetInteger(GlFunctions.SAMPLES);
            if (windowSamples > 0)
            {
                return new SceneAntialiasing(AntialiasingMode.Window, gl, null, windowSamples);
            }

            var samples = Math.Min(WANTED_SAMPLES, gl.GetInteger(GlFunctions.MAX_SAMPLES));
            if (samples >= 2)
            {
                var offscreen = new SceneAntialiasing(AntialiasingMode.Offscreen, gl, null, samples);
                if (offscreen.EnsureMultisampled(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight())))
                {
                    return offscreen;
                }

                offscreen.Dispose();
            }
        }

        return FxaaPass.TryCreate() is { } fxaa
            ? new SceneAntialiasing(AntialiasingMode.Fxaa, null, fxaa, 0)
            : new SceneAntialiasing(AntialiasingMode.None, null, null, 0);
    }

    // False when the GL refused the buffers; the scene is then drawn straight into the window.
    private bool EnsureMultisampled(int width, int height)
    {
        if (_framebuffer != 0 && width == _width && height == _height)
        {
            return true;
        }

        if (_failed && width == _width && height == _height)
        {
            return false;
        }

        ReleaseMultisampled();
        var gl = _gl!;
        _width = width;
        _height = height;
        _colorBuffer = gl.CreateRenderbuffer(_samples, GlFunctions.RGBA8, width, height);
        _depthBuffer = gl.CreateRenderbuffer(_samples, GlFunctions.DEPTH_COMPONENT24, width, height);
        _framebuffer = gl.CreateFramebuffer();
        gl.BindFramebuffer(GlFunctions.FRAMEBUFFER, _framebuffer);
        gl.AttachRenderbuffer(GlFunctions.COLOR_ATTACHMENT0, _colorBuffer);
        gl.AttachRenderbuffer(GlFunctions.DEPTH_ATTACHMENT, _depthBuffer);
        var complete = gl.IsFramebufferComplete();
        gl.BindFramebuffer(GlFunctions.FRAMEBUFFER, 0);
        _failed = !complete;
        if (!complete)
        {
            Log.Warning($"Multisampled {width}x{height} scene target is incomplete; drawing without anti-aliasing");
            ReleaseMultisampled();
        }

        return complete;
    }

    private void ReleaseMultisampled()
    {
        if (_gl is null)
        {
            return;
        }

        _gl.DeleteFramebuffer(_framebuffer);
        _gl.DeleteRenderbuffer(_colorBuffer);
        _gl.DeleteRenderbuffer(_depthBuffer);
        (_framebuffer, _colorBuffer, _depthBuffer) = (0, 0, 0);
    }
}

/// <summary>How the scene's edges are smoothed.</summary>
internal enum AntialiasingMode
{
    None,
    Window,
    Offscreen,
    Fxaa,
}
