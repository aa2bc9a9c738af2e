using System.Globalization;
using Engine;
using Engine.UI;
using Vendors.AppMetrica;

namespace Progression;

/// <summary>A skin sold for coins: the price shows while it is locked, one purchase unlocks and selects it.</summary>
public sealed class CoinSkinButton : SkinButton
{
    public const string BOUGHT_PLACEMENT_FORMAT = "coin skin acquired id = {0}";

    private uint _skinCost;
    private GameObject? _costObject;

    /// <summary>The price in coins.</summary>
    public uint SkinCost { get => _skinCost; set => _skinCost = value; }

    /// <summary>The price label's object; its child text shows the price.</summary>
    public GameObject? CostObject { get => _costObject; set => _costObject = value; }

    public override void ActivateSkin()
    {
        Select();
        _costObject?.SetActive(false);
    }

    public override Task TryGetSkin()
    {
        if (IsUnlocked)
        {
            ActivateSkin();
            return Task.CompletedTask;
        }

        if (!CanBeUnlocked() || StatisticsManager is not { } coins || !coins.TryToSpendCoins(_skinCost))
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
            if (_costObject?.GetComponentInChildren<Text>(includeInactive: true) is { } price)
            {
                price.Content = _skinCost.ToString(CultureInfo.InvariantCulture);
            }

            return;
        }

        _costObject?.SetActive(false);
        Clickable = true;
    }
}
