using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Pictures of the UI's still stretches (see <see cref="UiStillRuns"/>): each drawn once into a texture of its own
/// box and copied into the window while it stays the same. A software GL then fills a card's pixels once a frame
/// instead of once per layer, and an outlined label's once instead of nine times. The pictures hold premultiplied
/// colour, so laying one over the window blends exactly as its layers drawn one by one would; they are
/// <see cref="WindowLayoutTarget"/>s, so their opaque middles reach the window as plain copies. A picture not drawn
/// in a frame is freed at its end, so only what shows keeps a texture.
/// </summary>
internal sealed class UiLayerCache : IDisposable
{
    private const int DRAW_FRAMEBUFFER_BINDING = 0x8CA6;
    private const int GL_ONE = 1;
    private const int GL_SRC_ALPHA = 0x0302;
    private const int GL_ONE_MINUS_SRC_ALPHA = 0x0303;
    private const int GL_FUNC_ADD = 0x8006;

    private readonly GlFunctions? _gl = GlFunctions.TryLoad();
    private readonly Dictionary<object, Layer> _layers = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _unused = new();
    private readonly List<UiVertex> _quad = new(6);
    private readonly List<UiVertex> _pieces = new();
    private int _frame;
    // How much larger than it is a growing stretch is drawn: a button's breath swells it by 5 to 8 percent.
    private const float GROWTH_HEADROOM = 1.1f;

    private int _shown;
    private int _rendered;

    // The window box the picture being laid covers now: its own, or scaled about its anchor.
    private float _toX, _toY, _toWidth, _toHeight;

    /// <summary>Pictures drawn afresh since the cache was made; a still screen adds none.</summary>
    public int Renders { get; private set; }

    /// <summary>Pictures held now.</summary>
    public int Count => _layers.Count;

    /// <summary>Whether this frame's UI goes straight into a window whose pixels are the UI's own (not a smoothing
    /// target, not a scaled high-DPI window); only then are pictures used.</summary>
    public bool CanUse()
    {
        if (_gl is null || Raylib.GetRenderWidth() != Raylib.GetScreenWidth() || Raylib.GetRenderHeight() != Raylib.GetScreenHeight())
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        return _gl.GetInteger(DRAW_FRAMEBUFFER_BINDING) == 0;
    }

    /// <summary>Gets the GL's first use of a picture's states out of the way at start (drawing into one with its
    /// blending, through the fading shader too, and laying one over the window with and without blending): a software
    /// GL builds each new state's code on first use, a hitch of tens of milliseconds.</summary>
    public void Warm(Action draw, BackdropFold? fold)
    {
        if (_gl is null)
        {
            return;
        }

        var owner = new object();
        var run = new UiStillRuns.Run(0, 0, owner, 1, 0, 0, 8, 8);
        var layer = new Layer();
        Render(layer, run, draw);
        if (fold is not null)
        {
            Render(layer, run with { Signature = 2 }, () => fold.Warm(draw));
        }

        (_toX, _toY, _toWidth, _toHeight) = (0f, 0f, 8f, 8f);
        _quad.Clear();
        AddRectangle(layer, 0, 0, 8, 4);
        Lay(layer, _quad, blend: true);
        _quad.Clear();
        AddRectangle(layer, 0, 4, 8, 8);
        Lay(layer, _quad, blend: false);
        Release(layer);
        Renders = 0;
        _rendered = 0;
    }

    /// <summary>Lays the picture of <paramref name="run"/> over the window, drawing it first with <paramref name="draw"/>
    /// when it is new or changed; what covers drawn after the run hide is left out.</summary>
    public void Draw(in UiStillRuns.Run run, Action draw, OpaqueCovers covers)
    {
        if (!_layers.TryGetValue(run.Owner, out var layer))
        {
            layer = new Layer();
            _layers[run.Owner] = layer;
        }

        layer.Used = _frame;
        // A picture is redrawn when it would be enlarged, and when the stretch came to rest at a smaller scale (a card
        // that overshot as it popped in), so only what keeps scaling is laid smoothed.
        var rested = run.Scale == layer.LastScale;
        layer.LastScale = run.Scale;
        // One that grows is drawn larger than it is, so the next frames of a pulse are laid from the same picture.
        var growing = layer.Valid && layer.Signature == run.Signature && run.Scale > layer.Scale && !rested;
        if (!layer.Valid || layer.Signature != run.Signature || run.Scale > layer.Scale || (rested && run.Scale != layer.Scale)
            || (run.Scale == layer.Scale && (layer.X != run.X || layer.Y != run.Y
                || layer.Target.Texture.Width != run.Width || layer.Target.Texture.Height != run.Height)))
        {
            Render(layer, run, draw, growing ? GROWTH_HEADROOM : 1f);
        }

        if (run.Scale < layer.Scale)
        {
            CompositeScaled(layer, run, covers);
        }
        else
        {
            Smooth(layer, false);
            (_toX, _toY, _toWidth, _toHeight) = (layer.X, layer.Y, layer.Target.Texture.Width, layer.Target.Texture.Height);
            Composite(layer, run, covers);
        }
        _shown++;
    }

    /// <summary>Frees the pictures not drawn this frame: their stretch changed shape, hid, or its scene ended.</summary>
    public void EndFrame()
    {
        FrameProfiler.CountUiPictures(_shown, _rendered);
        (_shown, _rendered) = (0, 0);
        _unused.Clear();
        foreach (var (owner, layer) in _layers)
        {
            if (layer.Used != _frame)
            {
                _unused.Add(owner);
            }
        }

        foreach (var owner in _unused)
        {
            Release(_layers[owner]);
            _layers.Remove(owner);
        }

        _frame++;
    }

    public void Dispose()
    {
        foreach (var layer in _layers.Values)
        {
            Release(layer);
        }

        _layers.Clear();
    }

    // Drawn at the stretch's size times headroom about its anchor.
    private void Render(Layer layer, in UiStillRuns.Run run, Action draw, float headroom = 1f)
    {
        var (x, y, width, height) = (run.X, run.Y, run.Width, run.Height);
        if (headroom != 1f)
        {
            x = (int)MathF.Floor(run.Anchor.X + (run.X - run.Anchor.X) * headroom);
            y = (int)MathF.Floor(run.Anchor.Y + (run.Y - run.Anchor.Y) * headroom);
            width = (int)MathF.Ceiling(run.Anchor.X + (run.X + run.Width - run.Anchor.X) * headroom) - x;
            height = (int)MathF.Ceiling(run.Anchor.Y + (run.Y + run.Height - run.Anchor.Y) * headroom) - y;
        }

        if (!layer.Valid || layer.Target.Texture.Width != width || layer.Target.Texture.Height != height)
        {
            Release(layer);
            layer.Target = WindowLayoutTarget.Create(_gl, width, height, out layer.Own);
            Raylib.SetTextureFilter(layer.Target.Texture, Raylib_cs.TextureFilter.Point);
            Raylib.SetTextureWrap(layer.Target.Texture, Raylib_cs.TextureWrap.Clamp);
            layer.Smooth = false;
        }

        WindowLayoutTarget.BeginUpsideDown(layer.Target, nudgeEdges: true);
        try
        {
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Rlgl.DisableBackfaceCulling();
            // Colour blends as in the window; alpha adds up as coverage, which leaves the colour premultiplied.
            Rlgl.SetBlendFactorsSeparate(GL_SRC_ALPHA, GL_ONE_MINUS_SRC_ALPHA, GL_ONE, GL_ONE_MINUS_SRC_ALPHA, GL_FUNC_ADD, GL_FUNC_ADD);
            Rlgl.SetBlendMode(BlendMode.CustomSeparate);
            Rlgl.PushMatrix();
            Rlgl.Translatef(-x, -y, 0f);
            if (headroom != 1f)
            {
                Rlgl.Translatef(run.Anchor.X, run.Anchor.Y, 0f);
                Rlgl.Scalef(headroom, headroom, 1f);
                Rlgl.Translatef(-run.Anchor.X, -run.Anchor.Y, 0f);
            }

            draw();
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
        finally
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Raylib.EndTextureMode();
            Rlgl.DisableBackfaceCulling();
        }

        layer.Signature = run.Signature;
        layer.Anchor = run.Anchor;
        layer.Scale = run.Scale * headroom;
        layer.X = x;
        layer.Y = y;
        layer.Valid = true;
        Renders++;
        _rendered++;
    }

    // A stretch that only shrank about its anchor since its picture was drawn (a pulse past its largest size) is the
    // picture scaled: smoothed, and blended whole, since its pixels no longer land on the window's.
    private void CompositeScaled(Layer layer, in UiStillRuns.Run run, OpaqueCovers covers)
    {
        var k = run.Scale / layer.Scale;
        _toX = run.Anchor.X + (layer.X - layer.Anchor.X) * k;
        _toY = run.Anchor.Y + (layer.Y - layer.Anchor.Y) * k;
        _toWidth = layer.Target.Texture.Width * k;
        _toHeight = layer.Target.Texture.Height * k;
        Smooth(layer, true);
        _quad.Clear();
        AddRectangle(layer, _toX, _toY, _toX + _toWidth, _toY + _toHeight);
        if (covers.Count > 0 && covers.Cut(_quad, run.Last, _pieces))
        {
            Lay(layer, _pieces, blend: true);
            return;
        }

        Lay(layer, _quad, blend: true);
    }

    private static void Smooth(Layer layer, bool smooth)
    {
        if (layer.Smooth != smooth)
        {
            Raylib.SetTextureFilter(layer.Target.Texture, smooth ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Point);
            layer.Smooth = smooth;
        }
    }

    private void Composite(Layer layer, in UiStillRuns.Run run, OpaqueCovers covers)
    {
        _quad.Clear();
        AddRectangle(layer, layer.X, layer.Y, layer.X + layer.Target.Texture.Width, layer.Y + layer.Target.Texture.Height);
        if (covers.Count > 0 && covers.Cut(_quad, run.Last, _pieces))
        {
            Lay(layer, _pieces, blend: true);
            return;
        }

        // What an opaque face inside the stretch paints stays opaque whatever is drawn over it, so that part of the
        // picture is copied into the window as it stands, which a software GL does for far less than blending it.
        if (!TryOpaqueMiddle(layer, run, covers, out var x0, out var y0, out var x1, out var y1))
        {
            Lay(layer, _quad, blend: true);
            return;
        }

        int left = layer.X, top = layer.Y, right = layer.X + layer.Target.Texture.Width, bottom = layer.Y + layer.Target.Texture.Height;
        _quad.Clear();
        AddRectangle(layer, left, top, right, y0);
        AddRectangle(layer, left, y1, right, bottom);
        AddRectangle(layer, left, y0, x0, y1);
        AddRectangle(layer, x1, y0, right, y1);
        Lay(layer, _quad, blend: true);
        Rlgl.DrawRenderBatchActive();
        _gl!.BindFramebuffer(GlFunctions.READ_FRAMEBUFFER, layer.Target.Id);
        _gl.BindFramebuffer(GlFunctions.DRAW_FRAMEBUFFER, 0);
        _gl.BlitColorFlipped(x0 - layer.X, y0 - layer.Y, x1 - x0, y1 - y0, x0, Raylib.GetScreenHeight() - y1);
        _gl.BindFramebuffer(GlFunctions.FRAMEBUFFER, 0);
    }

    // The largest opaque cover drawn inside the stretch, shrunk to the whole pixels it fills.
    private static bool TryOpaqueMiddle(Layer layer, in UiStillRuns.Run run, OpaqueCovers covers, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        if (!covers.TryLargestAmong(run.First, run.Last, out var min, out var max))
        {
            return false;
        }

        x0 = Math.Max(layer.X, (int)MathF.Ceiling(min.X));
        y0 = Math.Max(layer.Y, (int)MathF.Ceiling(min.Y));
        x1 = Math.Min(layer.X + layer.Target.Texture.Width, (int)MathF.Floor(max.X));
        y1 = Math.Min(layer.Y + layer.Target.Texture.Height, (int)MathF.Floor(max.Y));
        return x1 > x0 && y1 > y0;
    }

    // Two triangles of the window box, with the picture's coordinates there; its rows are upside down.
    private void AddRectangle(Layer layer, float x0, float y0, float x1, float y1)
    {
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        UiVertex At(float x, float y) => new(new(x, y), new((x - _toX) / _toWidth, (y - _toY) / _toHeight));
        var topLeft = At(x0, y0);
        var bottomRight = At(x1, y1);
        _quad.Add(topLeft);
        _quad.Add(At(x0, y1));
        _quad.Add(bottomRight);
        _quad.Add(topLeft);
        _quad.Add(bottomRight);
        _quad.Add(At(x1, y0));
    }

    private static void Lay(Layer layer, IReadOnlyList<UiVertex> vertices, bool blend)
    {
        if (vertices.Count < 3)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (blend)
        {
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        }
        else
        {
            Rlgl.DisableColorBlend();
        }

        Rlgl.SetTexture(layer.Target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        for (var i = 0; i + 2 < vertices.Count; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Corner(vertices[i]);
            Corner(vertices[i + 1]);
            Corner(vertices[i + 2]);
            Corner(vertices[i + 2]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (blend)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
        else
        {
            Rlgl.EnableColorBlend();
        }
    }

    private static void Corner(in UiVertex v)
    {
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void Release(Layer layer)
    {
        if (layer.Valid || layer.Target.Id != 0)
        {
            WindowLayoutTarget.Release(_gl, layer.Target, layer.Own);
        }

        layer.Target = default;
        layer.Valid = false;
    }

    private sealed class Layer
    {
        public RenderTexture2D Target;
        public bool Own;
        public ulong Signature;
        public int X;
        public int Y;
        public int Used;
        public bool Valid;
        public bool Smooth;
        public System.Numerics.Vector2 Anchor;
        public float Scale;
        public float LastScale;
    }
}
