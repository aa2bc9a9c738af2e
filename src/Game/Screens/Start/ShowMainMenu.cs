/*
 * Switches the upgrade button, hold tutorial and boost button that StartScreenBuilder assigns,
 * using the current level and a remote flag read in Awake and applied in Start.
 */
using Engine;
using Progression;
using Services.Ads;
using Services.Analytics;
using Services.RemoteConfig;

namespace Screens.Start;

/// <summary>The start screen's level-dependent hints: the hold tutorial for newcomers, the upgrade button once it means something.</summary>
public sealed class ShowMainMenu : Component
{
    public const string HYPER_JUMP_ENABLED_KEY = "hyperJumpEnabled";

    private bool _hyperJumpEnabled = true;
    private IRemoteConfigService? _remoteConfigService;

    public GameObject? UpgradeButton { get; set; }

    public GameObject? HoldTutorial { get; set; }

    /// <summary>The ultra-boost button.</summary>
    public GameObject? HyperJumpButton { get; set; }

    public bool HyperJumpEnabled => _hyperJumpEnabled;

    /// <summary>
    /// Keeps just the config service; it must be set before Awake, which reads the flag once and
    /// otherwise leaves the default of true.
    /// </summary>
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
        HyperJumpButton?.SetActive(_hyperJumpEnabled);
        var level = PlayerData.Instance.CurrentLevel;
        // The level is read once here, so a later change has no effect until Start runs on a new
        // instance.
        if (level < 2)
        {
            UpgradeButton?.SetActive(false);
            HoldTutorial?.SetActive(true);
        }

        // Level 5 leaves the tutorial as it was, level 6 hides it.
        if (level > 5)
        {
            HoldTutorial?.SetActive(false);
        }
    }
}
