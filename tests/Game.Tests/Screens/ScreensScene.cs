/*
 * Builds a small scene for screen tests in one constructor call, in three passes: create the
 * objects switched off, connect the components' references to one another, then switch the roots
 * on. Components therefore do not wake until their references are set, and the order in which
 * roots are created is the order in which they wake. Tests read the finished objects through the
 * get-only properties, and several objects are shared between components, so a change made by one
 * shows up in another. OpenScreens condenses the state of five screen roots into a short string
 * for assertions.
 */
using Engine;
using Engine.UI;
using Gameplay;
using Progression;
using Screens;
using Services.Audio;

namespace Game.Tests.Screens;

/// <summary>
/// A small main-scene stand-in: the screen roots, the start screen's widgets and offers, the statistics keeper and
/// its score, a bare spawner and ball. Every root is made switched off and switched on once all is connected, as the
/// main scene does, so each component wakes up wired.
/// </summary>
internal sealed class ScreensScene
{
    /// <param name="beforeSwitchOn">Runs once everything is connected, just before the roots are switched on.</param>
    public ScreensScene(Scene scene, Action<ScreensScene>? beforeSwitchOn = null)
    {
        // Filled in creation order by Root and walked in that same order at the end, so moving a
        // Root call also moves the moment its components wake.
        var roots = new List<GameObject>();
        // Switching the object off before it is handed back is what lets later lines add
        // components and set references without waking anything. An object made without this
        // helper would miss the final switch-on as well.
        GameObject Root(string name)
        {
            var go = scene.CreateObject(name);
            go.SetActive(false);
            roots.Add(go);
            return go;
        }

        // Children are not put in the roots list. They stay hidden only because their parent is
        // off, and they appear together with it, with their own active flag left as created.
        GameObject Child(string name, GameObject parent) => scene.CreateObject(name, parent.Transform);
        // A label is a root of its own, so it too starts off and is switched on by the final loop.
        Text Label(string name) => Root(name).AddComponent<Text>();

        var soundObject = Root("Sound Manager");
        soundObject.AddComponent<AudioSource>();
        Sound = soundObject.AddComponent<SoundManager>();
        // Made ahead of the spawner that refers to it, so the loader is switched on first.
        var loader = Root("Constants").AddComponent<ConstantsLoader>();

        MainMenu = Root("Main Menu");
        Overlay = Root("Overlay");
        Shop = Root("Shop");
        Restart = Root("Restart");
        // The restart root plays two parts: the manager receives the object itself to show and
        // hide, while the continue offer receives this component on it.
        RestartStages = Restart.AddComponent<RecordingRestartScreen>();
        Win = Root("Win");
        Coins = Root("Coins");
        ProgressBar = Root("Progress Bar");
        ScoreLabel = Root("Score Label");
        BonusIndicator = Root("Bonus Indicator");
        BonusDialog = Root("Bonus Dialog");
        InfiniteButton = Root("Infinite Button");
        InfiniteAd = Child("Infinite Ad", InfiniteButton);
        InfiniteLock = Child("Infinite Lock", InfiniteButton);
        Force = Root("Force Overlay");
        UpgradeButton = Root("Upgrade Button");
        UpgradeCost = Root("Upgrade Cost");
        UpgradeAd = Root("Upgrade Ad");
        ShopMarker = Root("Shop Marker").AddComponent<ShakeAnimator>();
        SkinMarker = Root("Skin Marker").AddComponent<ShakeAnimator>();
        Particles = Root("Win Particles").AddComponent<ParticleSystem>();
        // Must be set while the root is still off. The final loop switches the particle roots on,
        // and a system left to play on awake would start then, before any win or upgrade.
        Particles.PlayOnAwake = false;
        var upgradeParticles = Root("Upgrade Particles").AddComponent<ParticleSystem>();
        upgradeParticles.PlayOnAwake = false;
        VibrationImage = Root("Vibration Button").AddComponent<Image>();
        SoundImage = Root("Sound Button").AddComponent<Image>();
        var dressing = Root("Scene Dressing").AddComponent<UIGeneration>();

        // One variable shared by the statistics keeper and the tests: a test that writes to this
        // property changes the score that the keeper holds.
        Score = new IntVariable();
        Stats = Root("Statistics").AddComponent<StatisticsManager>();
        Stats.CurrentScore = Score;
        Stats.CoinsText = Label("Coin Label");

        Spawner = Root("Block Spawner").AddComponent<BlockSpawner>();
        Spawner.ConstantsLoader = loader;
        Ball = Root("Ball").AddComponent<BallMovement>();

        // The manager, the start screen's labels and the three offers sit on one object, so they
        // are switched on together by a single SetActive call.
        var managerObject = Root("Screen Manager");
        Manager = managerObject.AddComponent<ScreenManager>();
        Labels = managerObject.AddComponent<StartScreenLabels>();
        Continue = managerObject.AddComponent<ContinueOffer>();
        Bonus = managerObject.AddComponent<BonusLevelOffer>();
        Infinite = managerObject.AddComponent<InfiniteLevelOffer>();

        Manager.MainMenuUICanvas = MainMenu;
        Manager.UiCanvas = Overlay;
        Manager.ShopCanvas = Shop;
        Manager.RestartCanvas = Restart;
        Manager.WinScreenCanvas = Win;
        Manager.CoinsUI = Coins;
        Manager.Particles = Particles;
        Manager.UpgradeButtonParticles = upgradeParticles;
        // This label's root is created after the manager's, so it comes later in the list and is
        // still off at the moment the manager wakes.
        Manager.PassedLevelLabel = Label("Passed Level");
        Manager.StatsManager = Stats;
        Manager.BlockSpawner = Spawner;
        Manager.Ball = Ball;
        Manager.Labels = Labels;
        Manager.ContinueOffer = Continue;
        Manager.BonusLevelOffer = Bonus;
        Manager.InfiniteLevelOffer = Infinite;
        // The references run both ways, manager to keeper and spawner and back again, so neither
        // side could be finished before the other exists. That is why wiring is a separate pass
        // after creation.
        Stats.ScreenManager = Manager;
        Spawner.ScreenManager = Manager;

        // The progress bar also goes to the endless offer, and the bonus indicator to the bonus
        // offer. These are the same objects, not copies, so a test that finds one hidden has to
        // consider both components.
        Labels.LevelProgressBar = ProgressBar;
        Labels.MainMenuScoreLabel = ScoreLabel;
        Labels.BonusLevelIndicator = BonusIndicator;
        Labels.CurrrentLevelLabel = Label("Current Level");
        Labels.NextLevelLabel = Label("Next Level");
        Labels.UpgradeButtonLevelText = Label("Upgrade Level");
        Labels.UpgradeButtonCostText = Label("Upgrade Cost Label");
        Labels.VibrationButon = VibrationImage;
        Labels.VibrationEnabledSprite = VibrationOn;
        Labels.VibrationDisabledSprite = VibrationOff;
        Labels.SoundButon = SoundImage;
        Labels.SoundEnabledSprite = SoundOn;
        Labels.SoundDisabledSprite = SoundOff;
        Labels.UpgradeButton = UpgradeButton;
        Labels.NextUpgradeCostText = UpgradeCost;
        Labels.UpgradeAdImage = UpgradeAd;
        Labels.ShopButtonNewSkinIndicator = ShopMarker;
        Labels.SkinButtonNewSkinIndicator = SkinMarker;

        Continue.ScreenManager = Manager;
        Continue.BlockSpawner = Spawner;
        Continue.StatsManager = Stats;
        Continue.RestartScreen = RestartStages;

        Bonus.ScreenManager = Manager;
        Bonus.BonusDialogBox = BonusDialog;
        Bonus.BonusLevelIndicator = BonusIndicator;
        Bonus.BlockSpawner = Spawner;
        Bonus.SoundManager = Sound;
        Bonus.UiGeneration = dressing;

        Infinite.ScreenManager = Manager;
        // The offer takes the Button component, whereas this class's own property of the same name
        // exposes the object that carries it.
        Infinite.InfiniteButton = InfiniteButton.AddComponent<Button>();
        Infinite.InfiniteAdImage = InfiniteAd;
        Infinite.InfiniteLockImage = InfiniteLock;
        Infinite.ForceClickCanvas = Force;
        Infinite.LevelProgressBar = ProgressBar;
        Infinite.BlockSpawner = Spawner;
        Infinite.SoundManager = Sound;

        // Components read whatever the callback leaves behind when they wake, so a test can change
        // a reference here, or clear it, and see the effect on start-up.
        beforeSwitchOn?.Invoke(this);
        // Waking components may switch other roots on or off, and a root later in the list is then
        // set again by this loop. A root's final state therefore depends on its place in the list
        // as well as on the components.
        foreach (var root in roots)
        {
            // The dialog and the push towards the endless level are hidden until the start screen offers them.
            root.SetActive(root != BonusDialog && root != Force);
        }
    }

    /// <summary>
    /// The four sprites are static, so every scene built in a test run shares the same instances
    /// and a test can tell the on picture from the off one by reference.
    /// </summary>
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

    public GameObject InfiniteAd { get; }

    public GameObject InfiniteLock { get; }

    /// <summary>The overlay that pushes the player to the endless level.</summary>
    public GameObject Force { get; }

    public GameObject UpgradeButton { get; }

    public GameObject UpgradeCost { get; }

    public GameObject UpgradeAd { get; }

    public ShakeAnimator ShopMarker { get; }

    public ShakeAnimator SkinMarker { get; }

    public ParticleSystem Particles { get; }

    public Image VibrationImage { get; }

    public Image SoundImage { get; }

    public SoundManager Sound { get; }

    public IntVariable Score { get; }

    public StatisticsManager Stats { get; }

    public BlockSpawner Spawner { get; }

    public BallMovement Ball { get; }

    public ScreenManager Manager { get; }

    public StartScreenLabels Labels { get; }

    public ContinueOffer Continue { get; }

    public BonusLevelOffer Bonus { get; }

    public InfiniteLevelOffer Infinite { get; }

    /// <summary>Which of the five screens are on, as "start game shop restart win" letters (S G H R W), in that order.</summary>
    public string OpenScreens() =>
        string.Concat(
            MainMenu.ActiveSelf ? "S" : string.Empty,
            Overlay.ActiveSelf ? "G" : string.Empty,
            Shop.ActiveSelf ? "H" : string.Empty,
            Restart.ActiveSelf ? "R" : string.Empty,
            Win.ActiveSelf ? "W" : string.Empty);
}
