/*
 * Collects the frame's UI draw list and paints it in order, choosing for each stretch between
 * drawing its items directly and laying down a cached picture. Prepare gathers the list, lets the
 * fold pick a backdrop and records opaque covers; Draw consumes that list and calls Prepare itself
 * if nobody has. Draw asks FindStillRuns which stretches kept their signature, hands those to the
 * layer cache, which gets DrawRun to paint them, and sends other items through DrawItem. The mesh,
 * line and piece lists are scratch shared by measuring and drawing, so their contents hold only
 * until the next image or text is handled.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiImage = Engine.UI.Image;

namespace Engine.Desktop;

/// <summary>Draws every root canvas over the scene, in the UI system's draw order: images as textured triangles, texts
/// with our font; stretches that stand still are laid over the window as pictures of themselves.</summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Distance between line tops as a multiple of the font size. The last line counts only its
    /// size, so two lines at 20 pixels are 22.4 + 20 = 42.4 pixels high.
    /// </summary>
    private const float LINE_HEIGHT = 1.12f;

    /// <summary>
    /// Offsets of the outline copies, all about one unit long so the outline is equally thick on
    /// the diagonals. The number of entries also sets the pass count in FindStillRuns.
    /// </summary>
    private static readonly Vector2[] _outlineDirections =
    {
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    private readonly Runtime _runtime;
    private readonly DesktopFont _font;
    private readonly GpuTextureCache _textures;
    /// <summary>
    /// Positions in this list are what the folded index, the covers and the runs refer to, so it
    /// must not change between Prepare and the end of Draw.
    /// </summary>
    private readonly List<UiDrawItem> _items = new();
    private readonly UiMesh _mesh = new();
    /// <summary>
    /// Filled by TryLayout for one text; read it before laying out another.
    /// </summary>
    private readonly List<string> _lines = new();
    private readonly FlatSpriteRegions _flat = new();
    private readonly List<UiVertex> _pieces = new();
    private readonly UiStillRuns _stills = new();
    private readonly UiLayerCache _layers = new();
    /// <summary>
    /// Held as one delegate so that drawing runs does not allocate a new one each time.
    /// </summary>
    private readonly Action _drawRun;
    private readonly DrawSignature _hash = new();

    /// <summary>
    /// True while a collected list waits to be drawn; Draw clears it, so a list serves one frame.
    /// </summary>
    private bool _prepared;
    /// <summary>
    /// Tells DrawRun which items to paint, since the callback takes no arguments; set just before
    /// the layer cache is called.
    /// </summary>
    private UiStillRuns.Run _run;
    /// <summary>
    /// Whether the current run lies beneath the folded backdrop and so must be painted with its
    /// shade.
    /// </summary>
    private bool _runFaded;

    public UiRenderer(Runtime runtime, DesktopFont font, GpuTextureCache textures)
    {
        _runtime = runtime;
        _font = font;
        _textures = textures;
        _drawRun = DrawRun;
    }

    /// <summary>Folds a window-wide backdrop into what is drawn beneath it, when set.</summary>
    public BackdropFold? Fold { get; init; }

    /// <summary>Where this frame's UI paints opaque rectangles, found by <see cref="Prepare"/>.</summary>
    public OpaqueCovers Covers { get; init; } = new();

    /// <summary>The pictures of still stretches.</summary>
    public UiLayerCache Layers => _layers;

    /// <summary>Takes this frame's draw list before the scene is drawn, so a window-wide backdrop in it can be folded
    /// into the scene.</summary>
    public void Prepare()
    {
        _items.Clear();
        // Without a UI system the list stays empty and Draw returns early.
        _runtime.FindSystem<UiSystem>()?.CollectDrawList(_items);
        Fold?.Choose(_items, _mesh, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Must follow Choose, which settles the folded index read here; -1 matches no item.
        Covers.Collect(_items, _mesh, _flat, Fold?.FoldedIndex ?? -1);
        _prepared = true;
    }

    /// <summary>Draws into a picture once at start what the UI draws (a flat quad, letters), see <see cref="UiLayerCache.Warm"/>.</summary>
    public void WarmPictures() => _layers.Warm(() =>
    {
        Rlgl.SetTexture(_textures.White.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 128);
        // The corners run top-left, bottom-left, bottom-right, top-right, the order a quad needs
        // to come out as an 8 by 8 square.
        Corner(new UiVertex(new(0f, 0f), Vector2.Zero));
        Corner(new UiVertex(new(0f, 8f), Vector2.Zero));
        Corner(new UiVertex(new(8f, 8f), Vector2.Zero));
        Corner(new UiVertex(new(8f, 0f), Vector2.Zero));
        Rlgl.End();
        Rlgl.SetTexture(0);
        _font.Draw("Ag", Vector2.Zero, 8f, new RlColor(255, 255, 255, 200));
    }, Fold);

    public void Draw()
    {
        if (!_prepared)
        {
            Prepare();
        }

        _prepared = false;
        if (_items.Count == 0)
        {
            return;
        }

        var folded = Fold?.FoldedIndex ?? -1;
        // Runs come back in draw order and do not overlap, so a single cursor, nextRun, is enough
        // to match them against the loop below.
        var runs = FindStillRuns(folded);
        var nextRun = 0;

        // Mirrored UI scales flip triangles; the UI has no back faces to hide anyway.
        Rlgl.DrawRenderBatchActive();
        // Raylib draws queued vertices with the state in force when the batch is flushed, hence
        // the flush just before this change.
        Rlgl.DisableBackfaceCulling();
        try
        {
            // What lies beneath the folded backdrop takes its shade as it is drawn; the backdrop itself is not drawn.
            if (folded > 0)
            {
                // An index of 0 has nothing beneath it and -1 means no fold, so neither starts the
                // shading.
                Fold!.Begin();
            }

            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (i == folded)
                {
                    Fold!.End();
                    continue;
                }

                if (nextRun < runs.Count && runs[nextRun].First == i)
                {
                    // Pictures hold their colours already shaded; laying one over the window must not shade it again.
                    _run = runs[nextRun++];
                    // Items of a run share one segment, so testing its first index answers for the
                    // whole run.
                    _runFaded = folded > 0 && i < folded;
                    Fold?.End();
                    _layers.Draw(_run, _drawRun, Covers);
                    if (_runFaded)
                    {
                        Fold!.Begin();
                    }

                    // The loop's own increment then moves past the run: for items 3 to 6, i
                    // becomes 6 and the next item is 7. The folded backdrop cannot be skipped this
                    // way, because runs do not cross segments.
                    i = _run.Last;
                    continue;
                }

                DrawItem(item, i, cut: true);
            }

            // Flushes while culling is still off; left queued, mirrored triangles would be drawn
            // after it is back on and vanish.
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            // Runs on failure too, so shading, culling and the item list do not leak into the next
            // frame.
            Fold?.End();
            Rlgl.EnableBackfaceCulling();
            _items.Clear();
            _layers.EndFrame();
        }
    }

    public void Dispose() => _layers.Dispose();

    /// <summary>
    /// Graphics other than images and texts draw nothing, and FindStillRuns passes over them as
    /// well. A new kind needs a case in both places, or a run spanning it would be cached without
    /// noticing its changes.
    /// </summary>
    private void DrawItem(in UiDrawItem item, int index, bool cut)
    {
        if (item.Color.A <= 0f)
        {
            return;
        }

        switch (item.Graphic)
        {
            case UiImage image:
                DrawImage(image, item, index, cut);
                break;
            case Text text:
                DrawText(text, item);
                break;
        }
    }

    // Draws the current stretch into its picture: whole, since what covers it later is cut from the picture instead.
    private void DrawRun()
    {
        if (_runFaded)
        {
            // Draw ended the shading before calling the layer cache, so it is started again here
            // to bake the shade into the picture.
            Fold!.Begin();
        }

        for (var i = _run.First; i <= _run.Last; i++)
        {
            DrawItem(_items[i], i, cut: false);
        }

        Fold?.End();
    }

    // Each drawn item's signature and box, so the stretches that kept theirs can be drawn as pictures.
    private IReadOnlyList<UiStillRuns.Run> FindStillRuns(int folded)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (!_layers.CanUse())
        {
            // With nothing added, this returns no runs and drops the tracked items, so stillness
            // is counted from zero once pictures can be used again.
            return _stills.Finish(width, height);
        }

        var fade = Fold?.Fade ?? Vector4.Zero;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (i == folded || item.Color.A <= 0f)
            {
                continue;
            }

            // With the backdrop at 4, items 0 to 3 are faded and form segment 0, while 5 onwards
            // form segment 1. Without a fold everything is segment 1.
            var faded = folded > 0 && i < folded;
            var hash = _hash.Reset();
            hash.Add(item.Color.R).Add(item.Color.G).Add(item.Color.B).Add(item.Color.A);
            if (faded)
            {
                // The picture holds shaded colours, so a changing fade has to change the
                // signature.
                hash.Add(fade.X).Add(fade.Y).Add(fade.Z).Add(fade.W);
            }

            // Shapes in the item's own units about its pivot, so growing and shrinking keeps the signature.
            var anchor = item.ScreenPivot;
            // The floor keeps the divisions below finite at zero scale, and the absolute value
            // admits mirrored items. A vertex 30 pixels from the pivot at scale 1.5 and one 60
            // pixels away at scale 3 both give 20 units.
            var scale = MathF.Max(MathF.Abs(item.Scale.Y), 1e-3f);
            Vector2 min, max;
            int passes;
            switch (item.Graphic)
            {
                case UiImage image:
                    image.BuildMesh(item, _mesh);
                    var vertices = _mesh.Vertices;
                    if (vertices.Count < 3)
                    {
                        // Too few vertices for a triangle, so DrawImage would paint nothing
                        // either; this goes on to the next item.
                        continue;
                    }

                    min = new Vector2(float.MaxValue);
                    max = new Vector2(float.MinValue);
                    foreach (var v in vertices)
                    {
                        min = Vector2.Min(min, v.Position);
                        max = Vector2.Max(max, v.Position);
                        var local = (v.Position - anchor) / scale;
                        hash.Add(UiStillRuns.Quantize(local.X).GetHashCode()).Add(UiStillRuns.Quantize(local.Y).GetHashCode()).Add(v.Uv.X).Add(v.Uv.Y);
                    }

                    // Swapping the sprite or raising its version changes the signature even when
                    // the shape stays the same.
                    hash.AddIdentity(image.Sprite).Add(image.Sprite?.Version ?? 0);
                    passes = 1;
                    break;
                case Text text:
                    if (!TextBox(text, item, out min, out max))
                    {
                        continue;
                    }

                    var rect = item.ScreenRect;
                    // The rectangle goes in because its width decides the wrapping and its place
                    // the alignment. String hashes differ between processes, so the signature is
                    // only good in memory.
                    hash.Add(text.Content.GetHashCode(StringComparison.Ordinal)).Add(text.FontSize)
                        .Add(UiStillRuns.Quantize((rect.X - anchor.X) / scale).GetHashCode()).Add(UiStillRuns.Quantize((rect.Y - anchor.Y) / scale).GetHashCode())
                        .Add(UiStillRuns.Quantize(rect.Width / scale).GetHashCode()).Add(UiStillRuns.Quantize(rect.Height / scale).GetHashCode())
                        .Add((int)text.Alignment).Add(item.Rotation).Add(text.OutlineWidth);
                    // Has to match the test in DrawText, or the signature and pass count would
                    // describe something other than what is painted.
                    var outlined = text.Outline is { } outline && text.OutlineWidth > 0f;
                    if (outlined)
                    {
                        var o = text.Outline!.Value;
                        hash.Add(o.R).Add(o.G).Add(o.B).Add(o.A);
                    }

                    // Eight outline copies plus the letters make nine passes. That puts an
                    // outlined label on its own above the cost threshold of twice its area, while
                    // a plain one counts once and stays below it.
                    passes = outlined ? _outlineDirections.Length + 1 : 1;
                    break;
                default:
                    continue;
            }

            _stills.Add(i, item.Graphic, hash.Value, min, max, passes, faded ? 0 : 1, anchor, scale);
        }

        return _stills.Finish(width, height);
    }

    // The screen box a text's letters (and outline) fall in, turned with the text; false when nothing is drawn.
    private bool TextBox(Text text, in UiDrawItem item, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        // Uses the same layout as DrawText, so the box follows the lines that will really be
        // drawn.
        if (!TryLayout(text, item, out var size, out var top, out var lineHeight))
        {
            return false;
        }

        var rect = item.ScreenRect;
        var left = float.MaxValue;
        var right = float.MinValue;
        foreach (var line in _lines)
        {
            var width = _font.Measure(line, size).X;
            var x = LineX(text.Alignment, rect, width);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + width);
        }

        // Letters may reach a little past their advance and line; the outline reaches its width further.
        var margin = (text.Outline is not null ? text.OutlineWidth * item.Scale.Y : 0f) + size * 0.25f + 2f;
        // At size 20 without an outline the margin is 5 + 2 = 7 pixels on each side.
        var boxMin = new Vector2(left - margin, top - margin);
        var boxMax = new Vector2(right + margin, top + lineHeight * (_lines.Count - 1) + size + margin);
        if (item.Rotation == 0f)
        {
            (min, max) = (boxMin, boxMax);
            return true;
        }

        // Either way round: the box only has to hold the turned letters.
        var pivot = item.ScreenPivot;
        var angle = item.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(angle);
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        for (var corner = 0; corner < 4; corner++)
        {
            // Bit 0 of the corner number picks the left or right edge and bit 1 the top or bottom,
            // so 0 to 3 visit the four corners.
            var d = new Vector2((corner & 1) == 0 ? boxMin.X : boxMax.X, (corner & 2) == 0 ? boxMin.Y : boxMax.Y) - pivot;
            // Turning by the angle and by its opposite gives a box that holds the text whichever
            // direction counts as positive.
            foreach (var s in stackalloc[] { sin, -sin })
            {
                var turned = pivot + new Vector2(d.X * cos - d.Y * s, d.X * s + d.Y * cos);
                min = Vector2.Min(min, turned);
                max = Vector2.Max(max, turned);
            }
        }

        return true;
    }

    /// <summary>
    /// Returns the pixel size, the top of the first line and the line distance, and leaves the
    /// wrapped lines in the shared list. On false that list still holds an earlier text's lines.
    /// </summary>
    private bool TryLayout(Text text, in UiDrawItem item, out float size, out float top, out float lineHeight)
    {
        size = text.FontSize * item.Scale.Y;
        top = lineHeight = 0f;
        // Written as a negated comparison so that a NaN size is refused too, along with sizes
        // below one pixel and negative ones from a mirrored scale.
        if (text.Content.Length == 0 || !(size >= 1f))
        {
            return false;
        }

        var rect = item.ScreenRect;
        Layout(text.Content, size, rect.Width);
        lineHeight = size * LINE_HEIGHT;
        var blockHeight = lineHeight * (_lines.Count - 1) + size;
        // Centred, a 42.4 pixel block in a 100 pixel rectangle starts 28.8 pixels down. A block
        // taller than the rectangle overflows at the side away from its anchor, or at both when
        // centred.
        top = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Y + rect.Height - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) / 2f,
        };
        return true;
    }

    /// <summary>
    /// Takes the width of a single line, so each line is aligned by itself.
    /// </summary>
    private static float LineX(TextAnchor alignment, Rect rect, float width) => alignment switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.X + rect.Width - width,
        _ => rect.X + (rect.Width - width) / 2f,
    };

    /// <summary>
    /// Paints textured triangles first and flat ones in a second pass, so the texture changes once
    /// per image instead of at each switch between the two kinds. Runs pass cut as false to get the
    /// whole image.
    /// </summary>
    private void DrawImage(UiImage image, in UiDrawItem item, int index, bool cut)
    {
        image.BuildMesh(item, _mesh);
        IReadOnlyList<UiVertex> vertices = _mesh.Vertices;
        if (vertices.Count < 3)
        {
            return;
        }

        // What a later opaque part of the UI paints over is left out.
        if (cut && Covers.Count > 0 && Covers.Cut(vertices, index, _pieces))
        {
            vertices = _pieces;
            if (vertices.Count < 3)
            {
                // The covers hide the image entirely.
                return;
            }
        }

        // White leaves the item's colour unchanged, which gives an image without a sprite a plain
        // fill.
        var texture = image.Sprite is { } sprite ? _textures.Get(sprite) : _textures.White;
        var color = item.Color.ToRaylib();
        // Raylib's batch mixes textures well only in quad mode, so each triangle goes in as a quad with its last corner twice.
        var flatParts = 0;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 0; i + 2 < vertices.Count; i += 3)
        {
            if (image.Sprite is { } picture && _flat.TryGetFlat(picture, vertices[i], vertices[i + 1], vertices[i + 2], out _))
            {
                flatParts++;
                continue;
            }

            // Makes room for all four vertices beforehand, so a full batch is flushed between
            // quads and not inside one.
            Rlgl.CheckRenderBatchLimit(4);
            Corner(vertices[i]);
            Corner(vertices[i + 1]);
            Corner(vertices[i + 2]);
            Corner(vertices[i + 2]);
        }

        Rlgl.End();
        if (flatParts > 0)
        {
            // The flat middle of a panel goes in untextured, in the sprite's colour there.
            Rlgl.SetTexture(_textures.White.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = 0; i + 2 < vertices.Count; i += 3)
            {
                // Repeats the first pass's test on the same vertices to find the triangles it left
                // out. The sprite is set here, because flatParts only grows when there is one.
                if (!_flat.TryGetFlat(image.Sprite!, vertices[i], vertices[i + 1], vertices[i + 2], out var texel))
                {
                    continue;
                }

                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(Scale(color.R, texel.R), Scale(color.G, texel.G), Scale(color.B, texel.B), Scale(color.A, texel.A));
                Corner(vertices[i]);
                Corner(vertices[i + 1]);
                Corner(vertices[i + 2]);
                Corner(vertices[i + 2]);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Multiplies two channels as fractions of 255, rounded to nearest: 128 and 128 give 16511 /
    /// 255 = 64, and 255 leaves the other value as it is. The sum is done in int, so it does not
    /// overflow a byte.
    /// </summary>
    private static byte Scale(byte a, byte b) => (byte)((a * b + 127) / 255);

    private static void Corner(in UiVertex v)
    {
        // Must come before the vertex, which takes on the texture coordinate current at that
        // moment.
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawText(Text text, in UiDrawItem item)
    {
        if (!TryLayout(text, item, out var size, out var top, out var lineHeight))
        {
            return;
        }

        var rect = item.ScreenRect;

        var rotation = item.Rotation;
        if (rotation != 0f)
        {
            var pivot = item.ScreenPivot;
            Rlgl.PushMatrix();
            Rlgl.Translatef(pivot.X, pivot.Y, 0f);
            Rlgl.Rotatef(rotation, 0f, 0f, 1f);
            // The transform issued last acts on the vertices first: they move so the pivot is at
            // the origin, turn, then move back.
            Rlgl.Translatef(-pivot.X, -pivot.Y, 0f);
        }

        try
        {
            var color = item.Color.ToRaylib();
            RlColor? outline = text.Outline is { } o && text.OutlineWidth > 0f ? o.ToRaylib(item.Color.A) : null;
            var outlinePixels = text.OutlineWidth * item.Scale.Y;
            for (var i = 0; i < _lines.Count; i++)
            {
                var line = _lines[i];
                var width = _font.Measure(line, size).X;
                var x = LineX(text.Alignment, rect, width);
                var position = new Vector2(x, top + i * lineHeight);
                if (outline is { } outlineColor)
                {
                    foreach (var direction in _outlineDirections)
                    {
                        // All outline copies go down before the line's own letters, which then
                        // cover their middle.
                        _font.Draw(line, position + direction * outlinePixels, size, outlineColor);
                    }
                }

                _font.Draw(line, position, size, color);
            }
        }
        finally
        {
            // Pops only what was pushed, even if drawing a line throws.
            if (rotation != 0f)
            {
                Rlgl.PopMatrix();
            }
        }
    }

    // Splits at line breaks, then wraps words that would run past the rectangle, as a label does by default.
    private void Layout(string content, float size, float maxWidth)
    {
        _lines.Clear();
        if (content.IndexOf('\n') < 0)
        {
            AddParagraph(content, size, maxWidth);
            return;
        }

        // Windows line breaks are reduced first so no carriage return is left at a line's end. An
        // empty paragraph still adds a line, so "a", a blank line and "b" take three.
        foreach (var paragraph in content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            AddParagraph(paragraph, size, maxWidth);
        }
    }

    private void AddParagraph(string paragraph, float size, float maxWidth)
    {
        // A rectangle narrower than the font size is not wrapped at all, which avoids one word per
        // line. The half pixel of slack keeps rounding in the measured width from breaking a line
        // that fits.
        if (maxWidth < size || _font.Measure(paragraph, size).X <= maxWidth + 0.5f)
        {
            _lines.Add(paragraph);
            return;
        }

        var line = string.Empty;
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // A word is only pushed down when the line already holds something, so one wider than
            // the rectangle gets its own line and runs past the edge instead of being split.
            if (line.Length > 0 && _font.Measure(candidate, size).X > maxWidth + 0.5f)
            {
                _lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }

        // The loop stores a line only when the next word overflows it, so the last one is added
        // here.
        _lines.Add(line);
    }
}
