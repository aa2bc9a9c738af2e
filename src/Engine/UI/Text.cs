namespace Engine.UI;

/// <summary>A label drawn by the host's font, in its colour, inside its rectangle.</summary>
public sealed class Text : Graphic
{
    private string _content = string.Empty;
    private float _fontSize = 14f;
    private float _outlineWidth = 2f;

    /// <summary>The text; null becomes empty. Line breaks start new lines.</summary>
    public string Content
    {
        get => _content;
        set => _content = value ?? string.Empty;
    }

    /// <summary>Glyph height in canvas units; the draw item's Scale.Y turns it into pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(FontSize), value, "Font size must be positive");
            }

            _fontSize = value;
        }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Colour of an outline around the glyphs, or null for none. Its alpha is multiplied like the text's.</summary>
    public Color? Outline { get; set; }

    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(OutlineWidth), value, "Outline width must be 0 or more");
            }

            _outlineWidth = value;
        }
    }
}
