/*
 * Turns a table of looks into ball textures, visual templates and shop icons, all found by skin
 * id, which is the look's index in that table. Each look carries a paint function that maps a unit
 * direction on the ball to a colour. PaintTexture calls it for each texel, and IconPixel calls it
 * for each covered icon pixel and then adds lighting. Textures sit in Lazy fields and icons in the
 * sprite cache, so Prepare can fill both from several threads and later calls reuse them. The
 * paint functions build their patterns from the noise, cell and angle helpers at the end of the
 * class.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Progression.Shop;

namespace Art;

/// <summary>
/// The ball's looks, one per skin id. Each look paints the sphere from the surface direction, so dots stay round at
/// the poles and no pattern shows a seam; it adds a glossiness and a glow. The same painter draws the skin's shop
/// icon as a lit ball, so the icon and the ball in the game always agree. Pictures are painted once per process.
/// </summary>
public static class SkinLooks
{
    /// <summary>
    /// Nothing ties this constant to _looks, which has 19 entries and whose own length drives the
    /// loops, so a new look means changing both.
    /// </summary>
    public const int SKIN_COUNT = 19;
    public const int ICON_SIZE = 128;

    /// <summary>
    /// Twice as wide as high, so a texel spans the same angle both ways at the equator: 2π/256
    /// equals π/128.
    /// </summary>
    private const int TEXTURE_WIDTH = 256;
    private const int TEXTURE_HEIGHT = 128;

    // The icon shows the ball as the game camera sees it: from the front, looking down a little, lit by the scene's sun.
    private const float VIEW_PITCH_DEGREES = 17f;
    /// <summary>
    /// Share of the icon's half width that the ball fills: 0.9 × 64 = 57.6 pixels of radius, which
    /// leaves a margin of 6.4 pixels.
    /// </summary>
    private const float ICON_BALL_RADIUS = 0.9f;
    private const float RIM_STRENGTH = 0.22f;
    private static readonly Vector3 _toLight = Vector3.Normalize(new Vector3(0.354f, 0.743f, -0.567f));
    /// <summary>
    /// The factor 1.05 lifts red above 1, and RollOff later brings bright sums back into range.
    /// </summary>
    private static readonly Vector3 _lightColour = new Vector3(1f, 0.97f, 0.92f) * 1.05f;
    private static readonly Vector3 _skyAmbient = new(0.58f, 0.6f, 0.72f);
    private static readonly Vector3 _groundAmbient = new(0.34f, 0.3f, 0.36f);

    private static readonly Vector3[] _polkaDots = FibonacciPoints(42);

    // The middle of what the game camera sees of the ball: a face or an eye painted here looks at the player.
    private static readonly Vector3 _faceCentre = Vector3.Normalize(new Vector3(0f, 0.3f, -0.95f));

    /// <summary>
    /// The position in this table is the skin id, so inserting or reordering entries changes which
    /// look an id gets. Names must stay distinct, because Icon builds its cache key from them.
    /// </summary>
    private static readonly Look[] _looks =
    [
        new("Classic", "classic", "#FAFAFF", 0.92f, Classic),
        new("Smiley", "smiley", "#FFD23F", 0.85f, Smiley),
        new("Candy", "candy", "#FF3B5C", 0.9f, Candy),
        new("Polka", "polka", "#1FB5C9", 0.7f, Polka),
        new("Racing", "racing", "#F7F7FF", 0.75f, Racing),
        new("Sunset", "sunset", "#FF7A59", 0.8f, Sunset),
        new("Melon", "melon", "#53D769", 0.55f, Melon),
        new("Marble", "marble", "#DCE3F0", 0.95f, Marble),
        new("Hoops", "hoops", "#F0802A", 0.3f, Hoops),
        new("Tennis", "tennis", "#CFEA3A", 0.1f, Tennis),
        new("Planet", "planet", "#2E86E8", 0.45f, Planet) { Tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 23f * MathF.PI / 180f) },
        new("Gold", "gold", "#FFC83D", 1f, Gold) { Emission = Color.FromHex("#2A1A00") },
        new("Neon", "neon", "#38F6FF", 0.9f, Neon) { Emission = Color.FromHex("#120A26") },
        new("Lava", "lava", "#FF6A1F", 0.35f, Lava) { Emission = Color.FromHex("#3A0E00") },
        new("Galaxy", "galaxy", "#B45CFF", 0.85f, Galaxy) { Emission = Color.FromHex("#0A0620") },
        new("Zebra", "zebra", "#F7F7F2", 0.5f, Zebra),
        new("Camo", "camo", "#7D8A45", 0.15f, Camo),
        new("Frost", "frost", "#9FE3FF", 1f, Frost) { Emission = Color.FromHex("#0B1E2C") },
        new("Eyeball", "halloween", "#C81E2A", 0.95f, Eyeball),
    ];

    /// <summary>
    /// Must stay below _looks, since static field initialisers run in textual order and this one
    /// reads the table. Lazy's default mode lets one thread paint while others wait for the same
    /// result.
    /// </summary>
    private static readonly Lazy<Texture2D>[] _textures = _looks.Select(look => new Lazy<Texture2D>(() => PaintTexture(look))).ToArray();

    /// <summary>The skin's name as the shop shows it; an unknown id has none.</summary>
    public static string NameOf(uint id) => Find(id)?.Name ?? string.Empty;

    /// <summary>A short word for the skin, used where analytics name it.</summary>
    public static string DescriptionOf(uint id) => Find(id)?.Description ?? string.Empty;

    /// <summary>The colour that stands for the skin (its trail); white for an unknown id.</summary>
    public static Color KeyColourOf(uint id) => Find(id)?.Key ?? Color.White;

    /// <summary>One visual per skin id, 0 to <see cref="SKIN_COUNT"/> - 1, with fresh materials over the shared pictures.</summary>
    public static List<SkinTemplate> CreateTemplates()
    {
        // Painting everything in parallel first means the loop below only picks up finished
        // textures instead of painting them one after another.
        Prepare();
        var templates = new List<SkinTemplate>(_looks.Length);
        for (var id = 0; id < _looks.Length; id++)
        {
            var look = _looks[id];
            var material = new Material(look.Name + " Skin", Color.White)
            {
                Texture = _textures[id].Value,
                Glossiness = look.Glossiness,
                EmissionColor = look.Emission,
            };
            // Templates are added in table order, so the list index is the skin id. The tilt turns
            // the visual here, while the texture itself is painted untilted.
            templates.Add(new SkinTemplate("Skin " + look.Name, Mesh.Sphere, material) { Rotation = look.Tilt });
        }

        return templates;
    }

    /// <summary>The skin's ball as a lit picture for its shop button; transparent for an unknown id.</summary>
    public static Sprite Icon(uint id)
    {
        var look = Find(id);
        // Unknown ids share the key "None", so they all lead to one transparent sprite.
        var key = "SkinLooks:Icon:" + (look?.Name ?? "None");
        return Sprite.GetOrCreate(key, ICON_SIZE, ICON_SIZE, (x, y) => look is null ? Color.Clear : IconPixel(look, x, y));
    }

    /// <summary>Every skin's ball texture, painted on first use.</summary>
    public static IEnumerable<Texture2D> Textures() => _textures.Select(texture => texture.Value);

    /// <summary>Every skin's shop icon, painted on first use.</summary>
    public static IEnumerable<Sprite> Icons() => Enumerable.Range(0, _looks.Length).Select(id => Icon((uint)id));

    /// <summary>
    /// Paints every picture not painted yet, all at once on the thread pool: about a second of work on one core.
    /// Safe to call from anywhere and more than once; once everything is painted it costs next to nothing.
    /// </summary>
    public static void Prepare()
    {
        // Returns only when all ids are done. Each id touches its own texture and its own icon
        // key, so the iterations do not depend on each other.
        Parallel.For(0, _looks.Length, id =>
        {
            _ = _textures[id].Value;
            _ = Icon((uint)id);
        });
    }

    /// <summary>
    /// The range check comes before the index, so an id past the end gives null, which callers turn
    /// into an empty name, white or a clear icon.
    /// </summary>
    private static Look? Find(uint id) => id < (uint)_looks.Length ? _looks[id] : null;

    // The sphere mesh wraps u once around the vertical axis (from +x towards +z) and v from the top pole down.
    private static Texture2D PaintTexture(Look look)
    {
        var texture = Texture2D.Create(look.Name + " Skin", TEXTURE_WIDTH, TEXTURE_HEIGHT, (x, y) =>
        {
            // The half-texel offset samples texel centres and keeps the rows off the poles: row 0
            // lies at π × 0.5 / 128, about 0.012 radians from the top.
            var theta = MathF.PI * (y + 0.5f) / TEXTURE_HEIGHT;
            var phi = 2f * MathF.PI * (x + 0.5f) / TEXTURE_WIDTH;
            var ring = MathF.Sin(theta);
            var direction = new Vector3(ring * MathF.Cos(phi), MathF.Cos(theta), ring * MathF.Sin(phi));
            // Alpha is forced to 1, so whatever alpha a paint function returns has no effect on
            // the ball.
            return look.Paint(direction) with { A = 1f };
        });
        // The last column is the neighbour of the first on the sphere, so sampling has to wrap
        // there or a line could show.
        texture.Repeat = true;
        return texture;
    }

    private static Color IconPixel(Look look, int x, int y)
    {
        // Converts the pixel centre to units of the ball's radius, with the ball's edge at
        // distance 1. Column 127 gives 0.992 / 0.9, about 1.10, which is outside the ball.
        var sx = ((x + 0.5f) / ICON_SIZE * 2f - 1f) / ICON_BALL_RADIUS;
        var sy = -((y + 0.5f) / ICON_SIZE * 2f - 1f) / ICON_BALL_RADIUS;
        var r = MathF.Sqrt(sx * sx + sy * sy);
        // Softens the edge over one pixel. The scale is 57.6 pixels per radius, so r = 1 gives
        // 0.5, and half a pixel further out gives 0.
        var coverage = Math.Clamp((1f - r) * ICON_BALL_RADIUS * ICON_SIZE / 2f + 0.5f, 0f, 1f);
        if (coverage <= 0f)
        {
            return Color.Clear;
        }

        // toViewer, up and the x axis form a right-angled unit frame turned by the camera's pitch,
        // so screen offsets can be turned into world directions.
        var pitch = VIEW_PITCH_DEGREES * MathF.PI / 180f;
        var toViewer = new Vector3(0f, MathF.Sin(pitch), -MathF.Cos(pitch));
        var up = new Vector3(0f, MathF.Cos(pitch), MathF.Sin(pitch));
        // Pixels on the soft edge can have r just above 1. Capping it makes the depth 0 there
        // instead of the square root of a negative number.
        var sz = MathF.Sqrt(MathF.Max(0f, 1f - MathF.Min(r, 1f) * MathF.Min(r, 1f)));
        var normal = Vector3.Normalize(Vector3.UnitX * MathF.Min(sx, 1f) + up * MathF.Min(sy, 1f) + toViewer * sz);
        // The normal is in world space but the paint function expects the ball's own space, so the
        // tilt is undone here. Lighting below keeps using the untransformed normal, otherwise the
        // highlight would turn with the skin.
        var surface = Vector3.Transform(normal, Quaternion.Inverse(look.Tilt));
        var albedo = look.Paint(Vector3.Normalize(surface));
        var baseColour = new Vector3(albedo.R, albedo.G, albedo.B);

        // The game's lit shader, evaluated once per pixel.
        var ndl = Vector3.Dot(normal, _toLight);
        // Light wraps a little past the terminator: ndl = 0 still gives 0.15 / 1.15, about 0.13,
        // and it reaches 0 at ndl = -0.15.
        var diffuse = Math.Clamp((ndl + 0.15f) / 1.15f, 0f, 1f);
        var ambient = Vector3.Lerp(_groundAmbient, _skyAmbient, normal.Y * 0.5f + 0.5f);
        var half = Vector3.Normalize(_toLight + toViewer);
        var gloss = look.Glossiness;
        // The exponent runs from 6 at gloss 0 to 160 at gloss 1. Squaring keeps dull skins broad:
        // gloss 0.1 gives about 7.5.
        var shininess = 6f + (160f - 6f) * gloss * gloss;
        // The last factor fades the highlight out as the surface turns from the light, so none
        // appears where ndl is 0 or less.
        var specular = MathF.Pow(MathF.Max(Vector3.Dot(normal, half), 0f), shininess) * gloss * SmoothStep(0f, 0.2f, ndl);
        // Zero at the middle of the ball, rising to RIM_STRENGTH where the surface is edge-on to
        // the viewer.
        var rim = MathF.Pow(1f - MathF.Max(Vector3.Dot(normal, toViewer), 0f), 3f) * RIM_STRENGTH;
        var emission = new Vector3(look.Emission.R, look.Emission.G, look.Emission.B);
        var lit = baseColour * (ambient + _lightColour * diffuse) + _lightColour * specular * 0.6f + (_skyAmbient + _lightColour * 0.5f) * rim + emission;
        return new Color(RollOff(lit.X), RollOff(lit.Y), RollOff(lit.Z), coverage);
    }

    /// <summary>
    /// Leaves values up to 0.8 alone and bends higher ones towards 1, so highlights keep some
    /// shading. An input of 1 gives 0.8 + 0.2 × (1 - 1/e), about 0.93. The slope is 1 on both sides
    /// of the knee, so no crease shows.
    /// </summary>
    private static float RollOff(float c)
    {
        const float knee = 0.8f;
        var over = MathF.Max(c - knee, 0f);
        return MathF.Min(c, knee) + (1f - knee) * (1f - MathF.Exp(-over / (1f - knee)));
    }

    // ---- The looks ----------------------------------------------------------------------------------------------

    private static Color Classic(Vector3 d) => Color.Lerp(Hex("#FFFFFF"), Hex("#E2E6F7"), SmoothStep(0.1f, -1f, d.Y) * 0.7f);

    private static Color Smiley(Vector3 d)
    {
        var skin = Color.Lerp(Hex("#FFE45C"), Hex("#FFB52E"), SmoothStep(0.8f, -0.9f, d.Y));
        var (u, v, front) = FaceCoordinates(d);
        // A point and its mirror on the back have the same u and v, so without this exit a second
        // face would appear behind.
        if (front <= 0f)
        {
            return skin;
        }

        var eyes = MathF.Min(Vector2.Distance(new Vector2(u, v), new Vector2(-0.26f, 0.2f)), Vector2.Distance(new Vector2(u, v), new Vector2(0.26f, 0.2f)));
        // The mouth is measured from a circle of radius 0.44 around (0, 0.14). The limits on u and
        // v below keep only its lower arc, whose lowest point is at v = -0.3.
        var mouth = MathF.Abs(Vector2.Distance(new Vector2(u, v), new Vector2(0f, 0.14f)) - 0.44f);
        var smile = v < 0.02f && MathF.Abs(u) < 0.38f ? 1f - SmoothStep(0.035f, 0.05f, mouth) : 0f;
        var ink = MathF.Max(1f - SmoothStep(0.085f, 0.1f, eyes), smile);
        return Color.Lerp(skin, Hex("#3A2410"), ink);
    }

    private static Color Candy(Vector3 d)
    {
        // The phase counts whole turns: six round the ball and two from pole to pole, which slants
        // the stripes. The six must stay a whole number so both sides of the longitude jump match.
        var wave = MathF.Sin(2f * MathF.PI * (Longitude(d) / (2f * MathF.PI) * 6f + Latitude(d) / MathF.PI * 2f));
        return Color.Lerp(Hex("#FFF4F6"), Hex("#FF3B5C"), SmoothStep(-0.2f, 0.2f, wave));
    }

    private static Color Polka(Vector3 d)
    {
        // The largest dot product belongs to the smallest angle, so one Acos after the loop
        // replaces one per dot.
        var nearest = -1f;
        foreach (var dot in _polkaDots)
        {
            nearest = MathF.Max(nearest, Vector3.Dot(d, dot));
        }

        var angle = MathF.Acos(Math.Clamp(nearest, -1f, 1f));
        return Color.Lerp(Hex("#1FB5C9"), Hex("#FFFFFF"), 1f - SmoothStep(0.17f, 0.2f, angle));
    }

    private static Color Racing(Vector3 d)
    {
        // The product changes sign whenever either sine does, which gives the checks: 8 columns
        // round the ball and 4 rows from pole to pole.
        var squares = MathF.Sin(Longitude(d) * 4f) * MathF.Sin(Latitude(d) * 4f);
        return Color.Lerp(Hex("#F7F7FF"), Hex("#24263A"), SmoothStep(-0.06f, 0.06f, squares));
    }

    private static Color Sunset(Vector3 d)
    {
        // Neighbouring bands share their colour at y = 0.3 and y = -0.3, so the three blends join
        // without a step.
        var y = d.Y;
        if (y > 0.3f)
        {
            return Color.Lerp(Hex("#FF9F43"), Hex("#FFE66D"), SmoothStep(0.3f, 1f, y));
        }

        return y > -0.3f
            ? Color.Lerp(Hex("#FF4F8B"), Hex("#FF9F43"), SmoothStep(-0.3f, 0.3f, y))
            : Color.Lerp(Hex("#7C4DFF"), Hex("#FF4F8B"), SmoothStep(-1f, -0.3f, y));
    }

    private static Color Melon(Vector3 d)
    {
        var lon = Longitude(d);
        // Nine stripes run round the ball, bent by the inner sine and the noise. The longitude
        // factors 9 and 3 are whole numbers, so the pattern closes.
        var wave = MathF.Sin(lon * 9f + 0.9f * MathF.Sin(Latitude(d) * 5f + lon * 3f) + Fbm(d * 3f, 3) * 2f);
        var rind = Color.Lerp(Hex("#6BE07C"), Hex("#4CC760"), ValueNoise(d * 12f));
        return Color.Lerp(rind, Hex("#1C7436"), SmoothStep(0.05f, 0.35f, wave));
    }

    private static Color Marble(Vector3 d)
    {
        var stone = Color.Lerp(Hex("#F6F3EE"), Hex("#E1DDD6"), Fbm(d * 4f + new Vector3(3f), 3));
        // The absolute sine touches 0 along thin lines, and those become veins. The noise term
        // bends them; without it they would be regular parallel bands.
        var vein = MathF.Abs(MathF.Sin((d.X + d.Y * 0.6f) * 6f + Fbm(d * 3f, 5) * 9f));
        stone = Color.Lerp(stone, Hex("#4A5878"), (1f - SmoothStep(0f, 0.2f, vein)) * 0.9f);
        var gold = MathF.Abs(MathF.Sin((d.Z - d.Y) * 4f + Fbm(d * 4f + new Vector3(7f), 4) * 8f));
        return Color.Lerp(stone, Hex("#D4A84B"), 1f - SmoothStep(0.02f, 0.05f, gold));
    }

    private static Color Hoops(Vector3 d)
    {
        var leather = Color.Lerp(Hex("#F28A30"), Hex("#D66A1A"), ValueNoise(d * 40f) * 0.6f);
        // Distance to the nearest of four seams: the equator, the great circle at x = 0, and the
        // two smaller circles at x = ±0.74.
        var seam = MathF.Min(MathF.Min(MathF.Abs(d.Y), MathF.Abs(d.X)), MathF.Abs(MathF.Abs(d.X) - 0.74f));
        return Color.Lerp(leather, Hex("#2B1A12"), 1f - SmoothStep(0.022f, 0.036f, seam));
    }

    private static Color Tennis(Vector3 d)
    {
        var felt = Color.Lerp(Hex("#D6F048"), Hex("#B4D22A"), ValueNoise(d * 30f));
        // The seam is one closed curve that swings 0.5 radians above and below the equator twice
        // on its way round.
        var seam = MathF.Abs(Latitude(d) - 0.5f * MathF.Sin(2f * Longitude(d)));
        return Color.Lerp(felt, Hex("#F8F8EE"), 1f - SmoothStep(0.035f, 0.055f, seam));
    }

    private static Color Planet(Vector3 d)
    {
        var height = Fbm(d * 1.8f + new Vector3(11f, 5f, 2f), 5);
        Color surface;
        // Sea level is 0.52. Both branches give the same blue there, and land takes over by 0.535,
        // so the coast is narrow but not jagged.
        if (height < 0.52f)
        {
            surface = Color.Lerp(Hex("#0E3F9E"), Hex("#2E86E8"), SmoothStep(0.3f, 0.52f, height));
        }
        else
        {
            var land = Color.Lerp(Hex("#3E9E44"), Hex("#A88B4A"), SmoothStep(0.58f, 0.7f, height));
            surface = Color.Lerp(Hex("#2E86E8"), land, SmoothStep(0.52f, 0.535f, height));
        }

        // The noise shifts the ice edge by up to 0.04 either way, so the caps do not end in a
        // perfect circle. Clouds are blended afterwards and so lie over the ice too.
        var ice = SmoothStep(0.84f, 0.88f, MathF.Abs(d.Y) + (ValueNoise(d * 8f) - 0.5f) * 0.08f);
        surface = Color.Lerp(surface, Hex("#F2F6FF"), ice);
        var cloud = SmoothStep(0.56f, 0.7f, Fbm(d * 3.2f + new Vector3(31f), 4));
        return Color.Lerp(surface, Hex("#FFFFFF"), cloud * 0.85f);
    }

    private static Color Gold(Vector3 d)
    {
        var ripple = 0.5f + 0.5f * MathF.Sin(d.Y * 26f + Fbm(d * 2.5f, 4) * 7f);
        var metal = Color.Lerp(Hex("#C98B12"), Hex("#FFE27A"), ripple);
        // Only the top 15 percent of the ripple gets the pale shine, which keeps it to narrow
        // crests.
        return Color.Lerp(metal, Hex("#FFF6D0"), SmoothStep(0.85f, 1f, ripple) * 0.6f);
    }

    private static Color Neon(Vector3 d)
    {
        var lon = Longitude(d);
        var lat = Latitude(d);
        var step = MathF.PI / 6f;
        // Angle to the nearest meridian line, with lines every 30 degrees: longitude 35 gives 5.
        // The cosine accounts for meridians closing up towards the poles, so the lines keep their
        // width there.
        var alongLatitude = MathF.Abs(Fraction(lon / step + 0.5f) - 0.5f) * step * MathF.Cos(lat);
        var alongLongitude = MathF.Abs(Fraction(lat / step + 0.5f) - 0.5f) * step;
        var cyan = Glow(alongLatitude);
        var magenta = Glow(alongLongitude);
        var colour = Color.Lerp(Hex("#120E2A"), Hex("#FF3FD8"), magenta);
        return Color.Lerp(colour, Hex("#38F6FF"), cyan);

        // A solid core out to 0.018 radians with a fainter halo that starts at 0.45 and decays
        // outwards; the larger of the two wins.
        static float Glow(float distance) => MathF.Max(1f - SmoothStep(0.018f, 0.03f, distance), MathF.Exp(-distance / 0.05f) * 0.45f);
    }

    private static Color Lava(Vector3 d)
    {
        var (f1, f2, _) = Cellular(d * 3.5f);
        // Zero where two cell points are equally near, that is on the border between cells, so
        // small values trace the cracks.
        var edge = f2 - f1;
        var rock = Color.Lerp(Hex("#2A1A16"), Hex("#4A2C22"), Fbm(d * 6f, 3));
        var molten = Color.Lerp(Hex("#FF5A1F"), Hex("#FFD04A"), 1f - SmoothStep(0f, 0.06f, edge));
        return Color.Lerp(rock, molten, 1f - SmoothStep(0.03f, 0.13f, edge));
    }

    private static Color Galaxy(Vector3 d)
    {
        var space = Color.Lerp(Hex("#0A0E35"), Hex("#3B1A7A"), Fbm(d * 2.2f, 5));
        var nebula = SmoothStep(0.55f, 0.75f, Fbm(d * 3f + new Vector3(11f), 4));
        var hue = Color.Lerp(Hex("#FF4FD8"), Hex("#4FD8FF"), ValueNoise(d * 2f + new Vector3(5f)));
        space = Color.Lerp(space, hue, nebula * 0.7f);
        var (f1, _, id) = Cellular(d * 14f);
        // The id belongs to the nearest cell point, so a star is kept or dropped as a whole. About
        // 55 in 100 cells pass the test.
        var star = id > 0.45f ? 1f - SmoothStep(0.02f, 0.05f, f1) : 0f;
        return Color.Lerp(space, Hex("#FFFFFF"), star);
    }

    private static Color Zebra(Vector3 d)
    {
        // The height term makes the bands and the noise bends them. Longitude is not used, so
        // there is no jump to hide.
        var wave = MathF.Sin(d.Y * 13f + Fbm(d * 2.2f, 4) * 6f + d.X * 2f);
        return Color.Lerp(Hex("#F7F7F2"), Hex("#1C1C22"), SmoothStep(0.1f, 0.3f, wave));
    }

    private static Color Camo(Vector3 d)
    {
        var colour = Hex("#6B7A3A");
        // Each layer covers the ones before it, so the order matters. The offsets sample other
        // regions of the noise, which stops the patches from lining up.
        colour = Color.Lerp(colour, Hex("#3E4A22"), SmoothStep(0.52f, 0.56f, Fbm(d * 2.5f, 4)));
        colour = Color.Lerp(colour, Hex("#2B2218"), SmoothStep(0.56f, 0.6f, Fbm(d * 2.5f + new Vector3(17f), 4)));
        return Color.Lerp(colour, Hex("#A39A6A"), SmoothStep(0.6f, 0.64f, Fbm(d * 4f + new Vector3(31f), 3)));
    }

    private static Color Frost(Vector3 d)
    {
        var (f1, f2, id) = Cellular(d * 4f);
        // The id is constant within a cell, so each facet gets one flat tint before its centre and
        // borders are whitened.
        var facet = Color.Lerp(Hex("#8FD8FA"), Hex("#E6FAFF"), id);
        facet = Color.Lerp(facet, Hex("#FFFFFF"), SmoothStep(0.25f, 0f, f1) * 0.35f);
        return Color.Lerp(facet, Hex("#FFFFFF"), 1f - SmoothStep(0.02f, 0.05f, f2 - f1));
    }

    private static Color Eyeball(Vector3 d)
    {
        const float irisRadius = 0.5f;
        const float pupilRadius = 0.19f;
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(d, _faceCentre), -1f, 1f));

        var white = Color.Lerp(Hex("#FFFDF6"), Hex("#EED9C6"), SmoothStep(0.8f, 2.8f, angle));
        var vein = MathF.Abs(Fbm(d * 5f + new Vector3(3f), 4) - 0.5f);
        var veins = 1f - SmoothStep(0.012f, 0.03f, vein);
        // Veins start at 0.6 radians and reach full strength at 1.2, which leaves the white clear
        // right beside the iris at 0.5.
        white = Color.Lerp(white, Hex("#C81E2A"), veins * SmoothStep(0.6f, 1.2f, angle) * 0.9f);

        // Streaks round the pupil.
        var (u, v, _) = FaceCoordinates(d);
        var around = MathF.Atan2(v, u);
        // The factor 26 must be a whole number, because the angle jumps by a full turn on one
        // side.
        var streak = 0.5f + 0.5f * MathF.Sin(around * 26f + ValueNoise(d * 9f) * 5f);
        var iris = Color.Lerp(Hex("#2E8B3E"), Hex("#E8C33A"), SmoothStep(0.36f, 0.2f, angle));
        iris = Color.Lerp(iris, Hex("#1C5C2A"), streak * 0.35f);
        iris = Color.Lerp(iris, Hex("#10261A"), SmoothStep(irisRadius - 0.09f, irisRadius, angle));
        iris = Color.Lerp(iris, Hex("#050505"), 1f - SmoothStep(pupilRadius - 0.015f, pupilRadius + 0.015f, angle));
        return Color.Lerp(iris, white, SmoothStep(irisRadius - 0.012f, irisRadius + 0.012f, angle));
    }

    // ---- Helpers ------------------------------------------------------------------------------------------------

    private static Color Hex(string hex) => Color.FromHex(hex);

    /// <summary>
    /// Runs from -π to π and jumps on the -x side, so a repeating pattern has to multiply it by a
    /// whole number to stay seamless.
    /// </summary>
    private static float Longitude(Vector3 d) => MathF.Atan2(d.Z, d.X);

    /// <summary>
    /// The clamp guards against rounding that leaves Y just past 1, where Asin gives NaN.
    /// </summary>
    private static float Latitude(Vector3 d) => MathF.Asin(Math.Clamp(d.Y, -1f, 1f));

    /// <summary>Where a point lies on the side that faces the camera: across, up, and towards the camera (positive in front).</summary>
    private static (float U, float V, float Front) FaceCoordinates(Vector3 d)
    {
        // With the current face centre this is the +x axis. The cross product needs a centre that
        // is not straight up or down, or normalising it gives NaN.
        var side = Vector3.Normalize(Vector3.Cross(_faceCentre, Vector3.UnitY));
        var upward = Vector3.Cross(side, _faceCentre);
        return (Vector3.Dot(d, side), Vector3.Dot(d, upward), Vector3.Dot(d, _faceCentre));
    }

    /// <summary>
    /// Floor keeps the result in the 0 to 1 range for negative input: -0.25 gives 0.75, where the
    /// remainder operator would give -0.25.
    /// </summary>
    private static float Fraction(float x) => x - MathF.Floor(x);

    /// <summary>
    /// The edges may be given in falling order to reverse the ramp: edges 0.25 and 0 give 0 at x =
    /// 0.25 and 1 at x = 0. They must not be equal, as that divides by zero.
    /// </summary>
    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Hash(int x, int y, int z, int salt = 0)
    {
        unchecked
        {
            // The same cell and salt give the same value on each run, so the pictures are
            // repeatable. Different salts draw separate values for one cell. Overflow and negative
            // coordinates simply wrap.
            var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)z * 0xCB1AB31Fu ^ (uint)salt * 0x165667B1u;
            h ^= h >> 13;
            h *= 0x85EBCA6Bu;
            h ^= h >> 16;
            // Keeps 24 bits, which a float holds exactly, so the result is at least 0 and below 1.
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    private static float ValueNoise(Vector3 p)
    {
        // Floor comes before the cast because a cast rounds towards zero: -0.3 must fall in cell
        // -1, not cell 0.
        int x0 = (int)MathF.Floor(p.X), y0 = (int)MathF.Floor(p.Y), z0 = (int)MathF.Floor(p.Z);
        // Easing the fractions makes the slope 0 at cell faces, which hides the grid when the
        // eight corner values are blended.
        float fx = Smooth(p.X - x0), fy = Smooth(p.Y - y0), fz = Smooth(p.Z - z0);
        float Corner(int i, int j, int k) => Hash(x0 + i, y0 + j, z0 + k);
        var x00 = Lerp(Corner(0, 0, 0), Corner(1, 0, 0), fx);
        var x10 = Lerp(Corner(0, 1, 0), Corner(1, 1, 0), fx);
        var x01 = Lerp(Corner(0, 0, 1), Corner(1, 0, 1), fx);
        var x11 = Lerp(Corner(0, 1, 1), Corner(1, 1, 1), fx);
        return Lerp(Lerp(x00, x10, fy), Lerp(x01, x11, fy), fz);

        static float Smooth(float t) => t * t * (3f - 2f * t);
        static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }

    /// <summary>Layered value noise in 0..1.</summary>
    private static float Fbm(Vector3 p, int octaves)
    {
        float sum = 0f, amplitude = 0.5f, total = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += ValueNoise(p) * amplitude;
            total += amplitude;
            amplitude *= 0.5f;
            // Each octave is about twice as fine and half as strong. The odd factor and the shift
            // keep the octaves' grids from coinciding.
            p = p * 2.03f + new Vector3(17.1f, 3.7f, 9.3f);
        }

        // Dividing by the summed weights, 0.875 for three octaves, keeps the result in range
        // whatever the count. At least one octave is needed, as none would give 0 / 0.
        return sum / total;
    }

    /// <summary>Distances to the nearest and second-nearest of random points, one per unit cell, and the nearest one's value.</summary>
    private static (float F1, float F2, float Id) Cellular(Vector3 p)
    {
        int cx = (int)MathF.Floor(p.X), cy = (int)MathF.Floor(p.Y), cz = (int)MathF.Floor(p.Z);
        float f1 = float.MaxValue, f2 = float.MaxValue, id = 0f;
        // The nearest point may lie in a neighbouring cell, so all 27 cells around p are searched.
        for (var i = -1; i <= 1; i++)
        {
            for (var j = -1; j <= 1; j++)
            {
                for (var k = -1; k <= 1; k++)
                {
                    int x = cx + i, y = cy + j, z = cz + k;
                    var feature = new Vector3(x + Hash(x, y, z, 1), y + Hash(x, y, z, 2), z + Hash(x, y, z, 3));
                    var distance = Vector3.Distance(p, feature);
                    if (distance < f1)
                    {
                        // The old nearest distance must move to f2 before f1 is overwritten, or
                        // the second distance is lost.
                        f2 = f1;
                        f1 = distance;
                        id = Hash(x, y, z, 4);
                    }
                    else if (distance < f2)
                    {
                        f2 = distance;
                    }
                }
            }
        }

        return (f1, f2, id);
    }

    // Points spread evenly over the sphere, for dots that neither crowd nor leave holes.
    private static Vector3[] FibonacciPoints(int count)
    {
        var points = new Vector3[count];
        // The golden angle, about 137.5 degrees. Successive points turn by it, so they do not line
        // up in columns.
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < count; i++)
        {
            // Takes the middle of equal slices in height, which have equal area on a sphere. With
            // 42 points the first is at y = 0.988, so no point sits on a pole.
            var y = 1f - 2f * (i + 0.5f) / count;
            var ring = MathF.Sqrt(1f - y * y);
            points[i] = new Vector3(ring * MathF.Cos(golden * i), y, ring * MathF.Sin(golden * i));
        }

        return points;
    }

    /// <summary>
    /// Paint receives a unit direction in the ball's own space, before any tilt. Prepare runs looks
    /// on several threads, and the same function serves texture and icon, so it should depend only
    /// on its input.
    /// </summary>
    private sealed record Look(string Name, string Description, string KeyHex, float Glossiness, Func<Vector3, Color> Paint)
    {
        public Color Key { get; } = Color.FromHex(KeyHex);

        /// <summary>
        /// Black adds nothing to the lit colour, so looks that do not set it have no glow.
        /// </summary>
        public Color Emission { get; init; } = Color.Black;

        /// <summary>How the ball's visual is turned, e.g. the planet's tilted axis.</summary>
        public Quaternion Tilt { get; init; } = Quaternion.Identity;
    }
}
