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
using TolvikSdk.Vexaril;
using Vendors.AppMetrica;
using static Gameplay.Constants;

namespace Screens;

/// <summary>
/// Turns the run's score into coins by the level's rule. The player may multiply them with a rewarded advert (a
/// fixed x5 button or the swinging multiplier, as the remote switch says) or decline once the no-thanks button
/// shows; either way the coins fly to the counter and the next-level button appears. Closes the endless level too.
/// </summary>
public sealed class WinScreen : Component
{
    public const string TILES_VARIATION_ENABLED_KEY = "tilesVariationEnabled";
    public const string NO_THANKS_DELAY_KEY = "noThanksDelayInSeconds";
    public const string ENABLE_SLIDER_KEY = "enableSliderOnWinScreen";
    public const string INTER_FIRST_LEVEL_KEY = "interFirstLevel";
    public const string MULTIPLY_PLACEMENT = "multiply score button clicked";

    public const double DEFAULT_NO_THANKS_DELAY_SECONDS = 3;
    public const uint X5_MULTIPLIER = 5;

    /// <summary>Real seconds between the coins' launch and the counter showing the new balance.</summary>
    public const float COUNTER_UPDATE_DELAY_SECONDS = 0.5f;

    /// <summary>Pixels the coins scatter from the screen centre, either way on both axes.</summary>
    public const float COIN_SCATTER_PIXELS = 300f;

    public const uint INFINITY_MIN_REWARD = 20;
    public const uint INFINITY_POINTS_PER_COIN = 25;

    private static bool _tilesVariationEnabled = true;

    private readonly List<AnimatedCoin> _animatedCoinsPool = new();

    private IAdsService? _adsService;
    private IAnalyticsService? _analyticsService;
    private IRemoteConfigService? _remoteConfigService;

    private int _animatedCoinsAmount = 10;
    private CoinCounter? _coinCounter;
    private IntVariable? _currentScore;
    private Text? _rewardText;
    private Func<Transform, AnimatedCoin>? _animatedCoinTemplate;
    private GameObject? _multiplierUIPart;
    private GameObject? _nextLevelButton;
    private GameObject? _noThanksButton;
    private GameObject? _x5Button;
    private SoundManager? _soundManager;

    private uint _rewardAmount;
    private double _noThanksDelayInSeconds = DEFAULT_NO_THANKS_DELAY_SECONDS;
    private uint? _rewardLevel;
    private LevelType _rewardLevelType;
    private Coroutine? _noThanksRoutine;
    private bool _advertShowing;
    private bool _paidOut;

    /// <summary>Raised each time the screen opens, once the reward of the level just won is worked out.</summary>
    public event Action? OnRewardComputed;

    /// <summary>Raised once the reward has been added to the balance.</summary>
    public event Action? OnRewardPaid;

    /// <summary>Which reward rule applies above level 7; read from the remote switch when a win screen is created.</summary>
    public static bool TilesVariationEnabled { get => _tilesVariationEnabled; internal set => _tilesVariationEnabled = value; }

    public int AnimatedCoinsAmount
    {
        get => _animatedCoinsAmount;
        set => _animatedCoinsAmount = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(AnimatedCoinsAmount), value, "Coin count cannot be negative");
    }

    /// <summary>The coin counter: the flight's target and the balance label.</summary>
    public CoinCounter? CoinCounter { get => _coinCounter; set => _coinCounter = value; }

    /// <summary>The run's score.</summary>
    public IntVariable? CurrentScore { get => _currentScore; set => _currentScore = value; }

    public Text? RewardText { get => _rewardText; set => _rewardText = value; }

    /// <summary>Builds one flying coin under the given parent.</summary>
    public Func<Transform, AnimatedCoin>? AnimatedCoinTemplate { get => _animatedCoinTemplate; set => _animatedCoinTemplate = value; }

    /// <summary>The multiplier slider with its collect button; carries the <see cref="DoubleSliderAnimation"/>.</summary>
    public GameObject? MultiplierUIPart { get => _multiplierUIPart; set => _multiplierUIPart = value; }

    public GameObject? NextLevelButton { get => _nextLevelButton; set => _nextLevelButton = value; }

    public GameObject? NoThanksButton { get => _noThanksButton; set => _noThanksButton = value; }

    public GameObject? X5Button { get => _x5Button; set => _x5Button = value; }

    public SoundManager? SoundManager { get => _soundManager; set => _soundManager = value; }

    /// <summary>Draws the coins' scatter.</summary>
    public GameRandom Random { get; set; } = GameRandom.Shared;

    /// <summary>The flying coins, made when the screen starts.</summary>
    public IReadOnlyList<AnimatedCoin> AnimatedCoinsPool => _animatedCoinsPool;

    /// <summary>The coins to be paid; a stored 0 (a score too low to pay) is worked out again on every read.</summary>
    public uint RewardAmount
    {
        get
        {
            if (_rewardAmount == 0)
            {
                _rewardAmount = ComputeReward();
            }

            return _rewardAmount;
        }
    }

    /// <summary>True once the reward was paid: the choice is over and the next-level button shows.</summary>
    public bool IsPaidOut => _paidOut;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService, IRemoteConfigService remoteConfigService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
        _remoteConfigService = remoteConfigService;
    }

    /// <summary>The coins for <paramref name="points"/> on the current level, of the current kind, at the current upgrade price.</summary>
    public static uint ConvertPointsToCoins(uint points)
    {
        var player = PlayerData.Instance;
        return ConvertPointsToCoins(points, player.CurrentLevel, LevelManager.LevelType, player.UpgradeTileCost, _tilesVariationEnabled);
    }

    /// <summary>The reward rule: the endless level pays by score, levels 1 to 7 a fixed amount, later ones the score less part of the upgrade price.</summary>
    public static uint ConvertPointsToCoins(uint points, uint level, LevelType kind, uint upgradeTileCost, bool tilesVariationEnabled)
    {
        if (kind == LevelType.INFINITY)
        {
            return Math.Max(INFINITY_MIN_REWARD, points / INFINITY_POINTS_PER_COIN);
        }

        if (level is >= 1 and <= 7)
        {
            return 5 * level + 55;
        }

        if (!tilesVariationEnabled)
        {
            var quarter = points / 4;
            // In 64 bits: two thirds of a price above 2^31 would otherwise wrap.
            var share = (uint)(2UL * upgradeTileCost / 3);
            return quarter > share ? quarter - share : 0;
        }

        var sixth = points / 6;
        var cost = level <= 12 ? upgradeTileCost / 2 : upgradeTileCost;
        return sixth > cost ? sixth - cost : 0;
    }

    /// <summary><paramref name="coins"/> times <paramref name="factor"/>, held at the largest balance instead of wrapping.</summary>
    public static uint Multiply(uint coins, uint factor) => (uint)Math.Min((ulong)coins * factor, uint.MaxValue);

    /// <summary>The x5 button: five times the reward for a rewarded advert.</summary>
    public Task X5ButtonPressed() => ShowReward(Multiply(RewardAmount, X5_MULTIPLIER));

    /// <summary>The slider's collect button: the amount the reward text shows at the press, for a rewarded advert.</summary>
    public Task GetCoinMultiplierPressed()
    {
        var shown = _rewardText?.Content ?? string.Empty;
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
        if (_advertShowing)
        {
            return;
        }

        PayOut();
    }

    /// <summary>Shows a rewarded advert; when it was watched to the reward, <paramref name="coins"/> are paid.</summary>
    public async Task ShowReward(uint coins)
    {
        // One advert at a time, and none once paid: a second press or a late one must not pay again.
        if (_advertShowing || _paidOut)
        {
            return;
        }

        _advertShowing = true;
        DropLevelTypeIfInfinity();
        var swing = SliderAnimation;
        if (swing is not null)
        {
            swing.Enabled = false;
        }

        var time = Runtime.Time;
        var timeScale = time.TimeScale;
        time.TimeScale = 0f;
        try
        {
            var watched = await RewardedAdverts.TryShowRewarded(_adsService, _analyticsService, new RewardedPlacement(MULTIPLY_PLACEMENT));
            if (watched)
            {
                _rewardAmount = coins;
                PayOut();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Multiplier advert failed");
        }
        finally
        {
            _advertShowing = false;
            // An advert that outlived the scene leaves the new scene's time alone.
            if (!IsDestroyed)
            {
                time.TimeScale = timeScale;
                if (swing is { IsDestroyed: false })
                {
                    swing.Enabled = true;
                }
            }
        }
    }

    /// <summary>Starts the coin flight for the reward as it stands.</summary>
    public void StartAnimation()
    {
        if (IsActiveAndEnabled)
        {
            StartCoroutine(AnimateCoins(_rewardAmount));
        }
        else
        {
            // No screen to fly over (an advert that ended after the screen closed): the coins are still the player's.
            SetRewardText(_rewardAmount);
            AddCoins(_rewardAmount);
        }
    }

    /// <summary>Shows a paced interstitial with the game's sounds muted.</summary>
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
            Log.Exception(e, "Interstitial failed");
        }
        finally
        {
            if (_soundManager is { IsDestroyed: false })
            {
                _soundManager.SetVolume(1f);
            }
        }
    }

    /// <summary>Shows the no-thanks button once its delay has passed in real time (the game may be frozen).</summary>
    public IEnumerator ShowNoThanksButtonRoutine()
    {
        yield return new WaitForSecondsRealtime((float)_noThanksDelayInSeconds);
        if (!_paidOut)
        {
            SetActive(_noThanksButton, true);
        }
    }

    /// <summary>Launches one coin from the screen centre to a scatter point and on into the counter.</summary>
    public void SpawnAnimatedCoin(AnimatedCoin coin)
    {
        coin.GameObject.SetActive(true);
        var screen = Runtime.Screen;
        var centre = new Vector3(screen.Width / 2, screen.Height / 2, 0f);
        coin.Position = centre;
        var rx = Random.Range(-COIN_SCATTER_PIXELS, COIN_SCATTER_PIXELS);
        var ry = Random.Range(-COIN_SCATTER_PIXELS, COIN_SCATTER_PIXELS);
        var dest = _coinCounter is { IsDestroyed: false } counter ? counter.TargetPosition : centre;
        coin.MoveTowards(centre + new Vector3(rx, ry, 0f), dest);
    }

    /// <summary>Once the endless level has paid, the next level is an ordinary one again.</summary>
    public static void DropLevelTypeIfInfinity()
    {
        if (LevelManager.LevelType == LevelType.INFINITY)
        {
            LevelManager.LevelType = LevelType.DEFAULT;
        }
    }

    protected override void Awake()
    {
        _tilesVariationEnabled = ReadRemote(TILES_VARIATION_ENABLED_KEY, v => v.BoolValue, _tilesVariationEnabled);
        var delay = ReadRemote(NO_THANKS_DELAY_KEY, v => v.DoubleValue, _noThanksDelayInSeconds);
        if (double.IsFinite(delay) && delay >= 0)
        {
            _noThanksDelayInSeconds = delay;
        }
        else
        {
            // Never shown, the button would leave a player who refuses adverts on this screen for good.
            Log.Warning($"\"{NO_THANKS_DELAY_KEY}\" is {delay.ToString(CultureInfo.InvariantCulture)}; showing the no-thanks button after {DEFAULT_NO_THANKS_DELAY_SECONDS} s");
            _noThanksDelayInSeconds = DEFAULT_NO_THANKS_DELAY_SECONDS;
        }

        SetActive(_noThanksButton, false);
        _noThanksRoutine = StartCoroutine(ShowNoThanksButtonRoutine());

        var slider = ReadRemote(ENABLE_SLIDER_KEY, v => v.BoolValue, false);
        SetActive(_x5Button, !slider);
        SetActive(_multiplierUIPart, slider);
    }

    protected override void OnEnable()
    {
        // The level just won: the level number moves on once this is known, and the reward keeps to it.
        _rewardLevel = PlayerData.Instance.CurrentLevel;
        _rewardLevelType = LevelManager.LevelType;
        _rewardAmount = ComputeReward();
        // The swinging multiplier writes over it; with the x5 button this is what the screen offers.
        SetRewardText(_rewardAmount);
        SetActive(_nextLevelButton, false);
        Raise(OnRewardComputed, nameof(OnRewardComputed));
    }

    protected override void Start() => FillPool();

    private static void SetActive(GameObject? target, bool active) => target?.SetActive(active);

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

    private DoubleSliderAnimation? SliderAnimation => _multiplierUIPart?.GetComponentInChildren<DoubleSliderAnimation>(includeInactive: true);

    private uint ComputeReward()
    {
        // A score pushed below zero (a continue removes blocks) pays as no points, not as four billion.
        var points = (uint)Math.Max(0, _currentScore?.Value ?? 0);
        if (_rewardLevel is not { } level)
        {
            return ConvertPointsToCoins(points);
        }

        return ConvertPointsToCoins(points, level, _rewardLevelType, PlayerData.Instance.UpgradeTileCost, _tilesVariationEnabled);
    }

    private void PayOut()
    {
        if (_paidOut)
        {
            return;
        }

        _paidOut = true;
        StopCoroutine(_noThanksRoutine);

        var level = _rewardLevel ?? PlayerData.Instance.CurrentLevel;
        // Read as a 32-bit number; without a configuration there is no interstitial.
        var interFirstLevel = ReadRemote(INTER_FIRST_LEVEL_KEY, v => (long)(int)v.LongValue, long.MaxValue);
        if (interFirstLevel < level && _adsService is { IsAdsEnabled: true })
        {
            AppMetrica.ReportEvent("interstitial started");
            _analyticsService?.TrackEvent("interstitial", "started");
            _ = ShowInterstitial();
        }

        SetActive(_multiplierUIPart, false);
        SetActive(_x5Button, false);
        SetActive(_nextLevelButton, true);
        DropLevelTypeIfInfinity();
        StartAnimation();
        SetActive(_noThanksButton, false);
    }

    private IEnumerator AnimateCoins(uint amount)
    {
        SetRewardText(amount);
        FillPool();
        foreach (var coin in _animatedCoinsPool)
        {
            if (!coin.IsDestroyed)
            {
                SpawnAnimatedCoin(coin);
            }
        }

        AddCoins(amount);
        yield return new WaitForSecondsRealtime(COUNTER_UPDATE_DELAY_SECONDS);
        _coinCounter?.ShowCoins();
    }

    private void AddCoins(uint amount)
    {
        PlayerData.Instance.AddCoins(amount);
        Raise(OnRewardPaid, nameof(OnRewardPaid));
    }

    private void SetRewardText(uint amount)
    {
        if (_rewardText is not null)
        {
            _rewardText.Content = amount.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void FillPool()
    {
        if (_animatedCoinsPool.Count > 0 || _animatedCoinTemplate is null)
        {
            return;
        }

        for (var i = 0; i < _animatedCoinsAmount; i++)
        {
            var coin = _animatedCoinTemplate(Transform);
            coin.GameObject.SetActive(false);
            _animatedCoinsPool.Add(coin);
        }
    }

    private T ReadRemote<T>(string key, Func<ParameterVariant, T> read, T fallback)
    {
        if (_remoteConfigService is null)
        {
            return fallback;
        }

        try
        {
            return read(_remoteConfigService.GetValue(key));
        }
        catch (Exception e)
        {
            Log.Exception(e, $"WinScreen reading \"{key}\"");
            return fallback;
        }
    }
}
