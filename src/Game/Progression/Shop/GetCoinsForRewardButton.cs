using Engine;
using Services.Ads;
using Services.Analytics;

namespace Progression;

/// <summary>Grants a fixed number of coins for a rewarded advert; the game stands still while the advert runs.</summary>
public sealed class GetCoinsForRewardButton : Component
{
    public const string PLACEMENT = "extra coins for skin";

    private uint _bonusCoins;
    private StatisticsManager? _statisticsManager;
    private IAdsService? _adsService;
    private IAnalyticsService? _analyticsService;
    private bool _advertShowing;

    /// <summary>The coins one watched advert grants.</summary>
    public uint BonusCoins { get => _bonusCoins; set => _bonusCoins = value; }

    /// <summary>The coin keeper.</summary>
    public StatisticsManager? StatisticsManager { get => _statisticsManager; set => _statisticsManager = value; }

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
                if (_statisticsManager is { IsDestroyed: false } coins)
                {
                    coins.AddCoins(_bonusCoins);
                }
                else
                {
                    PlayerData.Instance.AddCoins(_bonusCoins);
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
