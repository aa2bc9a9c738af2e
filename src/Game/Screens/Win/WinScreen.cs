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

namespace Screens.Win;

/// <summary>
/// The win screen's two stages. First the choice: the reward (<see cref="WinReward"/>) multiplied for a rewarded
/// advert, by a fixed x5 button or the swinging multiplier as the remote switch says, or declined once the no-thanks
/// button shows. Then the payout: the coins fly to the counter (<see cref="CoinFlight"/>), a declined offer may be
/// followed by an interstitial, and the next-level button appears.
/// </summary>
public sealed class WinScreen : Component
{
    public const uint X5_MULTIPLIER = 5;

    private const string INTERSTITIAL_FAILURE = "Interstitial failed";

    private IAdsService _adsService = null!;
    private IAnalyticsService _analyticsService = null!;
    private WinScreenSettings _settings = null!;
    private WinReward _reward = null!;
    private MultiplierAdvert _multiplierAdvert = null!;
    private double _noThanksDelayInSeconds = WinScreenSettings.DEFAULT_NO_THANKS_DELAY_SECONDS;
    private Coroutine? _noThanksRoutine;

    /// <summary>Raised each time the screen opens, once the reward of the level just won is worked out.</summary>
    public event Action? OnRewardComputed;

    /// <summary>Raised once the reward has been added to the balance.</summary>
    public event Action? OnRewardPaid;

    /// <summary>The run's score.</summary>
    public IntVariable CurrentScore { get; set; } = null!;

    public Text RewardText { get; set; } = null!;

    /// <summary>The multiplier slider with its collect button; carries the <see cref="DoubleSliderAnimation"/>.</summary>
    public GameObject MultiplierUIPart { get; set; } = null!;

    public GameObject NextLevelButton { get; set; } = null!;

    public GameObject NoThanksButton { get; set; } = null!;

    public GameObject X5Button { get; set; } = null!;

    public SoundManager SoundManager { get; set; } = null!;

    /// <summary>The coins' flight to the counter, on the screen's own object.</summary>
    public CoinFlight CoinFlight { get; set; } = null!;

    /// <summary>The coins to be paid; a stored 0 (a score too low to pay) is worked out again on every read.</summary>
    public uint RewardAmount => _reward.Amount;

    /// <summary>True once the reward was paid: the choice is over and the next-level button shows.</summary>
    public bool IsPaidOut { get; private set; }

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService, IRemoteConfigService remoteConfigService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
        _settings = new WinScreenSettings(remoteConfigService);
    }

    /// <summary>The coins for <paramref name="points"/> on the current level, of the current kind, at the current upgrade price.</summary>
    public static uint ConvertPointsToCoins(uint points) => WinReward.ConvertPointsToCoins(points);

    /// <summary>The x5 button: five times the reward for a rewarded advert.</summary>
    public Task X5ButtonPressed() => ShowReward(WinReward.Multiply(RewardAmount, X5_MULTIPLIER));

    /// <summary>The slider's collect button: the amount the reward text shows at the press, for a rewarded advert.</summary>
    public Task GetCoinMultiplierPressed()
    {
        var shown = RewardText.Content ?? string.Empty;
        if (!uint.TryParse(shown, NumberStyles.None, CultureInfo.InvariantCulture, out var coins))
        {
            Log.Warning($"Reward text \"{shown}\" is not a number; offering the plain reward");
            coins = RewardAmount;
        }

        return ShowReward(coins);
    }

    /// <summary>The no-thanks button (and the end of a watched multiplier advert): pays the reward and offers the next level.</summary>
    public void CancelButtonPressed()
    {
        // While a multiplier advert is up its own end pays; a press now would pay the plain reward besides.
        if (_multiplierAdvert.IsShowing)
        {
            return;
        }

        PayOut();
    }

    /// <summary>Shows a rewarded advert; when it was watched to the reward, <paramref name="coins"/> are paid.</summary>
    public Task ShowReward(uint coins)
    {
        // One advert at a time, and none once paid: a second press or a late one must not pay again.
        if (_multiplierAdvert.IsShowing || IsPaidOut)
        {
            return Task.CompletedTask;
        }

        DropLevelTypeIfInfinity();
        return _multiplierAdvert.Show(() =>
        {
            _reward.Amount = coins;
            PayOut();
        });
    }

    /// <summary>Pays the reward as it stands, with the coins' flight when the screen is up to fly over.</summary>
    public void StartAnimation()
    {
        var amount = _reward.Stored;
        SetRewardText(amount);
        // No screen to fly over (an advert that ended after the screen closed): the coins are still the player's.
        CoinFlight.Launch();
        PlayerData.Instance.AddCoins(amount);
        Raise(OnRewardPaid, nameof(OnRewardPaid));
    }

    /// <summary>Shows a paced interstitial with the game's sounds muted.</summary>
    public Task ShowInterstitial() => InterstitialAdverts.Show(_adsService, _analyticsService, SoundManager, INTERSTITIAL_FAILURE);

    /// <summary>Shows the no-thanks button once its delay has passed in real time (the game may be frozen).</summary>
    public IEnumerator ShowNoThanksButtonRoutine()
    {
        yield return new WaitForSecondsRealtime((float)_noThanksDelayInSeconds);
        if (!IsPaidOut)
        {
            NoThanksButton.SetActive(true);
        }
    }

    public void SpawnAnimatedCoin(AnimatedCoin coin) => CoinFlight.SpawnAnimatedCoin(coin);

    public static void DropLevelTypeIfInfinity() => EndlessLevelExit.DropLevelTypeIfInfinity();

    protected override void Awake()
    {
        this.Require(_adsService);
        this.Require(_analyticsService);
        this.Require(_settings);
        this.RequireSceneReferences();
        var swing = MultiplierUIPart.GetComponentInChildren<DoubleSliderAnimation>(includeInactive: true);
        this.Require(swing, $"{nameof(DoubleSliderAnimation)} under its {nameof(MultiplierUIPart)}");
        _reward = new WinReward(CurrentScore);
        _multiplierAdvert = new MultiplierAdvert(_adsService, _analyticsService, this, swing);

        WinReward.TilesVariationEnabled = _settings.TilesVariationEnabled(WinReward.TilesVariationEnabled);
        _noThanksDelayInSeconds = _settings.NoThanksDelayInSeconds();
        NoThanksButton.SetActive(false);
        _noThanksRoutine = StartCoroutine(ShowNoThanksButtonRoutine());

        var slider = _settings.SliderEnabled();
        X5Button.SetActive(!slider);
        MultiplierUIPart.SetActive(slider);
    }

    protected override void OnEnable()
    {
        // The level just won: the level number moves on once this is known, and the reward keeps to it.
        var amount = _reward.Open(PlayerData.Instance.CurrentLevel, LevelManager.LevelType);
        // The swinging multiplier writes over it; with the x5 button this is what the screen offers.
        SetRewardText(amount);
        NextLevelButton.SetActive(false);
        Raise(OnRewardComputed, nameof(OnRewardComputed));
    }

    private static void Raise(Action? handler, string name)
    {
        try
        {
            handler?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"WinScreen {name} listener");
        }
    }

    private void PayOut()
    {
        if (IsPaidOut)
        {
            return;
        }

        IsPaidOut = true;
        StopCoroutine(_noThanksRoutine);

        if (_settings.InterFirstLevel() < _reward.Level)
        {
            InterstitialAdverts.TryRequest(_adsService, _analyticsService, SoundManager, INTERSTITIAL_FAILURE);
        }

        MultiplierUIPart.SetActive(false);
        X5Button.SetActive(false);
        NextLevelButton.SetActive(true);
        DropLevelTypeIfInfinity();
        StartAnimation();
        NoThanksButton.SetActive(false);
    }

    private void SetRewardText(uint amount) => RewardText.Content = amount.ToString(CultureInfo.InvariantCulture);
}
