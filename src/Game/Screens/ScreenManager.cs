using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Gameplay;
using Progression;
using Progression.Statistics;
using Scenes.Main;
using Screens.Offers;
using Screens.Restart;
using Screens.Start;
using Services.Analytics;
using Services.RemoteConfig;
using static Gameplay.Constants;

namespace Screens;

/// <summary>
/// Drives the game scene: switches the start, game, shop, restart and win screens and hands each screen's own work
/// to the piece that does it (the start screen's labels, the continue offer, the bonus and endless offers, the level
/// reports). A level lives inside one load of the scene: the next level and a restart reload it.
/// </summary>
public sealed class ScreenManager : Component
{
    public const string BONUS_LEVEL_ENABLED_KEY = "bonusLevelEnabled";
    public const string BONUS_LEVEL_IS_FREE_KEY = "bonusLevelIsFree";

    public const float WIN_SCREEN_DELAY_SECONDS = 2f;
    public const float ENDLESS_WIN_SCREEN_DELAY_SECONDS = 0.1f;
    public const string ENDLESS_LEVEL_FINISHED_TEXT = "ENDLESS LEVEL FINISHED";

    private LevelReports _reports = null!;
    private int _currentSceneIndex = -1;

    public GameObject MainMenuUICanvas { get; set; } = null!;

    public GameObject UiCanvas { get; set; } = null!;

    public GameObject ShopCanvas { get; set; } = null!;

    public GameObject RestartCanvas { get; set; } = null!;

    public GameObject WinScreenCanvas { get; set; } = null!;

    public GameObject CoinsUI { get; set; } = null!;

    public BlockSpawner BlockSpawner { get; set; } = null!;

    public BallMovement Ball { get; set; } = null!;

    public Text PassedLevelLabel { get; set; } = null!;

    /// <summary>The level-complete burst, moved to the tower top when a level is won.</summary>
    public ParticleSystem Particles { get; set; } = null!;

    public ParticleSystem UpgradeButtonParticles { get; set; } = null!;

    public StatisticsManager StatsManager { get; set; } = null!;

    public StartScreenLabels Labels { get; set; } = null!;

    public ContinueOffer ContinueOffer { get; set; } = null!;

    public BonusLevelOffer BonusLevelOffer { get; set; } = null!;

    public InfiniteLevelOffer InfiniteLevelOffer { get; set; } = null!;

    public Vector3 FinalCameraPosition { get; set; }

    /// <summary>The build index reloads go to: the scene this manager started in.</summary>
    public int CurrentSceneIndex => _currentSceneIndex >= 0 ? _currentSceneIndex : Runtime.Scenes.ActiveScene.BuildIndex;

    public void Construct(IAnalyticsService analyticsService, IRemoteConfigService remoteConfigService)
    {
        _reports = new LevelReports(analyticsService, remoteConfigService);
    }

    public void ShowStartScreen(bool showAd)
    {
        SwitchTo(MainMenuUICanvas, coins: true);
        Labels.ShowStartScreen();
        BonusLevelOffer.ShowStartScreen();
        InfiniteLevelOffer.ShowStartScreen();
    }

    public void ShowGameScreen(bool isContinuing)
    {
        _reports.GameScreenShown(isContinuing);
        SwitchTo(UiCanvas, coins: false);
        BlockSpawner.GameObject.SetActive(true);

        Ball.ResetBall();
        Labels.ShowGameScreen();
    }

    public void ShowShopScreen()
    {
        SwitchTo(ShopCanvas, coins: true);
        BlockSpawner.GameObject.SetActive(false);
        Labels.ShowShopScreen();
        _reports.ShopEntered();
    }

    public void ShowRestartScreen()
    {
        StatsManager.SaveScore();
        SwitchTo(RestartCanvas, coins: true);
        BlockSpawner.GameObject.SetActive(false);
        Runtime.Time.TimeScale = 0f;
    }

    public void ShowWinScreen()
    {
        CoinsUI.SetActive(true);
        _reports.WinScreenShown();

        Particles.Transform.Position = BlockSpawner.Transform.Position;
        Particles.Play();

        var kind = LevelManager.LevelType;
        PassedLevelLabel.Content = kind == LevelType.INFINITY
            ? ENDLESS_LEVEL_FINISHED_TEXT
            : "LEVEL " + PlayerData.Instance.CurrentLevel.ToString(CultureInfo.InvariantCulture) + " COMPLETED!";

        UiCanvas.SetActive(false);
        ShopCanvas.SetActive(false);
        MainMenuUICanvas.SetActive(false);
        if (kind != LevelType.INFINITY)
        {
            BlockSpawner.MoveOut(FinalCameraPosition);
        }

        BlockSpawner.GameObject.SetActive(false);

        var delay = kind == LevelType.INFINITY ? ENDLESS_WIN_SCREEN_DELAY_SECONDS : WIN_SCREEN_DELAY_SECONDS;
        if (IsActiveAndEnabled)
        {
            StartCoroutine(ShowWinScreenAfter(delay));
        }
        else
        {
            WinScreenCanvas.SetActive(true);
        }
    }

    /// <summary>The restart screen's continue button: a rewarded advert resumes the lost run.</summary>
    public Task ContinueGame() => ContinueOffer.ContinueGame();

    /// <summary>The bonus dialog's play button: a watched rewarded advert starts the bonus level.</summary>
    public Task BonusDialogBoxYes() => BonusLevelOffer.BonusDialogBoxYes();

    /// <summary>The bonus dialog's no-thanks button: the bonus level is skipped and the next one is offered.</summary>
    public void BonusDialogBoxNo() => BonusLevelOffer.BonusDialogBoxNo();

    /// <summary>The endless-level button: free the first time (or when so configured), otherwise for a rewarded advert.</summary>
    public Task InfiniteLevelButton() => InfiniteLevelOffer.InfiniteLevelButton();

    public void NextLevelButtonPressed() => LeaveLevel(nameof(NextLevelButtonPressed));

    public void LoseButtonPressed() => LeaveLevel(nameof(LoseButtonPressed));

    public void RestartScene() => Runtime.Scenes.LoadScene(CurrentSceneIndex);

    public void SetFinalCameraPosition(Vector3 position) => FinalCameraPosition = position;

    public void SetVibrationButtonImage() => Labels.SetVibrationButtonImage();

    public void SetSoundButtonImage() => Labels.SetSoundButtonImage();

    public void SetLevelLabelText() => Labels.SetLevelLabelText();

    public void SetUpgradeTileButtonText() => Labels.SetUpgradeTileButtonText();

    public void SetUpgradeButton() => Labels.SetUpgradeButton();

    public void PlayUpgradeParticles() => UpgradeButtonParticles.Play();

    protected override void Awake()
    {
        this.Require(_reports);
        this.RequireSceneReferences();
    }

    protected override void Start() => _currentSceneIndex = Runtime.Scenes.ActiveScene.BuildIndex;

    // Both ways out of a level keep the best score, end the run's score and load the level afresh.
    private void LeaveLevel(string button)
    {
        Log.Warning(button);
        StatsManager.LoseLevel();
        RestartScene();
    }

    // The other screens off first, then the one asked for on; the coin counter shows over the menus, not the game.
    private void SwitchTo(GameObject screen, bool coins)
    {
        CoinsUI.SetActive(coins);
        foreach (var other in new[] { UiCanvas, RestartCanvas, ShopCanvas, MainMenuUICanvas, WinScreenCanvas })
        {
            if (other != screen)
            {
                other.SetActive(false);
            }
        }

        screen.SetActive(true);
    }

    private IEnumerator ShowWinScreenAfter(float seconds)
    {
        // Real time: the game may be frozen at time scale 0 when an endless run ends.
        yield return new WaitForSecondsRealtime(seconds);
        WinScreenCanvas.SetActive(true);
    }
}
