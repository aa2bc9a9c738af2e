using Engine;
using Gameplay;
using Progression.Statistics;
using Scenes.Main;
using Services.Ads;
using Services.Analytics;

namespace Screens.Restart;

/// <summary>
/// The restart screen's continue offer: a watched rewarded advert resumes the lost run at full speed, less the
/// blocks nobody landed on (a point each); a refused one moves the restart screen on to its second stage.
/// </summary>
public sealed class ContinueOffer : Component
{
    public const string CONTINUE_PLACEMENT = "continue button clicked";

    // The analytics "complete" report of the continue advert has always gone out with a Cyrillic first letter (U+0441);
    // it stays that way so the report keeps matching the earlier ones.
    public const string CONTINUE_COMPLETE_ANALYTICS_PLACEMENT = "\u0441ontinue button clicked";

    private static readonly RewardedPlacement _placement = new(CONTINUE_PLACEMENT)
    {
        CompleteAnalyticsPlacement = CONTINUE_COMPLETE_ANALYTICS_PLACEMENT,
    };

    private IAdsService _adsService = null!;
    private IAnalyticsService _analyticsService = null!;

    public ScreenManager ScreenManager { get; set; } = null!;

    public BlockSpawner BlockSpawner { get; set; } = null!;

    public StatisticsManager StatsManager { get; set; } = null!;

    /// <summary>The restart screen, whose second stage follows a refused advert.</summary>
    public IRestartScreen RestartScreen { get; set; } = null!;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
    }

    public async Task ContinueGame()
    {
        bool watched;
        try
        {
            watched = await RewardedAdverts.TryShowRewarded(_adsService, _analyticsService, _placement);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Continue advert failed");
            return;
        }

        if (watched)
        {
            ContinueGameImpl();
        }
        else
        {
            RestartScreen.ShowSecondaryRestartScreen();
        }
    }

    protected override void Awake()
    {
        this.Require(_adsService);
        this.Require(_analyticsService);
        this.RequireSceneReferences();
    }

    private void ContinueGameImpl()
    {
        Runtime.Time.TimeScale = 1f;
        BlockSpawner.PreserveScoreAfterEnabling = true;
        ScreenManager.ShowGameScreen(true);
        BlockSpawner.SetBonusJumpActive(false);
        var removed = BlockSpawner.DestroyLastUntouchedBlocks();
        StatsManager.AddScore(-removed);
    }
}
