/*
 * Plays the shop of the main scene through clicks and taps and checks purchases, the worn skin,
 * the tiles and the background. Each test prepares the player record when starting a MainSceneRig,
 * opens the shop with its button and then compares PlayerData with what is shown. The ball's
 * material name stands for the look being worn, and the Shown helper looks at the named child
 * objects of a tile.
 */
using System.Numerics;
using Engine;
using Game.Tests.Scenes;
using Gameplay;
using Progression;
using Progression.Shop;
using Vendors.AppMetrica;

namespace Game.Tests.Progression.Shop;

/// <summary>The shop of the real main scene, played with the pointer.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class ShopScreenTests
{
    /// <summary>
    /// Clears the static active button, which would otherwise carry over from a scene of an earlier
    /// test.
    /// </summary>
    public ShopScreenTests() => SkinButton.ResetActive();

    /// <summary>
    /// The two cases sit on either side of the price of 200: with 200 coins the purchase leaves 0,
    /// with 199 nothing changes and the price stays visible.
    /// </summary>
    [Theory]
    [InlineData(200u, true)]
    [InlineData(199u, false)]
    public void A_coin_skin_is_bought_with_exactly_its_price_and_worn_at_once(uint coins, bool bought)
    {
        using var rig = MainSceneRig.Start(player => player.Coins = coins);
        rig.Click("ShopButton");

        rig.Click("SkinButton2");

        var player = PlayerData.Instance;
        Assert.Equal(bought ? 0u : coins, player.Coins);
        Assert.Equal(bought, player.UnlockedSkins[2]);
        Assert.Equal(bought ? 2u : 0u, player.CurrentSkin);
        Assert.Equal(bought ? "Candy Skin" : "Classic Skin", BallMaterial(rig));
        Assert.Equal(bought, Shown(rig, "SkinButton2", "Selection"));
        Assert.Equal(!bought, Shown(rig, "SkinButton2", "Price"));
        Assert.Equal(player.Coins.ToString(), rig.Component<Engine.UI.Text>("Coins Text").Content);
        var purchases = AppMetrica.Events.Where(e => e.Name == "skin bought").ToList();
        // The count has to be checked separately, because Assert.All passes on an empty list.
        Assert.Equal(bought ? 1 : 0, purchases.Count);
        Assert.All(purchases, e => Assert.Equal("coin skin acquired id = 2", e.Parameters!["placement"]));
    }

    /// <summary>
    /// The tile's rectangle is larger than its round clickable area. A tap in the corner still
    /// counts as seeing the tile and hides its marker, but must not spend coins.
    /// </summary>
    [Fact]
    public void A_tap_on_a_tiles_corner_outside_its_circle_only_hides_the_new_marker()
    {
        using var rig = MainSceneRig.Start(player =>
        {
            player.Coins = 1000;
            player.ShouldShowNewShopIndicator = true;
        });
        rig.Click("ShopButton");
        Assert.True(Shown(rig, "SkinButton1", "New Marker"));
        var tile = rig.Host.ScreenRectOf("SkinButton1")!.Value;

        // Four pixels in from the rectangle's corner is inside the rectangle but outside the
        // circle.
        rig.Host.Tap(new Vector2(tile.X + 4f, tile.Y + 4f));

        Assert.False(Shown(rig, "SkinButton1", "New Marker"));
        Assert.Equal((1000u, false, 0u), (PlayerData.Instance.Coins, PlayerData.Instance.UnlockedSkins[1], PlayerData.Instance.CurrentSkin));

        rig.Click("SkinButton1");
        // The same tile does sell when hit properly: 1000 less the price of 150 leaves 850.
        Assert.Equal((850u, true, 1u), (PlayerData.Instance.Coins, PlayerData.Instance.UnlockedSkins[1], PlayerData.Instance.CurrentSkin));
    }

    /// <summary>
    /// Ids 0 to 11 are the coin skins. With all but 7 unlocked the random pick has one possible
    /// result, and its cost of 400 uses up the whole balance.
    /// </summary>
    [Fact]
    public void With_one_coin_skin_left_the_random_button_unlocks_exactly_that_one_and_goes()
    {
        using var rig = MainSceneRig.Start(player =>
        {
            player.Coins = 400;
            foreach (var id in Enumerable.Range(0, 12).Where(id => id != 7))
            {
                player.UnlockSkin((uint)id);
            }
        });
        rig.Click("ShopButton");

        rig.Click("UnlockRandomSkinButton");

        var player = PlayerData.Instance;
        Assert.Equal((0u, true, 7u), (player.Coins, player.UnlockedSkins[7], player.CurrentSkin));
        Assert.Equal("Marble Skin", BallMaterial(rig));
        Assert.False(rig.IsShown("UnlockRandomSkinButton"));
        Assert.Contains(AppMetrica.Events, e => e.Name == "shop get new skin for coins" && e.Parameters is null);

        // Gone for good: it stays away when the shop opens again.
        rig.Click("ShopBackButton");
        rig.Click("ShopButton");
        Assert.False(rig.IsShown("UnlockRandomSkinButton"));
    }

    [Fact]
    public void The_seasonal_skin_brings_its_background_and_any_other_skin_takes_it_away()
    {
        using var rig = MainSceneRig.Start(player =>
        {
            player.UnlockSkin(3);
            player.UnlockSkin((uint)Constants.HALLOWWEN_SKIN_ID);
            player.CurrentSkin = 3;
        });
        var sky = rig.Runtime.FindObjectOfType<SkyGradient>()!;
        var dressing = rig.Runtime.FindObjectOfType<UIGeneration>()!;
        // Taken while skin 3 is worn, before any change, to compare with later.
        var usual = sky.Texture;
        Assert.Equal("Polka Skin", BallMaterial(rig));
        // If both pictures were the same object, the background checks below would prove nothing.
        Assert.NotSame(dressing.HalloweenImage, usual);

        rig.Click("ShopButton");
        rig.Click("ShopNextPageButton");
        rig.Click("SkinButton18");
        Assert.Same(dressing.HalloweenImage, sky.Texture);
        Assert.Equal("Eyeball Skin", BallMaterial(rig));

        // Tapping the tile of the skin already worn must not switch the background back.
        rig.Click("SkinButton18");
        Assert.Same(dressing.HalloweenImage, sky.Texture);

        rig.Click("ShopPreviousPageButton");
        rig.Click("SkinButton3");
        Assert.Same(usual, sky.Texture);
        Assert.Equal(3u, PlayerData.Instance.CurrentSkin);

        // An id without a look changes nothing.
        rig.Ball.GetComponent<SkinManager>()!.SetSkin(40);
        Assert.Equal((3u, "Polka Skin"), (PlayerData.Instance.CurrentSkin, BallMaterial(rig)));
    }

    /// <summary>
    /// True only if the child exists and is visible along with all its parents, so a tile on a page
    /// that is not open gives false.
    /// </summary>
    private static bool Shown(MainSceneRig rig, string tile, string part) =>
        rig.Object(tile).Transform.Find(part) is { } child && child.GameObject.ActiveInHierarchy;

    private static string BallMaterial(MainSceneRig rig) => rig.Ball.GetComponentInChildren<MeshRenderer>()!.Material!.Name;
}
