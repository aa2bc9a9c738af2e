using System.Numerics;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiImage = Engine.UI.Image;

namespace Engine.Desktop;

/// <summary>Draws every root canvas over the scene, in the UI system's draw order: images as textured triangles, texts with our font.</summary>
internal sealed class UiRenderer : IDisposable
{
    private const float LINE_HEIGHT = 1.12f;

    private static readonly Vector2[] _outlineDirections =
    {
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    };

    private readonly Runtime _runtime;
    private readonly DesktopFont _font;
    private readonly GpuTextureCache _textures;
    private readonly List<UiDrawItem> _items = new();
    private readonly UiMesh _mesh = new();
    private readonly List<string> _lines = new();
    private readonly FlatSpriteRegions _flat = new();
    private readonly List<UiVertex> _pieces = new();

    private bool _prepared;

    public UiRenderer(Runtime runtime, DesktopFont font, GpuTextureCache textures)
    {
        _runtime = runtime;
        _font = font;
        _textures = textures;
    }

    /// <summary>Folds a window-wide backdrop into what is drawn beneath it, when set.</summary>
    public BackdropFold? Fold { get; init; }

    /// <summary>Where this frame's UI paints opaque rectangles, found by <see cref="Prepare"/>.</summary>
    public OpaqueCovers Covers { get; init; } = new();

    /// <summary>Takes this frame's draw list before the scene is drawn, so a window-wide backdrop in it can be folded
    /// into the scene.</summary>
    public void Prepare()
    {
        _items.Clear();
        _runtime.FindSystem<UiSystem>()?.CollectDrawList(_items);
        Fold?.Choose(_items, _mesh, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Covers.Collect(_items, _mesh, _flat, Fold?.FoldedIndex ?? -1);
        _prepared = true;
    }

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

        // Mirrored UI scales flip triangles; the UI has no back faces to hide anyway.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        try
        {
            // What lies beneath the folded backdrop takes its shade as it is drawn; the backdrop itself is not drawn.
            if (folded > 0)
            {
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

                if (item.Color.A <= 0f)
                {
                    continue;
                }

                switch (item.Graphic)
                {
                    case UiImage image:
                        DrawImage(image, item, i);
                        break;
                    case Text text:
                        DrawText(text, item);
                        break;
                }
            }

            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Fold?.End();
            Rlgl.EnableBackfaceCulling();
            _items.Clear();
        }
    }

    public void Dispose()
    {
    }

    private void DrawImage(UiImage image, in UiDrawItem item, int index)
    {
        image.BuildMesh(item, _mesh);
        IReadOnlyList<UiVertex> vertices = _mesh.Vertices;
        if (vertices.Count < 3)
        {
            return;
        }

        // What a later opaque part of the UI paints over is left out.
        if (Covers.Count > 0 && Covers.Cut(vertices, index, _pieces))
        {
            vertices = _pieces;
            if (vertices.Count < 3)
            {
                return;
            }
        }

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

    private static byte Scale(byte a, byte b) => (byte)((a * b + 127) / 255);

    private static void Corner(in UiVertex v)
    {
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private void DrawText(Text text, in UiDrawItem item)
    {
        if (text.Content.Length == 0)
        {
            return;
        }

        var size = text.FontSize * item.Scale.Y;
        if (!(size >= 1f))
        {
            return;
        }

        var rect = item.ScreenRect;
        Layout(text.Content, size, rect.Width);
        var lineHeight = size * LINE_HEIGHT;
        var blockHeight = lineHeight * (_lines.Count - 1) + size;
        var top = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Y + rect.Height - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) / 2f,
        };

        var rotation = item.Rotation;
        if (rotation != 0f)
        {
            var pivot = item.ScreenPivot;
            Rlgl.PushMatrix();
            Rlgl.Translatef(pivot.X, pivot.Y, 0f);
            Rlgl.Rotatef(rotation, 0f, 0f, 1f);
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
                var x = text.Alignment switch
                {
                    TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
                    TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.X + rect.Width - width,
                    _ => rect.X + (rect.Width - width) / 2f,
                };
                var position = new Vector2(x, top + i * lineHeight);
                if (outline is { } outlineColor)
                {
                    foreach (var direction in _outlineDirections)
                    {
                        _font.Draw(line, position + direction * outlinePixels, size, outlineColor);
                    }
                }

                _font.Draw(line, position, size, color);
            }
        }
        finally
        {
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

        foreach (var paragraph in content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            AddParagraph(paragraph, size, maxWidth);
        }
    }

    private void AddParagraph(string paragraph, float size, float maxWidth)
    {
        if (maxWidth < size || _font.Measure(paragraph, size).X <= maxWidth + 0.5f)
        {
            _lines.Add(paragraph);
            return;
        }

        var line = string.Empty;
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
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

        _lines.Add(line);
    }
}
