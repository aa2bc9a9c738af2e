using System.Globalization;
using Engine;
using Engine.UI;
using Gameplay;
using Progression;
using Scenes.Main;
using Screens.Widgets;
using Services.RemoteConfig;
using static Gameplay.Constants;

namespace Screens.Start;

/// <summary>
/// What the start screen's widgets say: the sound and vibration buttons' pictures, the level bar with the level
/// numbers at its ends (or, while bonus levels are on, the row of bonus-level markers in its place) and the score,
/// the tile upgrade's level, price and pulse, and the new-skin markers on the shop button and, inside the shop, on
/// the skin button. The level bar and the score stay up on the game screen.
/// </summary>
public sealed class StartScreenLabels : Component
{
    public const float UPGRADE_PULSE_SCALE = 0.8f;
    public const float UPGRADE_PULSE_HALF_PERIOD = 0.7f;

    private IRemoteConfigService _remoteConfigService = null!;
    private Tween? _upgradePulse;

    public GameObject LevelProgressBar { get; set; } = null!;

    public GameObject MainMenuScoreLabel { get; set; } = null!;

    /// <summary>The row of bonus-level markers, shown on the start screen in place of the level bar when bonus levels are on.</summary>
    public GameObject BonusLevelIndicator { get; set; } = null!;

    public Text CurrrentLevelLabel { get; set; } = null!;

    public Text NextLevelLabel { get; set; } = null!;

    public Text UpgradeButtonLevelText { get; set; } = null!;

    public Text UpgradeButtonCostText { get; set; } = null!;

    /// <summary>The vibration button's picture, switched between its enabled and disabled sprites.</summary>
    public Image VibrationButon { get; set; } = null!;

    public Sprite VibrationEnabledSprite { get; set; } = null!;

    public Sprite VibrationDisabledSprite { get; set; } = null!;

    /// <summary>The sound button's picture, switched between its enabled and disabled sprites.</summary>
    public Image SoundButon { get; set; } = null!;

    public Sprite SoundEnabledSprite { get; set; } = null!;

    public Sprite SoundDisabledSprite { get; set; } = null!;

    /// <summary>The upgrade button's object; it pulses while the upgrade is affordable.</summary>
    public GameObject UpgradeButton { get; set; } = null!;

    /// <summary>The cost shown on the upgrade button while the upgrade is affordable.</summary>
    public GameObject NextUpgradeCostText { get; set; } = null!;

    /// <summary>The advert icon shown on the upgrade button while coins are short.</summary>
    public GameObject UpgradeAdImage { get; set; } = null!;

    public ShakeAnimator ShopButtonNewSkinIndicator { get; set; } = null!;

    public ShakeAnimator SkinButtonNewSkinIndicator { get; set; } = null!;

    public void Construct(IRemoteConfigService remoteConfigService) => _remoteConfigService = remoteConfigService;

    /// <summary>Everything the start screen says, as the player's data stands now.</summary>
    public void ShowStartScreen()
    {
        var bonusLevelEnabled = _remoteConfigService.GetValue(ScreenManager.BONUS_LEVEL_ENABLED_KEY).BoolValue;
        LevelProgressBar.SetActive(!bonusLevelEnabled);
        MainMenuScoreLabel.SetActive(!bonusLevelEnabled);
        BonusLevelIndicator.SetActive(bonusLevelEnabled);

        SetVibrationButtonImage();
        SetSoundButtonImage();
        SetLevelLabelText();
        SetUpgradeTileButtonText();
        SetUpgradeButton();
        ShowMarker(ShopButtonNewSkinIndicator, PlayerData.Instance.ShouldShowNewShopIndicator);
    }

    /// <summary>Over the game the level bar (not in the endless level, which has no end to show) and the score.</summary>
    public void ShowGameScreen()
    {
        SetLevelLabelText();
        LevelProgressBar.SetActive(LevelManager.LevelType != LevelType.INFINITY);
        MainMenuScoreLabel.SetActive(true);
    }

    /// <summary>In the shop, the skin button's marker shows the news of a new skin once; the news is then read.</summary>
    public void ShowShopScreen()
    {
        var player = PlayerData.Instance;
        ShowMarker(SkinButtonNewSkinIndicator, player.ShouldShowNewShopIndicator);
        if (player.ShouldShowNewShopIndicator)
        {
            player.ShouldShowNewShopIndicator = false;
        }
    }

    public void SetVibrationButtonImage() =>
        VibrationButon.Sprite = PlayerData.Instance.VibrationIsEnabled ? VibrationEnabledSprite : VibrationDisabledSprite;

    public void SetSoundButtonImage() => SoundButon.Sprite = PlayerData.Instance.SoundIsEnabled ? SoundEnabledSprite : SoundDisabledSprite;

    public void SetLevelLabelText()
    {
        var level = PlayerData.Instance.CurrentLevel;
        CurrrentLevelLabel.Content = level.ToString(CultureInfo.InvariantCulture);
        NextLevelLabel.Content = ((ulong)level + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void SetUpgradeTileButtonText()
    {
        var player = PlayerData.Instance;
        UpgradeButtonLevelText.Content = "LVL" + player.PointsMultiplier.ToString(CultureInfo.InvariantCulture);
        UpgradeButtonCostText.Content = player.UpgradeTileCost.ToString(CultureInfo.InvariantCulture);
    }

    public void SetUpgradeButton()
    {
        var player = PlayerData.Instance;
        var affordable = player.Coins >= player.UpgradeTileCost;
        if (affordable)
        {
            if (UpgradeButton.ActiveInHierarchy && _upgradePulse is not { IsActive: true })
            {
                _upgradePulse = Tweens.ScalePulse(UpgradeButton.Transform, UPGRADE_PULSE_SCALE, UPGRADE_PULSE_HALF_PERIOD * 2f);
            }
        }
        else
        {
            // A pulse left over from before a purchase would keep inviting a tap the coins no longer cover.
            _upgradePulse?.Kill();
            _upgradePulse = null;
        }

        NextUpgradeCostText.SetActive(affordable);
        UpgradeAdImage.SetActive(!affordable);
    }

    protected override void Awake()
    {
        this.Require(_remoteConfigService);
        this.RequireSceneReferences();
    }

    private static void ShowMarker(ShakeAnimator marker, bool show)
    {
        marker.GameObject.SetActive(show);
        if (show)
        {
            marker.Play();
        }
    }
}
