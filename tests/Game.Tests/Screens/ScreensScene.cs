using Engine;
using Engine.UI;
using Progression;
using Screens;

namespace Game.Tests.Screens;

/// <summary>A small main-scene stand-in: the screen roots, the start screen's widgets, the statistics keeper and its score.</summary>
internal sealed class ScreensScene
{
    public ScreensScene(Scene scene)
    {
        GameObject Root(string name) => scene.CreateObject(name);
        Text Label(string name) => Root(name).AddComponent<Text>();

        MainMenu = Root("Main Menu");
        Overlay = Root("Overlay");
        Shop = Root("Shop");
        Restart = Root("Restart");
        RestartStages = Restart.AddComponent<RecordingRestartScreen>();
        Win = Root("Win");
        Coins = Root("Coins");
        ProgressBar = Root("Progress Bar");
        ScoreLabel = Root("Score Label");
        BonusIndicator = Root("Bonus Indicator");
        BonusDialog = Root("Bonus Dialog");
        BonusDialog.SetActive(false);
        InfiniteButton = Root("Infinite Button");
        UpgradeButton = Root("Upgrade Button");
        UpgradeCost = Root("Upgrade Cost");
        UpgradeAd = Root("Upgrade Ad");
        ShopMarker = Root("Shop Marker").AddComponent<ShakeAnimator>();
        SkinMarker = Root("Skin Marker").AddComponent<ShakeAnimator>();
        Particles = Root("Win Particles").AddComponent<ParticleSystem>();
        Particles.PlayOnAwake = false;
        VibrationImage = Root("Vibration Button").AddComponent<Image>();
        SoundImage = Root("Sound Button").AddComponent<Image>();

        Score = new IntVariable();
        Stats = Root("Statistics").AddComponent<StatisticsManager>();
        Stats.CurrentScore = Score;
        Stats.CoinsText = Label("Coin Label");

        Manager = Root("Screen Manager").AddComponent<ScreenManager>();
        Manager.MainMenuUICanvas = MainMenu;
        Manager.UiCanvas = Overlay;
        Manager.ShopCanvas = Shop;
        Manager.RestartCanvas = Restart;
        Manager.WinScreenCanvas = Win;
        Manager.CoinsUI = Coins;
        Manager.LevelProgressBar = ProgressBar;
        Manager.MainMenuScoreLabel = ScoreLabel;
        Manager.BonusLevelIndicator = BonusIndicator;
        Manager.BonusDialogBox = BonusDialog;
        Manager.InfiniteLevelButtonObject = InfiniteButton;
        Manager.UpgradeButton = UpgradeButton;
        Manager.NextUpgradeCostText = UpgradeCost;
        Manager.UpgradeAdImage = UpgradeAd;
        Manager.ShopButtonNewSkinIndicator = ShopMarker;
        Manager.SkinButtonNewSkinIndicator = SkinMarker;
        Manager.Particles = Particles;
        Manager.CurrrentLevelLabel = Label("Current Level");
        Manager.NextLevelLabel = Label("Next Level");
        Manager.PassedLevelLabel = Label("Passed Level");
        Manager.UpgradeButtonLevelText = Label("Upgrade Level");
        Manager.UpgradeButtonCostText = Label("Upgrade Cost Label");
        Manager.VibrationButon = VibrationImage;
        Manager.VibrationEnabledSprite = VibrationOn;
        Manager.VibrationDisabledSprite = VibrationOff;
        Manager.SoundButon = SoundImage;
        Manager.SoundEnabledSprite = SoundOn;
        Manager.SoundDisabledSprite = SoundOff;
        Manager.StatsManager = Stats;
        Stats.ScreenManager = Manager;
    }

    public static Sprite VibrationOn { get; } = Sprite.Circle(8);

    public static Sprite VibrationOff { get; } = Sprite.Ring(0.3f, 8);

    public static Sprite SoundOn { get; } = Sprite.RoundedRect(0.2f, 8);

    public static Sprite SoundOff { get; } = Sprite.Triangle(8);

    public GameObject MainMenu { get; }

    public GameObject Overlay { get; }

    public GameObject Shop { get; }

    public GameObject Restart { get; }

    public RecordingRestartScreen RestartStages { get; }

    public GameObject Win { get; }

    public GameObject Coins { get; }

    public GameObject ProgressBar { get; }

    public GameObject ScoreLabel { get; }

    public GameObject BonusIndicator { get; }

    public GameObject BonusDialog { get; }

    public GameObject InfiniteButton { get; }

    public GameObject UpgradeButton { get; }

    public GameObject UpgradeCost { get; }

    public GameObject UpgradeAd { get; }

    public ShakeAnimator ShopMarker { get; }

    public ShakeAnimator SkinMarker { get; }

    public ParticleSystem Particles { get; }

    public Image VibrationImage { get; }

    public Image SoundImage { get; }

    public IntVariable Score { get; }

    public StatisticsManager Stats { get; }

    public ScreenManager Manager { get; }

    /// <summary>Which of the five screens are on, as "start game shop restart win" letters (S G H R W), in that order.</summary>
    public string OpenScreens() =>
        string.Concat(
            MainMenu.ActiveSelf ? "S" : string.Empty,
            Overlay.ActiveSelf ? "G" : string.Empty,
            Shop.ActiveSelf ? "H" : string.Empty,
            Restart.ActiveSelf ? "R" : string.Empty,
            Win.ActiveSelf ? "W" : string.Empty);
}
