/*
 * Sets the active state of three start-screen objects from the player's current level and one
 * remote flag. Construct stores the config service, Awake reads the flag from it and Start applies
 * the result, so Construct has to run before Awake for the remote value to count.
 */
using Engine;
using Progression;
using Services.Ads;
using Services.Analytics;
using Services.RemoteConfig;

namespace Screens;

/// <summary>The start screen's level-dependent hints: the hold tutorial for newcomers, the upgrade button once it means something.</summary>
public sealed class ShowMainMenu : Component
{
    public const string HYPER_JUMP_ENABLED_KEY = "hyperJumpEnabled";

    private GameObject? _upgradeButton;
    private GameObject? _holdTutorial;
    private GameObject? _hyperJumpButton;
    /// <summary>
    /// Stays true when Awake finds no config service, so the button is then shown.
    /// </summary>
    private bool _hyperJumpEnabled = true;
    private IRemoteConfigService? _remoteConfigService;

    public GameObject? UpgradeButton { get => _upgradeButton; set => _upgradeButton = value; }

    public GameObject? HoldTutorial { get => _holdTutorial; set => _holdTutorial = value; }

    /// <summary>The ultra-boost button.</summary>
    public GameObject? HyperJumpButton { get => _hyperJumpButton; set => _hyperJumpButton = value; }

    public bool HyperJumpEnabled => _hyperJumpEnabled;

    public void Construct(IAdsService adsService, IAnalyticsService analyticsService, IRemoteConfigService remoteConfigService) =>
        _remoteConfigService = remoteConfigService;

    protected override void Awake()
    {
        if (_remoteConfigService is not null)
        {
            _hyperJumpEnabled = _remoteConfigService.GetValue(HYPER_JUMP_ENABLED_KEY).BoolValue;
        }
    }

    protected override void Start()
    {
        _hyperJumpButton?.SetActive(_hyperJumpEnabled);
        var level = PlayerData.Instance.CurrentLevel;
        // Level 1 shows the tutorial and hides the upgrade button; levels 2 to 5 match neither
        // test, so both objects keep the active state they already had.
        if (level < 2)
        {
            _upgradeButton?.SetActive(false);
            _holdTutorial?.SetActive(true);
        }

        if (level > 5)
        {
            _holdTutorial?.SetActive(false);
        }
    }
}
