using Engine;
using Progression.Statistics;
using Services.Ads;
using Services.Analytics;
using Vendors.AppMetrica;

namespace Progression.Shop;

/// <summary>
/// Sells a random locked skin of its shop page for a fixed price. It goes for good once nothing on its page is
/// left to unlock.
/// </summary>
public sealed class UnlockRandomSkinButton : Component
{
    private IAdsService? _adsService;
    private IAnalyticsService? _analyticsService;

    /// <summary>The price of a random skin.</summary>
    public uint CostCoins { get; set; }

    /// <summary>The coin keeper.</summary>
    public StatisticsManager? StatisticsManager { get; set; }

    /// <summary>Where the pick comes from; tests set a seeded one.</summary>
    public GameRandom Random { get; set; } = GameRandom.Shared;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
    }

    /// <summary>Bound to the button's click.</summary>
    public void OnClick()
    {
        var locked = LockedSkins();
        // Checked before paying: with nothing left to unlock, the coins would be gone for nothing.
        if (locked.Count == 0)
        {
            GameObject.SetActive(false);
            return;
        }

        if (StatisticsManager is not { } coins || !coins.TryToSpendCoins(CostCoins))
        {
            return;
        }

        _analyticsService?.TrackEvent("shop", "get new skin for coins");
        AppMetrica.ReportEvent("shop get new skin for coins");
        var chosen = locked[Random.Range(0, locked.Count)];
        chosen.ActivateSkin();
        PlayerData.Instance.UnlockSkin(chosen.SkinId);
        // The ball that now wears it is behind the shop: the player sees the pick on the card.
        SkinReveal.Show(Runtime, chosen.SkinId);
        HideWhenNoneLeft();
    }

    protected override void OnEnable() => HideWhenNoneLeft();

    /// <summary>The locked skin buttons on the active objects of this button's page, in scene order.</summary>
    private List<SkinButton> LockedSkins()
    {
        var page = Transform.Parent?.GameObject;
        if (page is null)
        {
            return [];
        }

        return page.GetComponentsInChildren<SkinButton>().Where(button => !button.IsUnlocked).ToList();
    }

    private void HideWhenNoneLeft()
    {
        if (LockedSkins().Count == 0)
        {
            GameObject.SetActive(false);
        }
    }
}
