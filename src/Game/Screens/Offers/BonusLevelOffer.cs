using Engine;
using Gameplay;
using Progression;
using Scenes.Main;
using Services.Ads;
using Services.Analytics;
using Services.Audio;
using Services.RemoteConfig;
using static Gameplay.Constants;

namespace Screens.Offers;

/// <summary>
/// The bonus-level dialog of every fifth level, while bonus levels are on and not free: a watched rewarded advert
/// plays the bonus level, declining skips it to the next level. The dialog's own pulse and delay are
/// <see cref="BonusLevel"/>'s.
/// </summary>
public sealed class BonusLevelOffer : Component
{
    public const string BONUS_LEVEL_PLACEMENT = "bonus level accepted";

    private IAdsService _adsService = null!;
    private IAnalyticsService _analyticsService = null!;
    private IRemoteConfigService _remoteConfigService = null!;
    private LevelReports _reports = null!;

    public ScreenManager ScreenManager { get; set; } = null!;

    /// <summary>The dialog; hidden in the scene unless the start screen offers it.</summary>
    public GameObject BonusDialogBox { get; set; } = null!;

    public GameObject BonusLevelIndicator { get; set; } = null!;

    public BlockSpawner BlockSpawner { get; set; } = null!;

    public SoundManager SoundManager { get; set; } = null!;

    public UIGeneration UiGeneration { get; set; } = null!;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService, IRemoteConfigService remoteConfigService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
        _remoteConfigService = remoteConfigService;
        _reports = new LevelReports(analyticsService, remoteConfigService);
    }

    /// <summary>Opens the dialog when the level on offer is a paid bonus level; otherwise leaves it as it is.</summary>
    public void ShowStartScreen()
    {
        if ((long)PlayerData.Instance.CurrentLevel % BONUS_LEVEL_INTERVAL == 0
            && GetRemoteBool(ScreenManager.BONUS_LEVEL_ENABLED_KEY)
            && !GetRemoteBool(ScreenManager.BONUS_LEVEL_IS_FREE_KEY))
        {
            BonusDialogBox.SetActive(true);
        }
    }

    public async Task BonusDialogBoxYes()
    {
        await MutedAdverts.ShowRewarded(_adsService, _analyticsService, new RewardedPlacement(BONUS_LEVEL_PLACEMENT),
            SoundManager, "Bonus level advert failed", watched =>
            {
                if (IsDestroyed)
                {
                    return;
                }

                if (watched)
                {
                    _reports.BonusLevelStarted();
                    UiGeneration.SetBonusBackground();
                    BonusDialogBox.SetActive(false);
                    ScreenManager.ShowGameScreen(false);
                }
                else
                {
                    // Shown afresh, so the player may try again or decline.
                    BonusDialogBox.SetActive(false);
                    BonusDialogBox.SetActive(true);
                }
            });
    }

    public void BonusDialogBoxNo()
    {
        LevelManager.LevelType = LevelType.DEFAULT;
        PlayerData.Instance.AdvanceLevel();

        // The spawner worked out its block limit for the bonus level at scene start; the level now on offer gets
        // its own. It stays off until the play control starts the level, so no press on the start screen builds.
        BlockSpawner.SetBlockLimit();
        BonusDialogBox.SetActive(false);
        ScreenManager.SetLevelLabelText();
        if (BonusLevelIndicator.ActiveSelf)
        {
            // Off and on again, so the markers redraw for the new level.
            BonusLevelIndicator.SetActive(false);
            BonusLevelIndicator.SetActive(true);
        }

        Log.Info("level type = " + LevelManager.LevelType);
    }

    protected override void Awake()
    {
        this.Require(_adsService);
        this.Require(_analyticsService);
        this.Require(_remoteConfigService);
        this.RequireSceneReferences();
    }

    private bool GetRemoteBool(string key) => _remoteConfigService.GetValue(key).BoolValue;
}
