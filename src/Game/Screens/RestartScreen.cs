using System.Collections;
using System.Globalization;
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
/// The screen after a side hit, while the game stands frozen. The first stage offers to continue for a rewarded
/// advert and, after a delay, a button to give up; the second stage gives the run up (reported once), shows the
/// tap-to-restart control and may show an interstitial. The endless level ends by losing, so there the second
/// stage hands over to the win screen instead.
/// </summary>
public sealed class RestartScreen : Component, IRestartScreen
{
    public const string LOSE_IT_DELAY_KEY = "loseItDelayInSeconds";

    // Fixed here: the win screen's interstitial threshold is a remote setting, this one never was.
    public const uint INTERSTITIAL_FIRST_LEVEL = 3;

    private IAdsService? _adsService;
    private IAnalyticsService? _analyticsService;
    private IRemoteConfigService? _remoteConfigService;

    private Text? bestScoreText;
    private Text? countdownText;
    private GameObject? countdownAndButtons;
    private GameObject? tapToRestartButton;
    private GameObject? loseButton;
    private ScreenManager? _screenManager;
    private SoundManager? _soundManager;

    private int _loseItDelayInSeconds;
    private bool onSecondRestartScreen;
    private Coroutine? _loseButtonRoutine;

    public Text? BestScoreText { get => bestScoreText; set => bestScoreText = value; }

    /// <summary>The first stage's countdown number; the scene animates it.</summary>
    public Text? CountdownText { get => countdownText; set => countdownText = value; }

    /// <summary>The first stage: the countdown, the continue button and the lose-it button.</summary>
    public GameObject? CountdownAndButtons { get => countdownAndButtons; set => countdownAndButtons = value; }

    /// <summary>The second stage's control.</summary>
    public GameObject? TapToRestartButton { get => tapToRestartButton; set => tapToRestartButton = value; }

    /// <summary>The lose-it button, shown once its delay has passed.</summary>
    public GameObject? LoseButton { get => loseButton; set => loseButton = value; }

    public ScreenManager? ScreenManager { get => _screenManager; set => _screenManager = value; }

    public SoundManager? SoundManager { get => _soundManager; set => _soundManager = value; }

    public int LoseItDelayInSeconds => _loseItDelayInSeconds;

    public bool OnSecondRestartScreen => onSecondRestartScreen;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService, IRemoteConfigService remoteConfigService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
        _remoteConfigService = remoteConfigService;
    }

    /// <summary>Enters the second stage; a second call (countdown end and a refused advert together) does nothing.</summary>
    public void ShowSecondaryRestartScreen()
    {
        if (onSecondRestartScreen)
        {
            return;
        }

        // Set first: the hand-over below may come back here before it returns.
        onSecondRestartScreen = true;
        if (LevelManager.LevelType == LevelType.INFINITY)
        {
            _screenManager?.ShowWinScreen();
            GameObject.SetActive(false);
            return;
        }

        var level = PlayerData.Instance.CurrentLevel;
        AppMetrica.ReportEvent("level failed", LevelParameters(level));
        _analyticsService?.TrackEvent("level", "failed", LevelParameters(level));

        countdownAndButtons?.SetActive(false);
        tapToRestartButton?.SetActive(true);

        if (level >= INTERSTITIAL_FIRST_LEVEL && _adsService is { IsAdsEnabled: true })
        {
            AppMetrica.ReportEvent("interstitial started");
            _analyticsService?.TrackEvent("interstitial", "started");
            _ = ShowInterstitial();
        }
    }

    /// <summary>Shows the lose-it button after its delay in real time: the game stands at time scale 0 meanwhile.</summary>
    public IEnumerator ShowLoseButtonRoutine()
    {
        yield return new WaitForSecondsRealtime(Math.Max(0, _loseItDelayInSeconds));
        loseButton?.SetActive(true);
    }

    /// <summary>The second stage's interstitial, with the game's sound muted while it plays.</summary>
    public async Task ShowInterstitial()
    {
        _soundManager?.SetVolume(0f);
        try
        {
            if (_adsService is not null && await _adsService.TryShowInterstitial())
            {
                AppMetrica.ReportEvent("interstitial complete");
                _analyticsService?.TrackEvent("interstitial", "complete");
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Restart screen interstitial failed");
        }
        finally
        {
            _soundManager?.SetVolume(1f);
        }
    }

    protected override void Awake() =>
        _loseItDelayInSeconds = unchecked((int)(_remoteConfigService?.GetValue(LOSE_IT_DELAY_KEY).LongValue ?? 0L));

    protected override void OnEnable()
    {
        if (bestScoreText is not null)
        {
            bestScoreText.Content = PlayerData.Instance.HighScore.ToString(CultureInfo.InvariantCulture);
        }

        countdownAndButtons?.SetActive(true);
        tapToRestartButton?.SetActive(false);
        onSecondRestartScreen = false;

        // Hidden again on every opening, so a second loss in the same run waits out the delay too.
        loseButton?.SetActive(false);
        StopCoroutine(_loseButtonRoutine);
        _loseButtonRoutine = StartCoroutine(ShowLoseButtonRoutine());
    }

    private static Dictionary<string, object> LevelParameters(uint level) => new() { ["level_id"] = level };
}
