using Engine;

namespace Art;

/// <summary>The start platform's material for each normal background picture, in the same order as <see cref="BackgroundPictures.Normal"/>.</summary>
public static class PlatformLooks
{
    /// <summary>Deep tones of each picture's own colour, dark enough for the tower's first blocks to stand out against.</summary>
    public static List<Material> CreateMaterials() =>
    [
        new("Lagoon Platform", Color.FromHex("#165A6B")) { Glossiness = 0.35f },
        new("Dusk Platform", Color.FromHex("#3F2A78")) { Glossiness = 0.35f },
        new("Ember Platform", Color.FromHex("#7A1D33")) { Glossiness = 0.35f },
    ];
}
