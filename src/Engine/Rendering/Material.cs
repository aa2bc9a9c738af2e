namespace Engine;

/// <summary>
/// How a surface looks. Shared by reference: changing a material changes every renderer that uses it;
/// <see cref="Clone"/> to give one object its own look.
/// </summary>
public sealed class Material
{
    public const string COLOR_PROPERTY = "_Color";
    public const string EMISSION_COLOR_PROPERTY = "_EmissionColor";

    private float _glossiness = 0.3f;

    public Material(string name = "Material")
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public Material(string name, Color color)
        : this(name)
    {
        Color = color;
    }

    public string Name { get; set; }

    /// <summary>Base colour, multiplied with the texture and vertex colours; alpha counts when <see cref="Transparent"/>.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Light the surface gives off by itself, added after lighting.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>Strength of the specular highlight, 0 (matte) to 1 (shiny).</summary>
    public float Glossiness
    {
        get => _glossiness;
        set => _glossiness = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Texture2D? Texture { get; set; }

    /// <summary>Drawn in its plain colour, ignoring lights.</summary>
    public bool Unlit { get; set; }

    /// <summary>Alpha-blended and drawn after the opaque objects.</summary>
    public bool Transparent { get; set; }

    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>Sets a colour by its shader property name ("_Color" or "_EmissionColor").</summary>
    public void SetColor(string property, Color color)
    {
        switch (property)
        {
            case COLOR_PROPERTY:
                Color = color;
                break;
            case EMISSION_COLOR_PROPERTY:
                EmissionColor = color;
                break;
            default:
                throw new ArgumentException($"Material '{Name}' has no colour property '{property}'", nameof(property));
        }
    }

    public Color GetColor(string property) => property switch
    {
        COLOR_PROPERTY => Color,
        EMISSION_COLOR_PROPERTY => EmissionColor,
        _ => throw new ArgumentException($"Material '{Name}' has no colour property '{property}'", nameof(property)),
    };

    /// <summary>Sets the base colour from hue, saturation and value (0..1, hue wraps), keeping its alpha.</summary>
    public void SetHsv(float hue, float saturation, float value) =>
        Color = Color.HsvToRgb(hue, saturation, value) with { A = Color.A };

    public void GetHsv(out float hue, out float saturation, out float value) =>
        Color.RgbToHsv(Color, out hue, out saturation, out value);

    public override string ToString() => Name;
}
