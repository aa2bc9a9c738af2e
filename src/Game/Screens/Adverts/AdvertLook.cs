/*
 * Pairs each advert's wording and colours with a function that paints its product from layered
 * distance shapes. Positions and sizes are fractions of the square picture, with y growing
 * downwards: the kart's wheels sit at 0.7, below the driver's head at 0.37. Paint lays the layers
 * in the order given, so highlights and details must follow the shapes they sit on. AdvertOverlay
 * picks looks through At with a seeded Random, and full-screen adverts and banner fills draw from
 * that same sequence. Card sprites are keyed by Name, so two looks sharing a Name would share one
 * card.
 */
using Engine;
using Engine.UI;
using static Screens.Adverts.AdvertPictures;

namespace Screens.Adverts;

/// <summary>
/// One made-up advert the simulated network serves: the product's picture, its headline, a line under it, the call to
/// action and the card's colours. Each full-screen advert and the banner take one of <see cref="All"/>.
/// </summary>
public sealed record AdvertLook(string Name, string Headline, string Tagline, string CallToAction, Color Top, Color Bottom, Color Action,
    Func<Sprite> Picture)
{
    /// <summary>
    /// Paint multiplies a layer's coverage by this alpha, so a fully covered pixel adds 0.7 white.
    /// The sparkles and speed lines lie clear of the other shapes, which leaves their pixels at
    /// alpha 0.7 and lets 30% of whatever is behind the picture show through.
    /// </summary>
    private static readonly Color _shine = Color.White.WithAlpha(0.7f);
    /// <summary>
    /// Dark tone for the kart's visor and tyres and the castle's flagpole. Its place among the
    /// layers matters: the visor comes after the white head and the tyres before their pale hubs,
    /// while the flagpole is painted first so that the middle roof covers its foot.
    /// </summary>
    private static readonly Color _ink = Color.FromHex("#2B2D42");

    /// <summary>
    /// Order and count are part of the behaviour: a pick is an index into this list, so adding,
    /// removing or moving an entry changes which adverts a given simulation seed shows. At needs at
    /// least one entry, as it takes the remainder by Count; with four, index 5 gives TurboKart, and
    /// -1 becomes 4294967295 as a uint, whose remainder 3 gives CosyCastles. The last argument of
    /// each entry is the painting method itself, not its result, so building the list paints
    /// nothing; the work waits until ProductPicture calls it.
    /// </summary>
    public static IReadOnlyList<AdvertLook> All { get; } =
    [
        new("GemGarden", "GEM GARDEN", "Match gems, grow your garden!", "PLAY NOW",
            Color.FromHex("#1FB5C9"), Color.FromHex("#163C8C"), Color.FromHex("#FFD23F"), Gems),
        new("TurboKart", "TURBO KART", "Drift through 50 tracks for free", "INSTALL",
            Color.FromHex("#FF9A3D"), Color.FromHex("#C2185B"), Color.FromHex("#3DDC84"), Kart),
        new("FizzPop", "FIZZ POP", "New berry flavour. Ice cold.", "ORDER NOW",
            Color.FromHex("#FF7AB0"), Color.FromHex("#5530C9"), Color.FromHex("#FFFFFF"), Can),
        new("CosyCastles", "COSY CASTLES", "Build the kingdom of your dreams", "PLAY FREE",
            Color.FromHex("#7FD3FF"), Color.FromHex("#1FA35C"), Color.FromHex("#FF4F8B"), Castle),
    ];

    /// <summary>The banner's one line.</summary>
    public string BannerLine => Headline + "  ·  " + Tagline;

    // Three gems and two sparkles.
    private static Sprite Gems() => Paint("Gems",
        new Layer(p => Diamond(p, 0.3f, 0.6f, 0.17f, 0.24f), Color.FromHex("#FF3B5C")),
        new Layer(p => Diamond(p, 0.3f, 0.55f, 0.07f, 0.1f), Color.FromHex("#FF9AAE")),
        new Layer(p => Diamond(p, 0.7f, 0.6f, 0.17f, 0.24f), Color.FromHex("#7C4DFF")),
        new Layer(p => Diamond(p, 0.7f, 0.55f, 0.07f, 0.1f), Color.FromHex("#C3AEFF")),
        new Layer(p => Diamond(p, 0.5f, 0.45f, 0.2f, 0.3f), Color.FromHex("#3DDC84")),
        new Layer(p => Diamond(p, 0.5f, 0.38f, 0.08f, 0.12f), Color.FromHex("#B6F5D2")),
        new Layer(p => Union(Diamond(p, 0.16f, 0.22f, 0.03f, 0.08f), Diamond(p, 0.16f, 0.22f, 0.08f, 0.03f)), _shine),
        new Layer(p => Union(Diamond(p, 0.84f, 0.3f, 0.025f, 0.065f), Diamond(p, 0.84f, 0.3f, 0.065f, 0.025f)), _shine));

    // A go-kart from the side, with speed lines behind it.
    private static Sprite Kart() => Paint("Kart",
        new Layer(p => Union(Segment(p, new(0.04f, 0.46f), new(0.2f, 0.46f), 0.014f), Segment(p, new(0.02f, 0.56f), new(0.16f, 0.56f), 0.014f),
            Segment(p, new(0.06f, 0.66f), new(0.18f, 0.66f), 0.014f)), _shine),
        new Layer(p => Box(p, 0.55f, 0.6f, 0.33f, 0.09f, 0.07f), Color.FromHex("#FF3B5C")),
        new Layer(p => Box(p, 0.47f, 0.49f, 0.14f, 0.07f, 0.05f), Color.FromHex("#FF3B5C")),
        new Layer(p => Box(p, 0.84f, 0.56f, 0.05f, 0.03f, 0.02f), Color.FromHex("#FFD23F")),
        new Layer(p => Circle(p, 0.5f, 0.37f, 0.075f), Color.FromHex("#FFFFFF")),
        new Layer(p => Box(p, 0.5f, 0.36f, 0.08f, 0.025f, 0.02f), _ink),
        new Layer(p => Union(Circle(p, 0.32f, 0.7f, 0.1f), Circle(p, 0.76f, 0.7f, 0.1f)), _ink),
        new Layer(p => Union(Circle(p, 0.32f, 0.7f, 0.04f), Circle(p, 0.76f, 0.7f, 0.04f)), Color.FromHex("#C9CCE6")));

    // A soda can in bubbles.
    private static Sprite Can() => Paint("Can",
        new Layer(p => Union(Circle(p, 0.22f, 0.3f, 0.05f), Circle(p, 0.8f, 0.22f, 0.035f), Circle(p, 0.78f, 0.7f, 0.06f),
            Circle(p, 0.2f, 0.72f, 0.03f), Circle(p, 0.86f, 0.46f, 0.025f)), Color.White.WithAlpha(0.55f)),
        new Layer(p => Box(p, 0.5f, 0.52f, 0.2f, 0.36f, 0.06f), Color.FromHex("#C9CCE6")),
        new Layer(p => Box(p, 0.5f, 0.53f, 0.2f, 0.3f, 0.03f), Color.FromHex("#FF4F8B")),
        new Layer(p => Box(p, 0.5f, 0.53f, 0.2f, 0.07f), Color.FromHex("#FFFFFF")),
        new Layer(p => Circle(p, 0.5f, 0.53f, 0.05f), Color.FromHex("#7C4DFF")),
        new Layer(p => Box(p, 0.38f, 0.5f, 0.025f, 0.26f, 0.025f), Color.White.WithAlpha(0.35f)),
        new Layer(p => Box(p, 0.5f, 0.17f, 0.1f, 0.015f, 0.015f), Color.FromHex("#6B6F8A")));

    // A castle with two towers and a flag.
    private static Sprite Castle() => Paint("Castle",
        new Layer(p => Segment(p, new(0.5f, 0.14f), new(0.5f, 0.34f), 0.008f), _ink),
        new Layer(p => Triangle(p, new(0.5f, 0.14f), new(0.64f, 0.18f), new(0.5f, 0.23f)), Color.FromHex("#FF4F8B")),
        new Layer(p => Union(Box(p, 0.5f, 0.62f, 0.3f, 0.2f), Box(p, 0.5f, 0.45f, 0.12f, 0.12f),
            Box(p, 0.24f, 0.56f, 0.09f, 0.26f), Box(p, 0.76f, 0.56f, 0.09f, 0.26f)), Color.FromHex("#E8E4F5")),
        new Layer(p => Union(Triangle(p, new(0.13f, 0.31f), new(0.24f, 0.12f), new(0.35f, 0.31f)),
            Triangle(p, new(0.65f, 0.31f), new(0.76f, 0.12f), new(0.87f, 0.31f)),
            Triangle(p, new(0.36f, 0.34f), new(0.5f, 0.2f), new(0.64f, 0.34f))), Color.FromHex("#7C4DFF")),
        new Layer(p => Union(Box(p, 0.5f, 0.74f, 0.07f, 0.09f, 0.06f), Box(p, 0.24f, 0.48f, 0.025f, 0.05f, 0.02f),
            Box(p, 0.76f, 0.48f, 0.025f, 0.05f, 0.02f), Box(p, 0.5f, 0.45f, 0.025f, 0.045f, 0.02f)), Color.FromHex("#5530C9")),
        new Layer(p => Box(p, 0.5f, 0.83f, 0.42f, 0.02f, 0.02f), Color.FromHex("#1FA35C")));

    /// <summary>The sprite of the product, painted on first use.</summary>
    public Sprite ProductPicture => Picture();

    /// <summary>The card behind the advert, from the look's two colours.</summary>
    public Sprite CardPicture => Card(Name, Top, Bottom);

    /// <summary>The look for the <paramref name="index"/>-th pick, wrapping around.</summary>
    public static AdvertLook At(int index) => All[(int)((uint)index % (uint)All.Count)];
}
