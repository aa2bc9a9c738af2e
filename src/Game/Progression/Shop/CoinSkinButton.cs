/*
 * Sells a skin for coins and keeps its price label in step with what the player owns. TryGetSkin
 * selects an owned skin at once; otherwise it spends the price, reports the purchase, adds a skin
 * part and selects the skin if that unlocked it. Progress lives in PlayerData, while the coins go
 * through StatisticsManager, without which nothing can be bought.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using Vendors.AppMetrica;

namespace Progression.Shop;

/// <summary>A skin sold for coins: the price shows while it is locked, one purchase unlocks and selects it.</summary>
public sealed class CoinSkinButton : SkinButton
{
    public const string BOUGHT_PLACEMENT_FORMAT = "coin skin acquired id = {0}";

    /// <summary>The price in coins.</summary>
    public uint SkinCost { get; set; }

    /// <summary>The price label's object; its child text shows the price.</summary>
    public GameObject? CostObject { get; set; }

    /// <summary>
    /// Does not unlock anything, unlike the AdSkinButton version.
    /// </summary>
    public override void ActivateSkin()
    {
        Select();
        CostObject?.SetActive(false);
    }

    public override Task TryGetSkin()
    {
        if (IsUnlocked)
        {
            ActivateSkin();
            return Task.CompletedTask;
        }

        // Spending comes last because it takes the coins: a failed earlier check must leave the
        // balance alone.
        if (!CanBeUnlocked() || StatisticsManager is not { } coins || !coins.TryToSpendCoins(SkinCost))
        {
            return Task.CompletedTask;
        }

        var placement = string.Format(CultureInfo.InvariantCulture, BOUGHT_PLACEMENT_FORMAT, SkinId);
        AnalyticsService?.TrackEvent("skin", "bought", new Dictionary<string, object> { ["placement"] = placement });
        AppMetrica.ReportEvent("skin bought", new Dictionary<string, object> { ["placement"] = placement });
        PlayerData.Instance.AddSkinPart(SkinId);
        if (IsUnlocked)
        {
            ActivateSkin();
        }

        return Task.CompletedTask;
    }

    protected override void OnBecameVisible()
    {
        if (IsCurrentSkin)
        {
            ActivateSkin();
            return;
        }

        if (!IsUnlocked)
        {
            // CostObject may be null, as on the seasonal tile.
            if (CostObject?.GetComponentInChildren<Text>(includeInactive: true) is { } price)
            {
                price.Content = SkinCost.ToString(CultureInfo.InvariantCulture);
            }

            return;
        }

        CostObject?.SetActive(false);
        Clickable = true;
    }
}
