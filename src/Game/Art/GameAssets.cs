/*
 * Ties fixed string addresses to the game's sounds and pictures: Register hands the asset system
 * one factory per reference, keyed by that reference's own Key.
 */
using Engine.Assets;

namespace Art;

/// <summary>The game's own assets by address: the procedural sounds and pictures, made on first load.</summary>
public static class GameAssets
{
    public static readonly AssetReference LoseSound = new("Sounds/Lose");
    public static readonly AssetReference ClickSound = new("Sounds/Click");
    public static readonly AssetReference MusicLoop = new("Sounds/Music");
    public static readonly AssetReference CoinPicture = new("Pictures/Coin");
    public static readonly AssetReference StarPicture = new("Pictures/Star");

    public static void Register(AssetSystem assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        // The lambda puts off reading the property, so passing it synthesises nothing; GameSounds
        // keeps the clip in a Lazy, so repeated factory calls return the same one.
        assets.Register(LoseSound.Key, () => GameSounds.Lose);
        assets.Register(ClickSound.Key, () => GameSounds.Click);
        assets.Register(MusicLoop.Key, () => GameSounds.Music);
        assets.Register(CoinPicture.Key, () => UiArt.Coin);
        assets.Register(StarPicture.Key, () => UiArt.Star);
    }
}
