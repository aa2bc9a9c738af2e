using Engine;
using Progression.Statistics;
using Services.Ads;
using Services.Analytics;

namespace Progression.Shop;

/// <summary>Grants a fixed number of coins for a rewarded advert; the game stands still while the advert runs.</summary>
public sealed class GetCoinsForRewardButton : Component
{
    public const string PLACEMENT = "extra coins for skin";

    private IAdsService? _adsService;
    private IAnalyticsService? _analyticsService;
    private bool _advertShowing;

    /// <summary>The coins one watched advert grants.</summary>
    public uint BonusCoins { get; set; }

    /// <summary>The coin keeper.</summary>
    public StatisticsManager? StatisticsManager { get; set; }

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
    }

    /// <summary>Bound to the button's click.</summary>
    public async Task OnClick()
    {
        if (_advertShowing)
        {
            return;
        }

        _advertShowing = true;
        var time = Time;
        time.TimeScale = 0f;
        try
        {
            if (await RewardedAdverts.TryShowRewarded(_adsService, _analyticsService, new RewardedPlacement(PLACEMENT)))
            {
                // The keeper also redraws the counter; if the scene went meanwhile, the coins still reach the save.
                if (StatisticsManager is { IsDestroyed: false } coins)
                {
                    coins.AddCoins(BonusCoins);
                }
                else
                {
                    PlayerData.Instance.AddCoins(BonusCoins);
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Coins advert failed");
        }
        finally
        {
            _advertShowing = false;
            time.TimeScale = 1f;
        }
    }
}
