using Art;
using Engine;
using Game.Tests.Screens;
using Progression;
using Services.Audio;
using Vendors.AppMetrica;

namespace Game.Tests.Progression.Shop;

/// <summary>The shop's advert offers, each in a small scene with an advert that is watched, refused or fails.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class RewardedShopButtonsTests : IDisposable
{
    private readonly ScreensFixture _fixture = new();
    private readonly ProbeAdsService _ads = new();

    public RewardedShopButtonsTests() => SkinButton.ResetActive();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(null)]
    public async Task The_coins_button_pays_only_for_a_watched_advert_and_always_restarts_the_game_clock(bool? advert)
    {
        GetCoinsForRewardButton button = null!;
        _fixture.Load(scene =>
        {
            var statistics = scene.CreateObject("Statistics").AddComponent<StatisticsManager>();
            button = scene.CreateObject("Coins Button").AddComponent<GetCoinsForRewardButton>();
            button.Construct(_ads, _fixture.Analytics);
            button.BonusCoins = 100;
            button.StatisticsManager = statistics;
        });
        PlayerData.Instance.Coins = 30;
        _ads.RewardedResult = advert;
        var clockDuringAdvert = -1f;
        _ads.WhileShowing = () => clockDuringAdvert = _fixture.Runtime.Time.TimeScale;

        await button.OnClick();

        Assert.Equal(0f, clockDuringAdvert);
        Assert.Equal(1f, _fixture.Runtime.Time.TimeScale);
        Assert.Equal(advert == true ? 130u : 30u, PlayerData.Instance.Coins);
        Assert.Equal(advert == true ? ["rewarded started", "rewarded complete"] : ["rewarded started"], _fixture.AppMetricaNames());
        Assert.Equal(advert == true ? ["rewarded/started", "rewarded/complete"] : ["rewarded/started"], _fixture.AnalyticsNames());
        Assert.All(AppMetrica.Events, e => Assert.Equal("extra coins for skin", e.Parameters!["placement"]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_overlay_unlocks_its_skin_for_a_watched_advert_without_selecting_it(bool watched)
    {
        CoinSkinButton covered = null!;
        AdButton overlay = null!;
        AudioSource source = null!;
        _fixture.Load(scene =>
        {
            var shop = Shop(scene, out _);
            var soundObject = scene.CreateObject("Sound", shop.Transform);
            source = soundObject.AddComponent<AudioSource>();
            var sound = soundObject.AddComponent<SoundManager>();
            var tile = scene.CreateObject("Seasonal Tile", shop.Transform);
            covered = tile.AddComponent<CoinSkinButton>();
            covered.Assign(18, "halloween");
            covered.SkinCost = 1000;
            overlay = scene.CreateObject("Overlay", tile.Transform).AddComponent<AdButton>();
            overlay.SkinButton = covered;
            overlay.SoundManager = sound;
            overlay.Construct(_ads, _fixture.Analytics);
            shop.SetActive(true);
        });
        _fixture.Host.Step();
        Assert.False(covered.Enabled);
        _ads.RewardedResult = watched;
        var volumeDuringAdvert = -1f;
        _ads.WhileShowing = () => volumeDuringAdvert = source.Volume;

        await overlay.OnClicked();

        Assert.Equal((0f, 1f), (volumeDuringAdvert, source.Volume));
        Assert.Equal(watched, PlayerData.Instance.UnlockedSkins[18]);
        Assert.Equal(0u, PlayerData.Instance.CurrentSkin);
        Assert.Equal(!watched, overlay.GameObject.ActiveSelf);
        Assert.Equal(watched, covered.Enabled);
        Assert.Equal(watched ? ["rewarded started", "rewarded complete"] : ["rewarded started"], _fixture.AppMetricaNames());
        Assert.All(_fixture.Analytics.Events, e => Assert.Equal("halloween_item_chosen", e.Parameters!["placement"]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_advert_skin_is_unlocked_and_worn_after_one_watched_advert(bool watched)
    {
        AdSkinButton button = null!;
        _fixture.Load(scene =>
        {
            var shop = Shop(scene, out var skins);
            button = scene.CreateObject("Advert Tile", shop.Transform).AddComponent<AdSkinButton>();
            button.Assign(13, "lava");
            button.AdImage = scene.CreateObject("Badge", button.Transform);
            button.SkinManager = skins;
            button.Construct(_ads, _fixture.Analytics);
            shop.SetActive(true);
        });
        _ads.RewardedResult = watched;

        await button.TryGetSkin();

        Assert.Equal(watched, PlayerData.Instance.UnlockedSkins[13]);
        Assert.Equal(watched ? 13u : 0u, PlayerData.Instance.CurrentSkin);
        Assert.Equal(!watched, button.AdImage!.ActiveSelf);
        Assert.Equal(watched ? button : null, SkinButton.ActiveSkinButton);
        Assert.All(AppMetrica.Events, e => Assert.Equal("ad skin acquired id = 13", e.Parameters!["placement"]));
        Assert.Equal(watched ? 2 : 1, AppMetrica.Events.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(null)]
    public async Task The_random_advert_skin_is_one_of_the_pages_locked_advert_skins_and_the_clock_restarts(bool? advert)
    {
        UnlockRandomAdSkinButton random = null!;
        _fixture.Load(scene =>
        {
            var page = Shop(scene, out var skins);
            Tile<AdSkinButton>(page, 12, skins);
            Tile<AdSkinButton>(page, 13, skins);
            Tile<CoinSkinButton>(page, 2, skins);
            random = scene.CreateObject("Random", page.Transform).AddComponent<UnlockRandomAdSkinButton>();
            random.Construct(_ads, _fixture.Analytics);
            page.SetActive(true);
        });
        PlayerData.Instance.UnlockSkin(12);
        _ads.RewardedResult = advert;
        var clockDuringAdvert = -1f;
        _ads.WhileShowing = () => clockDuringAdvert = _fixture.Runtime.Time.TimeScale;

        await random.OnClick();

        Assert.Equal((0f, 1f), (clockDuringAdvert, _fixture.Runtime.Time.TimeScale));
        var player = PlayerData.Instance;
        Assert.Equal(advert == true, player.UnlockedSkins[13]);
        Assert.Equal(advert == true ? 13u : 0u, player.CurrentSkin);
        Assert.False(player.UnlockedSkins[2]);
        Assert.Equal(advert != true, random.GameObject.ActiveSelf);
        Assert.Empty(AppMetrica.Events);
        Assert.All(_fixture.Analytics.Events, e => Assert.Equal("unlock skin for reward", e.Parameters!["placement"]));
        Assert.Equal(advert == true ? ["rewarded/started", "rewarded/complete"] : ["rewarded/started"], _fixture.AnalyticsNames());

        void Tile<T>(GameObject page, uint id, SkinManager skins) where T : SkinButton, new()
        {
            var button = page.Scene.CreateObject("Skin " + id, page.Transform).AddComponent<T>();
            button.Assign(id, "skin" + id);
            button.SkinManager = skins;
        }
    }

    // Built switched off, as the shop screen is, so every component wakes up wired; the test switches it on.
    private static GameObject Shop(Scene scene, out SkinManager skins)
    {
        var shop = scene.CreateObject("Shop");
        shop.SetActive(false);
        skins = scene.CreateObject("Ball", shop.Transform).AddComponent<SkinManager>();
        skins.Skins = SkinLooks.CreateTemplates();
        return shop;
    }
}
