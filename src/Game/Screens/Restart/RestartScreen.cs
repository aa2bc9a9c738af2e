using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Gameplay;
using Progression;
using Scenes.Main;
using Services.Ads;
using Services.Analytics;
using Services.Audio;
using Services.RemoteConfig;
using static Gameplay.Constants;

namespace Screens.Restart;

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

    private const string INTERSTITIAL_FAILURE = "Restart screen interstitial failed";

    private IAdsService _adsService = null!;
    private IAnalyticsService _analyticsService = null!;
    private IRemoteConfigService _remoteConfigService = null!;
    private LevelReports _reports = null!;
    private Coroutine? _loseButtonRoutine;

    public Text BestScoreText { get; set; } = null!;

    /// <summary>The first stage's countdown number; the scene animates it.</summary>
    public Text? CountdownText { get; set; }

    /// <summary>The first stage: the countdown, the continue button and the lose-it button.</summary>
    public GameObject CountdownAndButtons { get; set; } = null!;

    /// <summary>The second stage's control.</summary>
    public GameObject TapToRestartButton { get; set; } = null!;

    /// <summary>The lose-it button, shown once its delay has passed.</summary>
    public GameObject LoseButton { get; set; } = null!;

    public ScreenManager ScreenManager { get; set; } = null!;

    public SoundManager SoundManager { get; set; } = null!;

    public int LoseItDelayInSeconds { get; private set; }

    public bool OnSecondRestartScreen { get; private set; }

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService, IRemoteConfigService remoteConfigService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
        _remoteConfigService = remoteConfigService;
        _reports = new LevelReports(analyticsService, remoteConfigService);
    }

    /// <summary>Enters the second stage; a second call (countdown end and a refused advert together) does nothing.</summary>
    public void ShowSecondaryRestartScreen()
    {
        if (OnSecondRestartScreen)
        {
            return;
        }

        // Set first: the hand-over below may come back here before it returns.
        OnSecondRestartScreen = true;
        if (LevelManager.LevelType == LevelType.INFINITY)
        {
            ScreenManager.ShowWinScreen();
            GameObject.SetActive(false);
            return;
        }

        var level = PlayerData.Instance.CurrentLevel;
        _reports.LevelFailed();

        CountdownAndButtons.SetActive(false);
        TapToRestartButton.SetActive(true);

        if (level >= INTERSTITIAL_FIRST_LEVEL)
        {
            InterstitialAdverts.TryRequest(_adsService, _analyticsService, SoundManager, INTERSTITIAL_FAILURE);
        }
    }

    /// <summary>Shows the lose-it button after its delay in real time: the game stands at time scale 0 meanwhile.</summary>
    public IEnumerator ShowLoseButtonRoutine()
    {
        yield return new WaitForSecondsRealtime(Math.Max(0, LoseItDelayInSeconds));
        LoseButton.SetActive(true);
    }

    /// <summary>The second stage's interstitial, with the game's sound muted while it plays.</summary>
    public Task ShowInterstitial() => InterstitialAdverts.Show(_adsService, _analyticsService, SoundManager, INTERSTITIAL_FAILURE);

    protected override void Awake()
    {
        this.Require(_adsService);
        this.Require(_analyticsService);
        this.Require(_remoteConfigService);
        this.RequireSceneReferences();
        LoseItDelayInSeconds = unchecked((int)_remoteConfigService.GetValue(LOSE_IT_DELAY_KEY).LongValue);
    }

    protected override void OnEnable()
    {
        BestScoreText.Content = PlayerData.Instance.HighScore.ToString(CultureInfo.InvariantCulture);
        CountdownAndButtons.SetActive(true);
        TapToRestartButton.SetActive(false);
        OnSecondRestartScreen = false;

        // Hidden again on every opening, so a second loss in the same run waits out the delay too.
        LoseButton.SetActive(false);
        StopCoroutine(_loseButtonRoutine);
        _loseButtonRoutine = StartCoroutine(ShowLoseButtonRoutine());
    }
}
