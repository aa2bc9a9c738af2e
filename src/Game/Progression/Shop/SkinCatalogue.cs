using Gameplay;

namespace Progression.Shop;

/// <summary>
/// What the shop sells and for how much: the skins with their prices, the random coin skin and the coins an advert pays.
/// </summary>
public static class SkinCatalogue
{
    /// <summary>A random coin skin for less than the dearer half of the page costs: a gamble that pays off
    /// later in the game, when only the expensive skins are left.</summary>
    public const uint RANDOM_SKIN_PRICE = 400;

    /// <summary>Coins for one advert: about what one early level pays, so playing stays the better deal.</summary>
    public const uint COINS_FOR_ADVERT = 100;

    /// <summary>
    /// The skins on sale. A level pays some 60 to 100 coins, so the first skins cost two or three levels and the
    /// dearest some twenty; skin 0 is the start skin and skin 1 comes free with the first won level. The advert
    /// skins cost one rewarded advert each; the seasonal skin is offered for an advert by the overlay on its tile.
    /// </summary>
    public static IReadOnlyList<SkinOffer> Offers { get; } =
    [
        new(0, SkinKind.Coins, 0),
        new(1, SkinKind.Coins, 150),
        new(2, SkinKind.Coins, 200),
        new(3, SkinKind.Coins, 250),
        new(4, SkinKind.Coins, 300),
        new(5, SkinKind.Coins, 400),
        new(6, SkinKind.Coins, 500),
        new(7, SkinKind.Coins, 600),
        new(8, SkinKind.Coins, 750),
        new(9, SkinKind.Coins, 900),
        new(10, SkinKind.Coins, 1200),
        new(11, SkinKind.Coins, 1500),
        new(12, SkinKind.Advert, 0),
        new(13, SkinKind.Advert, 0),
        new(14, SkinKind.Advert, 0),
        new(15, SkinKind.Advert, 0),
        new(16, SkinKind.Advert, 0),
        new(17, SkinKind.Advert, 0),
        // Priced as a coin skin in case the overlay is ever missing; the overlay keeps it advert-only.
        new((uint)Constants.HALLOWWEN_SKIN_ID, SkinKind.Seasonal, 1000),
    ];
}

/// <summary>How a skin is obtained in the shop.</summary>
public enum SkinKind
{
    Coins,
    Advert,
    Seasonal,
}

/// <summary>One skin on sale: its id, how it is obtained and its price in coins (for coin skins).</summary>
public sealed record SkinOffer(uint Id, SkinKind Kind, uint Price);
