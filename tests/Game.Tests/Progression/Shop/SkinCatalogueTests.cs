/*
 * Checks that the catalogue's offers and the looks in SkinLooks cover the same ids, and that no
 * two looks have the same coarse picture.
 */
using Art;
using Gameplay;
using Progression.Shop;

namespace Game.Tests.Progression.Shop;

public sealed class SkinCatalogueTests
{
    [Fact]
    public void Every_skin_id_from_0_to_18_is_on_sale_once_with_a_look_of_its_own()
    {
        var offers = SkinCatalogue.Offers;
        // One ordered comparison rules out gaps, duplicates and wrong order, which also makes
        // indexing by id valid below.
        Assert.Equal(Enumerable.Range(0, SkinLooks.SKIN_COUNT).Select(id => (uint)id), offers.Select(o => o.Id));
        Assert.Equal(SkinKind.Seasonal, offers[Constants.HALLOWWEN_SKIN_ID].Kind);
        Assert.All(offers.Where(o => o.Kind == SkinKind.Coins).Skip(1), o => Assert.InRange(o.Price, 100u, 2000u));

        var templates = SkinLooks.CreateTemplates();
        Assert.Equal(SkinLooks.SKIN_COUNT, templates.Count);
        // Told apart by a coarse grid of the picture: two looks with the same grid would look alike on the ball.
        var fingerprints = templates.Select(t => Fingerprint(t.Material.Texture!)).ToList();
        Assert.Equal(fingerprints.Count, fingerprints.Distinct().Count());
    }

    /// <summary>
    /// Samples one pixel in each of 32 cells and cuts each channel to a coarse step: 0.6 becomes 2,
    /// 1.0 becomes 4.
    /// </summary>
    private static string Fingerprint(Engine.Texture2D texture)
    {
        var cells = new List<string>();
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                var c = texture.GetPixel(x * texture.Width / 8 + 5, y * texture.Height / 4 + 5);
                cells.Add($"{(int)(c.R * 4)}{(int)(c.G * 4)}{(int)(c.B * 4)}");
            }
        }

        return string.Join(",", cells);
    }
}
