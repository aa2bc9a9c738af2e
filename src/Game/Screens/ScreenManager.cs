using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Gameplay;
using Progression;
using Services.Ads;
using Services.Analytics;
using Services.Audio;
using Services.RemoteConfig;
using Vendors.AppMetrica;
using static Gameplay.Constants;

namespace Screens;

/// <summary>
/// Drives the game scene: switches the start, game, shop, restart and win screens, refreshes the start screen,
/// runs the continue-after-a-loss advert and reports the level events. A level lives inside one load of the scene:
/// the next level and a restart reload it.
/// </summary>
public sealed class ScreenManager : Component
{
    public const string BONUS_LEVEL_ENABLED_KEY = "bonusLevelEnabled";
    public const string BONUS_LEVEL_IS_FREE_KEY = "bonusLevelIsFree";
    public const string CONTINUE_PLACEMENT = "continue button clicked";
    public const string INFINITE_LEVEL_ENABLED_KEY = "infiniteLevelEnabled";
    public const string INFINITE_ENABLED_AFTER_LEVEL_KEY = "infiniteEnabledAfterLevel";
    public const string FORCE_INFINITE_AFTER_LEVEL_KEY = "forceInfiniteAfterLevel";
    public const string INFINITE_LEVEL_IS_FREE_KEY = "infiniteLevelIsFree";
    public const string BONUS_LEVEL_PLACEMENT = "bonus level accepted";
    public const string INFINITE_LEVEL_PLACEMENT = "ad for infinite level";

    // The analytics "complete" report of the continue advert has always gone out with a Cyrillic first letter (U+0441);
    // it stays that way so the report keeps matching the earlier ones.
    public const string CONTINUE_COMPLETE_ANALYTICS_PLACEMENT = "\u0441ontinue button clicked";

    public const float UPGRADE_PULSE_SCALE = 0.8f;
    public const float UPGRADE_PULSE_HALF_PERIOD = 0.7f;
    public const float WIN_SCREEN_DELAY_SECONDS = 2f;
    public const float ENDLESS_WIN_SCREEN_DELAY_SECONDS = 0.1f;
    public const string ENDLESS_LEVEL_FINISHED_TEXT = "ENDLESS LEVEL FINISHED";

    private IAdsService? _adsService;
    private IAnalyticsService? _analyticsService;
    private IRemoteConfigService? _remoteConfigService;

    private GameObject? _mainMenuUICanvas;
    private GameObject? _uiCanvas;
    private GameObject? _shopCanvas;
    private GameObject? _restartCanvas;
    private GameObject? _winScreenCanvas;
    private GameObject? _coinsUI;
    private BlockSpawner? _blockSpawner;
    private BallMovement? _ball;
    private IRestartScreen? _restartScreen;

    private ShakeAnimator? _shopButtonNewSkinIndicator;
    private ShakeAnimator? _skinButtonNewSkinIndicator;
    private GameObject? _bonusDialogBox;
    private GameObject? _bonusLevelIndicator;
    private GameObject? _levelProgressBar;
    private GameObject? _mainMenuScoreLabel;
    private GameObject? _forceClickCanvas;
    private Text? _currrentLevelLabel;
    private Text? _nextLevelLabel;
    private Text? _passedLevelLabel;
    private Text? _upgradeButtonLevelText;
    private Text? _upgradeButtonCostText;
    private Image? _vibrationButon;
    private Sprite? _vibrationEnabledSprite;
    private Sprite? _vibrationDisabledSprite;
    private Image? _soundButon;
    private Sprite? _soundEnabledSprite;
    private Sprite? _soundDisabledSprite;
    private GameObject? _upgradeButton;
    private GameObject? _nextUpgradeCostText;
    private GameObject? _upgradeAdImage;
    private GameObject? _infiniteLevelButton;
    private GameObject? _infiniteAdImage;
    private GameObject? _infiniteLockImage;
    private ParticleSystem? _particles;
    private ParticleSystem? _upgradeButtonParticles;

    private StatisticsManager? _statsManager;
    private SoundManager? _soundManager;
    private UIGeneration? _uiGeneration;

    private Vector3 _finalCameraPosition;
    private int _currentSceneIndex = -1;
    private Tween? _upgradePulse;

    public GameObject? MainMenuUICanvas { get => _mainMenuUICanvas; set => _mainMenuUICanvas = value; }

    public GameObject? UiCanvas { get => _uiCanvas; set => _uiCanvas = value; }

    public GameObject? ShopCanvas { get => _shopCanvas; set => _shopCanvas = value; }

    public GameObject? RestartCanvas { get => _restartCanvas; set => _restartCanvas = value; }

    public GameObject? WinScreenCanvas { get => _winScreenCanvas; set => _winScreenCanvas = value; }

    public GameObject? CoinsUI { get => _coinsUI; set => _coinsUI = value; }

    public BlockSpawner? BlockSpawner { get => _blockSpawner; set => _blockSpawner = value; }

    public BallMovement? Ball { get => _ball; set => _ball = value; }

    /// <summary>The restart screen's second stage; when unset, it is looked up on the restart screen's root.</summary>
    public IRestartScreen? RestartScreen { get => _restartScreen; set => _restartScreen = value; }

    public ShakeAnimator? ShopButtonNewSkinIndicator { get => _shopButtonNewSkinIndicator; set => _shopButtonNewSkinIndicator = value; }

    public ShakeAnimator? SkinButtonNewSkinIndicator { get => _skinButtonNewSkinIndicator; set => _skinButtonNewSkinIndicator = value; }

    public GameObject? BonusDialogBox { get => _bonusDialogBox; set => _bonusDialogBox = value; }

    public GameObject? BonusLevelIndicator { get => _bonusLevelIndicator; set => _bonusLevelIndicator = value; }

    public GameObject? LevelProgressBar { get => _levelProgressBar; set => _levelProgressBar = value; }

    public GameObject? MainMenuScoreLabel { get => _mainMenuScoreLabel; set => _mainMenuScoreLabel = value; }

    public GameObject? ForceClickCanvas { get => _forceClickCanvas; set => _forceClickCanvas = value; }

    public Text? CurrrentLevelLabel { get => _currrentLevelLabel; set => _currrentLevelLabel = value; }

    public Text? NextLevelLabel { get => _nextLevelLabel; set => _nextLevelLabel = value; }

    public Text? PassedLevelLabel { get => _passedLevelLabel; set => _passedLevelLabel = value; }

    public Text? UpgradeButtonLevelText { get => _upgradeButtonLevelText; set => _upgradeButtonLevelText = value; }

    public Text? UpgradeButtonCostText { get => _upgradeButtonCostText; set => _upgradeButtonCostText = value; }

    /// <summary>The vibration button's picture, switched between its enabled and disabled sprites.</summary>
    public Image? VibrationButon { get => _vibrationButon; set => _vibrationButon = value; }

    public Sprite? VibrationEnabledSprite { get => _vibrationEnabledSprite; set => _vibrationEnabledSprite = value; }

    public Sprite? VibrationDisabledSprite { get => _vibrationDisabledSprite; set => _vibrationDisabledSprite = value; }

    /// <summary>The sound button's picture, switched between its enabled and disabled sprites.</summary>
    public Image? SoundButon { get => _soundButon; set => _soundButon = value; }

    public Sprite? SoundEnabledSprite { get => _soundEnabledSprite; set => _soundEnabledSprite = value; }

    public Sprite? SoundDisabledSprite { get => _soundDisabledSprite; set => _soundDisabledSprite = value; }

    /// <summary>The upgrade button's object; it pulses while the upgrade is affordable.</summary>
    public GameObject? UpgradeButton { get => _upgradeButton; set => _upgradeButton = value; }

    /// <summary>The cost shown on the upgrade button while the upgrade is affordable.</summary>
    public GameObject? NextUpgradeCostText { get => _nextUpgradeCostText; set => _nextUpgradeCostText = value; }

    /// <summary>The advert icon shown on the upgrade button while coins are short.</summary>
    public GameObject? UpgradeAdImage { get => _upgradeAdImage; set => _upgradeAdImage = value; }

    /// <summary>The endless-level button's object (its press is <see cref="InfiniteLevelButton"/>).</summary>
    public GameObject? InfiniteLevelButtonObject { get => _infiniteLevelButton; set => _infiniteLevelButton = value; }

    public GameObject? InfiniteAdImage { get => _infiniteAdImage; set => _infiniteAdImage = value; }

    public GameObject? InfiniteLockImage { get => _infiniteLockImage; set => _infiniteLockImage = value; }

    /// <summary>The level-complete burst, moved to the tower top when a level is won.</summary>
    public ParticleSystem? Particles { get => _particles; set => _particles = value; }

    public ParticleSystem? UpgradeButtonParticles { get => _upgradeButtonParticles; set => _upgradeButtonParticles = value; }

    public StatisticsManager? StatsManager { get => _statsManager; set => _statsManager = value; }

    public SoundManager? SoundManager { get => _soundManager; set => _soundManager = value; }

    public UIGeneration? UiGeneration { get => _uiGeneration; set => _uiGeneration = value; }

    public Vector3 FinalCameraPosition { get => _finalCameraPosition; set => _finalCameraPosition = value; }

    /// <summary>The build index reloads go to: the scene this manager started in.</summary>
    public int CurrentSceneIndex => _currentSceneIndex >= 0 ? _currentSceneIndex : Runtime.Scenes.ActiveScene.BuildIndex;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService, IRemoteConfigService remoteConfigService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
        _remoteConfigService = remoteConfigService;
    }

    public void ShowStartScreen(bool showAd)
    {
        SetActive(_coinsUI, true);
        SetActive(_uiCanvas, false);
        SetActive(_restartCanvas, false);
        SetActive(_shopCanvas, false);
        SetActive(_mainMenuUICanvas, true);
        SetActive(_winScreenCanvas, false);

        SetVibrationButtonImage();
        SetSoundButtonImage();
        SetLevelLabelText();
        SetUpgradeTileButtonText();
        SetUpgradeButton();

        ShowMarker(_shopButtonNewSkinIndicator, PlayerData.Instance.ShouldShowNewShopIndicator);

        var bonusLevelEnabled = GetRemoteBool(BONUS_LEVEL_ENABLED_KEY);
        SetActive(_levelProgressBar, !bonusLevelEnabled);
        SetActive(_mainMenuScoreLabel, !bonusLevelEnabled);
        SetActive(_bonusLevelIndicator, bonusLevelEnabled);

        RefreshOffers();
    }

    public void ShowGameScreen(bool isContinuing)
    {
        var kind = LevelManager.LevelType;
        var level = PlayerData.Instance.CurrentLevel;
        if ((!isContinuing && kind == LevelType.DEFAULT) || (kind == LevelType.BONUS && !GetRemoteBool(BONUS_LEVEL_ENABLED_KEY)))
        {
            ReportLevelEvent("level started", "level", "started", level);
        }
        else if (kind == LevelType.BONUS && GetRemoteBool(BONUS_LEVEL_IS_FREE_KEY))
        {
            ReportLevelEvent("bonus level started", "bonus level", "started", level);
        }

        SetActive(_coinsUI, false);
        SetActive(_uiCanvas, true);
        SetActive(_restartCanvas, false);
        SetActive(_shopCanvas, false);
        SetActive(_mainMenuUICanvas, false);
        SetActive(_blockSpawner?.GameObject, true);
        SetActive(_winScreenCanvas, false);

        _ball?.ResetBall();
        SetLevelLabelText();

        SetActive(_levelProgressBar, kind != LevelType.INFINITY);
        SetActive(_mainMenuScoreLabel, true);
    }

    public void ShowShopScreen()
    {
        SetActive(_coinsUI, true);
        SetActive(_uiCanvas, false);
        SetActive(_restartCanvas, false);
        SetActive(_shopCanvas, true);
        SetActive(_mainMenuUICanvas, false);
        SetActive(_blockSpawner?.GameObject, false);
        SetActive(_winScreenCanvas, false);

        var player = PlayerData.Instance;
        if (player.ShouldShowNewShopIndicator)
        {
            ShowMarker(_skinButtonNewSkinIndicator, true);
            player.ShouldShowNewShopIndicator = false;
        }
        else
        {
            ShowMarker(_skinButtonNewSkinIndicator, false);
        }

        _analyticsService?.TrackEvent("shop", "entered");
        AppMetrica.ReportEvent("shop entered");
    }

    public void ShowRestartScreen()
    {
        _statsManager?.SaveScore();
        SetActive(_coinsUI, true);
        SetActive(_uiCanvas, false);
        SetActive(_restartCanvas, true);
        SetActive(_shopCanvas, false);
        SetActive(_mainMenuUICanvas, false);
        SetActive(_blockSpawner?.GameObject, false);
        SetActive(_winScreenCanvas, false);
        Runtime.Time.TimeScale = 0f;
    }

    public void ShowWinScreen()
    {
        SetActive(_coinsUI, true);

        var kind = LevelManager.LevelType;
        var level = PlayerData.Instance.CurrentLevel;
        if (kind == LevelType.INFINITY)
        {
            ReportLevelEvent("infinite level failed", "infinite level", "failed", level);
        }
        else
        {
            var name = kind == LevelType.BONUS && GetRemoteBool(BONUS_LEVEL_ENABLED_KEY) ? "bonus level" : "level";
            ReportLevelEvent(name + " completed", name, " completed", level);
        }

        if (_particles is not null)
        {
            if (_blockSpawner is not null)
            {
                _particles.Transform.Position = _blockSpawner.Transform.Position;
            }

            _particles.Play();
        }

        if (_passedLevelLabel is not null)
        {
            _passedLevelLabel.Content = kind == LevelType.INFINITY
                ? ENDLESS_LEVEL_FINISHED_TEXT
                : "LEVEL " + level.ToString(CultureInfo.InvariantCulture) + " COMPLETED!";
        }

        SetActive(_uiCanvas, false);
        SetActive(_shopCanvas, false);
        SetActive(_mainMenuUICanvas, false);
        if (kind != LevelType.INFINITY)
        {
            _blockSpawner?.MoveOut(_finalCameraPosition);
        }

        SetActive(_blockSpawner?.GameObject, false);

        var delay = kind == LevelType.INFINITY ? ENDLESS_WIN_SCREEN_DELAY_SECONDS : WIN_SCREEN_DELAY_SECONDS;
        if (IsActiveAndEnabled)
        {
            StartCoroutine(ShowWinScreenAfter(delay));
        }
        else
        {
            SetActive(_winScreenCanvas, true);
        }
    }

    /// <summary>The restart screen's continue button: a rewarded advert resumes the lost run.</summary>
    public async Task ContinueGame()
    {
        var offer = new RewardedPlacement(CONTINUE_PLACEMENT) { CompleteAnalyticsPlacement = CONTINUE_COMPLETE_ANALYTICS_PLACEMENT };
        bool watched;
        try
        {
            watched = await RewardedAdverts.TryShowRewarded(_adsService, _analyticsService, offer);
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
            (_restartScreen ?? _restartCanvas?.GetComponentInChildren<IRestartScreen>(includeInactive: true))?.ShowSecondaryRestartScreen();
        }
    }

    /// <summary>The bonus dialog's play button: a watched rewarded advert starts the bonus level.</summary>
    public async Task BonusDialogBoxYes()
    {
        _soundManager?.SetVolume(0f);
        try
        {
            var watched = await RewardedAdverts.TryShowRewarded(_adsService, _analyticsService, new RewardedPlacement(BONUS_LEVEL_PLACEMENT));
            if (IsDestroyed)
            {
                return;
            }

            if (watched)
            {
                ReportLevelEvent("bonus level started", "bonus level", "started", PlayerData.Instance.CurrentLevel);
                _uiGeneration?.SetBonusBackground();
                SetActive(_bonusDialogBox, false);
                ShowGameScreen(false);
            }
            else
            {
                // Shown afresh, so the player may try again or decline.
                SetActive(_bonusDialogBox, false);
                SetActive(_bonusDialogBox, true);
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Bonus level advert failed");
        }
        finally
        {
            _soundManager?.SetVolume(1f);
        }
    }

    /// <summary>The bonus dialog's no-thanks button: the bonus level is skipped and the next one is offered.</summary>
    public void BonusDialogBoxNo()
    {
        LevelManager.LevelType = LevelType.DEFAULT;
        var player = PlayerData.Instance;
        player.AdvanceLevel();

        // The spawner worked out its block limit for the bonus level at scene start; the level now on offer gets
        // its own. It stays off until the play control starts the level, so no press on the start screen builds.
        _blockSpawner?.SetBlockLimit();
        SetActive(_bonusDialogBox, false);
        SetLevelLabelText();
        if (_bonusLevelIndicator is { ActiveSelf: true } row)
        {
            // Off and on again, so the markers redraw for the new level.
            row.SetActive(false);
            row.SetActive(true);
        }

        Log.Info("level type = " + LevelManager.LevelType);
    }

    /// <summary>The endless-level button: free the first time (or when so configured), otherwise for a rewarded advert.</summary>
    public Task InfiniteLevelButton()
    {
        if (!GetRemoteBool(INFINITE_LEVEL_ENABLED_KEY) || !IsInfiniteLevelUnlocked(PlayerData.Instance.CurrentLevel))
        {
            Log.Warning("The endless level is locked");
            return Task.CompletedTask;
        }

        if (GetRemoteBool(INFINITE_LEVEL_IS_FREE_KEY) || !PlayerData.Instance.InfiniteLevelWasPlayed)
        {
            StartInfiniteLevel();
            return Task.CompletedTask;
        }

        return ShowRewardForInfinite();
    }

    public void NextLevelButtonPressed()
    {
        Log.Warning("NextLevelButtonPressed");
        _statsManager?.LoseLevel();
        RestartScene();
    }

    public void LoseButtonPressed()
    {
        Log.Warning("LoseButtonPressed");
        _statsManager?.LoseLevel();
        RestartScene();
    }

    public void RestartScene() => Runtime.Scenes.LoadScene(CurrentSceneIndex);

    public void SetFinalCameraPosition(Vector3 position) => _finalCameraPosition = position;

    public void SetVibrationButtonImage()
    {
        if (_vibrationButon is not null)
        {
            _vibrationButon.Sprite = PlayerData.Instance.VibrationIsEnabled ? _vibrationEnabledSprite : _vibrationDisabledSprite;
        }
    }

    public void SetSoundButtonImage()
    {
        if (_soundButon is not null)
        {
            _soundButon.Sprite = PlayerData.Instance.SoundIsEnabled ? _soundEnabledSprite : _soundDisabledSprite;
        }
    }

    public void SetLevelLabelText()
    {
        var level = PlayerData.Instance.CurrentLevel;
        if (_currrentLevelLabel is not null)
        {
            _currrentLevelLabel.Content = level.ToString(CultureInfo.InvariantCulture);
        }

        if (_nextLevelLabel is not null)
        {
            _nextLevelLabel.Content = ((ulong)level + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetUpgradeTileButtonText()
    {
        var player = PlayerData.Instance;
        if (_upgradeButtonLevelText is not null)
        {
            _upgradeButtonLevelText.Content = "LVL" + player.PointsMultiplier.ToString(CultureInfo.InvariantCulture);
        }

        if (_upgradeButtonCostText is not null)
        {
            _upgradeButtonCostText.Content = player.UpgradeTileCost.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetUpgradeButton()
    {
        var player = PlayerData.Instance;
        var affordable = player.Coins >= player.UpgradeTileCost;
        if (affordable)
        {
            if (_upgradeButton is not null && _upgradeButton.ActiveInHierarchy && _upgradePulse is not { IsActive: true })
            {
                _upgradePulse = Tweens.ScalePulse(_upgradeButton.Transform, UPGRADE_PULSE_SCALE, UPGRADE_PULSE_HALF_PERIOD * 2f);
            }
        }
        else
        {
            // A pulse left over from before a purchase would keep inviting a tap the coins no longer cover.
            _upgradePulse?.Kill();
            _upgradePulse = null;
        }

        SetActive(_nextUpgradeCostText, affordable);
        SetActive(_upgradeAdImage, !affordable);
    }

    public void PlayUpgradeParticles() => _upgradeButtonParticles?.Play();

    protected override void Start() => _currentSceneIndex = Runtime.Scenes.ActiveScene.BuildIndex;

    private static void SetActive(GameObject? target, bool active) => target?.SetActive(active);

    private static void ShowMarker(ShakeAnimator? marker, bool show)
    {
        if (marker is null)
        {
            return;
        }

        marker.GameObject.SetActive(show);
        if (show)
        {
            marker.Play();
        }
    }

    // The two offers beside the next level: the bonus-level dialog (hidden in the scene unless shown here) and the
    // endless-level button with its lock, its advert mark and the overlay that pushes towards it.
    private void RefreshOffers()
    {
        var level = PlayerData.Instance.CurrentLevel;
        if ((long)level % BONUS_LEVEL_INTERVAL == 0 && GetRemoteBool(BONUS_LEVEL_ENABLED_KEY) && !GetRemoteBool(BONUS_LEVEL_IS_FREE_KEY))
        {
            SetActive(_bonusDialogBox, true);
        }

        if (!GetRemoteBool(INFINITE_LEVEL_ENABLED_KEY))
        {
            SetActive(_infiniteLevelButton, false);
            SetActive(_forceClickCanvas, false);
            return;
        }

        SetActive(_infiniteLevelButton, true);
        var button = _infiniteLevelButton?.GetComponent<Button>();
        if (!IsInfiniteLevelUnlocked(level))
        {
            if (button is not null)
            {
                button.Interactable = false;
            }

            SetActive(_infiniteAdImage, false);
            SetActive(_infiniteLockImage, true);
            SetActive(_forceClickCanvas, false);
            return;
        }

        if (button is not null)
        {
            button.Interactable = true;
        }

        SetActive(_infiniteAdImage, true);
        SetActive(_infiniteLockImage, false);
        var played = PlayerData.Instance.InfiniteLevelWasPlayed;
        var force = !played && (long)level >= GetRemoteLong(FORCE_INFINITE_AFTER_LEVEL_KEY);
        SetActive(_forceClickCanvas, force);
        if (force || GetRemoteBool(INFINITE_LEVEL_IS_FREE_KEY) || !played)
        {
            SetActive(_infiniteAdImage, false);
            SetActive(_infiniteLockImage, false);
        }
    }

    private bool IsInfiniteLevelUnlocked(uint level) => (long)level >= GetRemoteLong(INFINITE_ENABLED_AFTER_LEVEL_KEY);

    private async Task ShowRewardForInfinite()
    {
        _soundManager?.SetVolume(0f);
        try
        {
            if (await RewardedAdverts.TryShowRewarded(_adsService, _analyticsService, new RewardedPlacement(INFINITE_LEVEL_PLACEMENT))
                && !IsDestroyed)
            {
                StartInfiniteLevel();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Endless level advert failed");
        }
        finally
        {
            _soundManager?.SetVolume(1f);
        }
    }

    private void StartInfiniteLevel()
    {
        var player = PlayerData.Instance;
        player.InfiniteLevelWasPlayed = true;
        ReportLevelEvent("infinite level started", "infinite level", "started", player.CurrentLevel);
        LevelManager.LevelType = LevelType.INFINITY;
        if (_blockSpawner is not null)
        {
            // The limit for the endless kind, then what the spawner's own start does: no score carried over, and
            // the object off until the game screen switches it on for the endless level.
            _blockSpawner.SetBlockLimit();
            _blockSpawner.PreserveScoreAfterEnabling = false;
            _blockSpawner.GameObject.SetActive(false);
        }

        SetActive(_levelProgressBar, false);
        ShowGameScreen(false);
    }

    private void ContinueGameImpl()
    {
        Runtime.Time.TimeScale = 1f;
        if (_blockSpawner is not null)
        {
            _blockSpawner.PreserveScoreAfterEnabling = true;
        }

        ShowGameScreen(true);
        if (_blockSpawner is null)
        {
            return;
        }

        _blockSpawner.SetBonusJumpActive(false);
        var removed = _blockSpawner.DestroyLastUntouchedBlocks();
        _statsManager?.AddScore(-removed);
    }

    private IEnumerator ShowWinScreenAfter(float seconds)
    {
        // Real time: the game may be frozen at time scale 0 when an endless run ends.
        yield return new WaitForSecondsRealtime(seconds);
        SetActive(_winScreenCanvas, true);
    }

    private bool GetRemoteBool(string key) => _remoteConfigService?.GetValue(key).BoolValue ?? false;

    private long GetRemoteLong(string key) => _remoteConfigService?.GetValue(key).LongValue ?? 0L;

    private void ReportLevelEvent(string appMetricaName, string category, string action, uint level)
    {
        AppMetrica.ReportEvent(appMetricaName, new Dictionary<string, object> { ["level_id"] = level });
        _analyticsService?.TrackEvent(category, action, new Dictionary<string, object> { ["level_id"] = level });
    }
}
