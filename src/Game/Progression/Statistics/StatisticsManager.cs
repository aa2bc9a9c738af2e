using System.Globalization;
using Engine;
using Engine.UI;
using Gameplay;
using Scenes.Main;
using Screens;
using Services.Ads;
using Services.Analytics;
using Services.Audio;

namespace Progression.Statistics;

/// <summary>
/// Turns game events into progress: the run's score and the best score, the level advance, the coin balance and its
/// counter, the sound and vibration switches, and the tile upgrade that raises the points multiplier for coins or,
/// when coins are short, for a rewarded advert.
/// </summary>
public sealed class StatisticsManager : Component
{
    /// <summary>The price step of one tile upgrade.</summary>
    public const uint UPGRADE_COST_DELTA = 50;

    public const string UPGRADE_TILE_PLACEMENT = "upgrade_tile";

    private IAdsService? _adsService;
    private IAnalyticsService? _analyticsService;

    /// <summary>The multiplier step of one tile upgrade.</summary>
    public static uint UpgradeTileDelta { get; } = 1;

    /// <summary>The run's score.</summary>
    public IntVariable CurrentScore { get; set; } = null!;

    public ScreenManager ScreenManager { get; set; } = null!;

    /// <summary>The coin counter's label.</summary>
    public Text CoinsText { get; set; } = null!;

    public SoundManager SoundManager { get; set; } = null!;

    public static uint GetPointsMultiplier() => PlayerData.Instance.PointsMultiplier;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
    }

    /// <summary>Adds to the run's score as it stands, without the points multiplier.</summary>
    public void AddScore(int value)
    {
        CurrentScore.Value = (int)Math.Clamp((long)CurrentScore.Value + value, int.MinValue, int.MaxValue);
    }

    /// <summary>Keeps the better of the stored best score and the run's score.</summary>
    public void SaveScore()
    {
        var player = PlayerData.Instance;
        var score = CurrentScore.Value;
        // Compared exactly: through floats, bests above 2^24 would round and could come back lower than they were.
        if (score > 0 && (uint)score > player.HighScore)
        {
            player.HighScore = (uint)score;
        }
    }

    public void LoseLevel()
    {
        SaveScore();
        CurrentScore.Value = 0;
    }

    /// <summary>Moves on to the next level; the first won level also frees skin 1 and marks the shop.</summary>
    public void CompleteLevel()
    {
        var player = PlayerData.Instance;
        if (player.CurrentLevel == 1)
        {
            player.ShouldShowNewShopIndicator = true;
            if (player.UnlockedSkins.Length > 1)
            {
                // Set in place: the level advance below writes it with the rest.
                player.UnlockedSkins[1] = true;
            }
        }

        player.AdvanceLevel();
    }

    public void ChangeSoundStatus()
    {
        var player = PlayerData.Instance;
        player.SoundIsEnabled = !player.SoundIsEnabled;
        ScreenManager.SetSoundButtonImage();
    }

    public void ChangeVibrationStatus()
    {
        var player = PlayerData.Instance;
        player.VibrationIsEnabled = !player.VibrationIsEnabled;
        ScreenManager.SetVibrationButtonImage();
    }

    /// <summary>The upgrade button: raises the points multiplier for coins, or for a rewarded advert when coins are short.</summary>
    public async Task UpgradeTile()
    {
        var player = PlayerData.Instance;
        if (!TryToSpendCoins(player.UpgradeTileCost))
        {
            var watched = await MutedAdverts.ShowRewarded(_adsService, _analyticsService,
                new RewardedPlacement(UPGRADE_TILE_PLACEMENT), SoundManager, "Upgrade advert failed");
            if (!watched)
            {
                return;
            }
        }

        // The advert may have outlived the scene; the player still gets what they watched it for.
        if (!IsDestroyed)
        {
            GetComponent<BackgroundManager>()?.UpgradeBackground();
        }

        player.PointsMultiplier = PlayerData.SaturatingAdd(player.PointsMultiplier, UpgradeTileDelta);
        player.UpgradeTileCost = PlayerData.SaturatingAdd(player.UpgradeTileCost, UPGRADE_COST_DELTA);
        if (!ScreenManager.IsDestroyed)
        {
            ScreenManager.SetUpgradeButton();
            ScreenManager.SetUpgradeTileButtonText();
        }
    }

    public void AddCoins(uint val)
    {
        var player = PlayerData.Instance;
        player.AddCoins(val);
        ShowCoins(player.Coins);
    }

    /// <summary>Spends <paramref name="val"/> coins if there are that many; otherwise changes nothing.</summary>
    public bool TryToSpendCoins(uint val)
    {
        var player = PlayerData.Instance;
        if (player.Coins < val)
        {
            return false;
        }

        player.Coins -= val;
        ShowCoins(player.Coins);
        return true;
    }

    protected override void Awake() => this.RequireSceneReferences();

    protected override void OnEnable()
    {
        CurrentScore.Value = 0;
    }

    private void ShowCoins(uint coins)
    {
        CoinsText.Content = coins.ToString(CultureInfo.InvariantCulture);
    }
}
