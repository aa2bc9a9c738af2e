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

namespace Screens.Offers;

/// <summary>
/// The endless-level button on the start screen: locked below its level, free the first time (or always, when so
/// configured) and otherwise for a rewarded advert; from a later level on, an overlay pushes the player to it until
/// it has been played once. Starting it switches the level kind to the endless one.
/// </summary>
public sealed class InfiniteLevelOffer : Component
{
    public const string INFINITE_LEVEL_ENABLED_KEY = "infiniteLevelEnabled";
    public const string INFINITE_ENABLED_AFTER_LEVEL_KEY = "infiniteEnabledAfterLevel";
    public const string FORCE_INFINITE_AFTER_LEVEL_KEY = "forceInfiniteAfterLevel";
    public const string INFINITE_LEVEL_IS_FREE_KEY = "infiniteLevelIsFree";
    public const string INFINITE_LEVEL_PLACEMENT = "ad for infinite level";

    private IAdsService _adsService = null!;
    private IAnalyticsService _analyticsService = null!;
    private IRemoteConfigService _remoteConfigService = null!;
    private LevelReports _reports = null!;

    public ScreenManager ScreenManager { get; set; } = null!;

    /// <summary>The endless-level button (its press is <see cref="InfiniteLevelButton"/>).</summary>
    public Button InfiniteButton { get; set; } = null!;

    /// <summary>The mark of a paid start.</summary>
    public GameObject InfiniteAdImage { get; set; } = null!;

    public GameObject InfiniteLockImage { get; set; } = null!;

    /// <summary>The overlay that pushes the player to the endless level until it has been played.</summary>
    public GameObject ForceClickCanvas { get; set; } = null!;

    public GameObject LevelProgressBar { get; set; } = null!;

    public BlockSpawner BlockSpawner { get; set; } = null!;

    public SoundManager SoundManager { get; set; } = null!;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService, IRemoteConfigService remoteConfigService)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
        _remoteConfigService = remoteConfigService;
        _reports = new LevelReports(analyticsService, remoteConfigService);
    }

    /// <summary>The button as the start screen shows it: hidden, locked, free or paid, and the push towards it.</summary>
    public void ShowStartScreen()
    {
        var button = InfiniteButton.GameObject;
        if (!GetRemoteBool(INFINITE_LEVEL_ENABLED_KEY))
        {
            button.SetActive(false);
            ForceClickCanvas.SetActive(false);
            return;
        }

        button.SetActive(true);
        var level = PlayerData.Instance.CurrentLevel;
        if (!IsInfiniteLevelUnlocked(level))
        {
            InfiniteButton.Interactable = false;
            InfiniteAdImage.SetActive(false);
            InfiniteLockImage.SetActive(true);
            ForceClickCanvas.SetActive(false);
            return;
        }

        InfiniteButton.Interactable = true;
        InfiniteAdImage.SetActive(true);
        InfiniteLockImage.SetActive(false);
        var played = PlayerData.Instance.InfiniteLevelWasPlayed;
        var force = !played && (long)level >= GetRemoteLong(FORCE_INFINITE_AFTER_LEVEL_KEY);
        ForceClickCanvas.SetActive(force);
        if (force || GetRemoteBool(INFINITE_LEVEL_IS_FREE_KEY) || !played)
        {
            InfiniteAdImage.SetActive(false);
            InfiniteLockImage.SetActive(false);
        }
    }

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

    protected override void Awake()
    {
        this.Require(_adsService);
        this.Require(_analyticsService);
        this.Require(_remoteConfigService);
        this.RequireSceneReferences();
    }

    private bool IsInfiniteLevelUnlocked(uint level) => (long)level >= GetRemoteLong(INFINITE_ENABLED_AFTER_LEVEL_KEY);

    private Task ShowRewardForInfinite() =>
        MutedAdverts.ShowRewarded(_adsService, _analyticsService, new RewardedPlacement(INFINITE_LEVEL_PLACEMENT),
            SoundManager, "Endless level advert failed", watched =>
            {
                if (watched && !IsDestroyed)
                {
                    StartInfiniteLevel();
                }
            });

    private void StartInfiniteLevel()
    {
        var player = PlayerData.Instance;
        player.InfiniteLevelWasPlayed = true;
        _reports.InfiniteLevelStarted();
        LevelManager.LevelType = LevelType.INFINITY;

        // The limit for the endless kind, then what the spawner's own start does: no score carried over, and the
        // object off until the game screen switches it on for the endless level.
        BlockSpawner.SetBlockLimit();
        BlockSpawner.PreserveScoreAfterEnabling = false;
        BlockSpawner.GameObject.SetActive(false);

        LevelProgressBar.SetActive(false);
        ScreenManager.ShowGameScreen(false);
    }

    private bool GetRemoteBool(string key) => _remoteConfigService.GetValue(key).BoolValue;

    private long GetRemoteLong(string key) => _remoteConfigService.GetValue(key).LongValue;
}
