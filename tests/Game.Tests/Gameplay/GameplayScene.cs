/*
 * Sets up isolated game state and a wired scene for gameplay tests, then drives it by pointer and
 * frames. Create resets the static player, level and metrics state, prepares remote config and
 * services, has Build assemble the objects, and runs a frame. A test normally calls StartLevel
 * next and then BuildBlocks, or works directly on the exposed components. Components that refer to
 * each other are created on inactive objects and switched on only after their references are set.
 * Dispose clears the static state again and deletes the temporary folder, so each scene should be
 * disposed before the next is created.
 */
using System.Numerics;
using Configs.RemoteConfig;
using Engine;
using Engine.Hosting;
using Engine.Injection;
using Engine.UI;
using Gameplay;
using Hopspire;
using Hopspire.Main;
using Progression;
using Screens;
using Services.Ads;
using Services.Analytics;
using Services.Audio;
using Services.RemoteConfig;
using Services.Vibration;
using Vendors.AppMetrica;

namespace Game.Tests.Gameplay;

/// <summary>
/// A small game scene in a headless host: platform, tower spawner, ball, bonus bar, splash marks, the screen manager
/// and the other real scene pieces they call, wired the way the main scene wires them.
/// </summary>
internal sealed class GameplayScene : IDisposable
{
    public static readonly Color BallColour = new(0.9f, 0.2f, 0.3f);

    private GameplayScene(string folder, HeadlessHost host, RemoteConfigService remote, RecordingAnalyticsService analytics, IAdsService ads)
    {
        Folder = folder;
        Host = host;
        Remote = remote;
        Analytics = analytics;
        Ads = ads;
        // The clock is passed as a function, so each recording can read the time at which it
        // happens rather than the time of construction.
        Vibration = new RecordingVibrationService(() => host.Runtime.Time.RealtimeSinceStartup);
    }

    /// <summary>
    /// Holds the player data and serves as the analytics data folder; Dispose deletes it with its
    /// contents.
    /// </summary>
    public string Folder { get; }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>
    /// Resolved on each access, so it follows a scene change instead of pointing at the scene that
    /// was first active.
    /// </summary>
    public Scene Scene => Runtime.Scenes.ActiveScene;

    public RemoteConfigService Remote { get; }

    public RecordingAnalyticsService Analytics { get; }

    public IAdsService Ads { get; }

    public RecordingVibrationService Vibration { get; }

    /// <summary>
    /// This and the other components marked null! are filled by Build, not by the constructor.
    /// Create runs Build before returning, so callers do not see them unset.
    /// </summary>
    public BlockSpawner Spawner { get; private set; } = null!;

    public BallMovement Ball { get; private set; } = null!;

    public Rigidbody BallBody { get; private set; } = null!;

    public ScreenManager Screens { get; private set; } = null!;

    public SoundManager Sound { get; private set; } = null!;

    public ConstantsLoader Loader { get; private set; } = null!;

    public BonusProgressBar BonusBar { get; private set; } = null!;

    public Image CompletionBar { get; private set; } = null!;

    public SplashSpawner Splashes { get; private set; } = null!;

    public GameObject RestartCanvas { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public Canvas Canvas { get; private set; } = null!;

    /// <summary>
    /// The same instance is given to the spawner, so a test can recognise the finish block by
    /// reference.
    /// </summary>
    public Material FinishMaterial { get; } = new("Finish", Color.White);

    public BlockTemplate Template { get; } = new("Block", Mesh.Cube, SceneValues.BlockSize, new Material("Block material"));

    /// <summary>
    /// Builds the scene for <paramref name="level"/> and runs its first frame (after which the spawner has hidden itself).
    /// Without <paramref name="ballCollides"/> the ball has no collider, so it never meets the tower.
    /// </summary>
    public static GameplayScene Create(
        uint level = 1,
        Action<RemoteConfigDefaults>? tune = null,
        bool ballCollides = true,
        IAdsService? ads = null,
        IRemoteConfigClient? remoteClient = null,
        GameRandom? random = null)
    {
        // Eight random hex digits keep the folders of different scenes and test runs apart.
        var folder = Path.Combine(Path.GetTempPath(), "hopspire-gameplay-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        // Order matters: old data is dropped, the new folder is set, and only then is the instance
        // touched to store the level. The two resets that follow stop static state of an earlier
        // test from leaking in.
        PlayerData.Reset();
        PlayerData.Configure(folder);
        PlayerData.Instance.CurrentLevel = level;
        LevelManager.Reset();
        AppMetrica.Reset();

        // Set before tune runs, so a caller can still turn the variation off or change other
        // defaults.
        var defaults = new RemoteConfigDefaults { TilesVariationEnabled = true };
        tune?.Invoke(defaults);
        var remote = new RemoteConfigService(defaults, remoteClient);
        // Waits for completion here, so the config is resolved before a component receives it.
        remote.Bootstrap().GetAwaiter().GetResult();
        var analytics = new RecordingAnalyticsService(new GameOptions { DataFolder = folder, Headless = true });
        var scene = new GameplayScene(folder, new HeadlessHost(), remote, analytics, ads ?? new NoAdsService());
        scene.Build(random, ballCollides);
        // The sound manager exists only once Build has run, so it is handed over here, still ahead
        // of the first frame. Other ads services need no such step.
        if (ads is GrantingAdsService granting)
        {
            granting.Sound = scene.Sound;
        }

        scene.Host.Step();
        return scene;
    }

    /// <summary>Shows the game screen (which switches the spawner on) and lets one frame pass.</summary>
    public void StartLevel()
    {
        Screens.ShowGameScreen(false);
        Host.Step();
    }

    /// <summary>Holds the pointer until <paramref name="blocks"/> blocks stand, then releases it.</summary>
    public void BuildBlocks(int blocks)
    {
        // The target is the total built so far, not an addition: after BuildBlocks(5),
        // BuildBlocks(8) holds on for about three more. The call needs StartLevel first, because
        // the spawner has hidden itself by the time Create returns. If the count is not reached
        // within 60 seconds, the assertion reports how far it came.
        Host.PointerDown();
        Assert.True(Host.RunUntil(() => Spawner.BlocksBuilt >= blocks, maxSeconds: 60), $"built only {Spawner.BlocksBuilt} blocks");
        Host.PointerUp();
        // One more frame lets the game react to the release before the test goes on.
        Host.Step();
    }

    public void Dispose()
    {
        // Static state is cleared before the folder goes, so the next test does not meet an
        // instance tied to a deleted path.
        PlayerData.Reset();
        LevelManager.Reset();
        AppMetrica.Reset();
        Runtime.Time.TimeScale = 1f;
        try
        {
            // An IOException, which includes a missing directory or a file still in use, is
            // swallowed so that leftover files do not fail a test that has passed.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Assembles the scene in dependency order: services, plain objects, then the interlinked
    /// components on inactive objects, and activation last. A new component that needs references
    /// at start-up belongs in the inactive group.
    /// </summary>
    private void Build(GameRandom? random, bool ballCollides)
    {
        var builder = new DiContainerBuilder();
        builder.BindInstance<IAdsService>(Ads);
        builder.BindInstance<IAnalyticsService>(Analytics);
        builder.BindInstance<IRemoteConfigService>(Remote);
        builder.BindInstance<IVibrationService>(Vibration);
        var container = builder.Build();
        // Has to be in place before the first component is added, so that the components below can
        // receive the four bound services.
        Runtime.ComponentInjector = container.Inject;

        var scene = Scene;
        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0f, 4f, -9f);
        Camera = cameraObject.AddComponent<Camera>();

        var platform = scene.CreateObject("Start Platform");
        // The platform is 1 unit high and positioned by its centre, so lowering it by half a unit
        // puts its upper face at PLATFORM_TOP.
        platform.Transform.Position = new Vector3(0f, SceneValues.PLATFORM_TOP - 0.5f, 0f);
        platform.Transform.LocalScale = new Vector3(2.6f, 1f, 2.6f);
        platform.AddComponent<BoxCollider>();

        Loader = scene.CreateObject("Constants").AddComponent<ConstantsLoader>();
        var soundObject = scene.CreateObject("Sound Manager");
        soundObject.AddComponent<AudioSource>();
        Sound = soundObject.AddComponent<SoundManager>();
        var mover = scene.CreateObject("Camera Mover").AddComponent<AnimatedMover>();

        var canvasObject = scene.CreateObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        var overlay = scene.CreateObject("Game Overlay", canvasObject.Transform);
        CompletionBar = AddImage("Level Completion Bar", overlay.Transform);
        CompletionBar.Type = ImageType.Filled;
        RestartCanvas = scene.CreateObject("Restart Screen", canvasObject.Transform);
        // Starts hidden, so a test can take its becoming active as the sign that the restart
        // screen was shown.
        RestartCanvas.SetActive(false);

        var screensObject = Inactive("Screen Manager");
        Screens = screensObject.AddComponent<ScreenManager>();
        Screens.UiCanvas = overlay;
        Screens.RestartCanvas = RestartCanvas;

        var spawnerObject = Inactive("Block Spawner");
        spawnerObject.Transform.Position = new Vector3(0f, ConstantsLoader.BLOCK_START_HEIGHT, 0f);
        Spawner = spawnerObject.AddComponent<BlockSpawner>();
        Spawner.BlockTemplate = Template;
        Spawner.AnimatedMover = mover;
        Spawner.FinishBlockMaterial = FinishMaterial;
        Spawner.LevelCompletionBar = CompletionBar;
        Spawner.SoundManager = Sound;
        Spawner.ScreenManager = Screens;
        Spawner.ConstantsLoader = Loader;
        // Without a supplied generator the spawner keeps its own; pass a seeded one when a test
        // depends on the sequence.
        if (random is not null)
        {
            Spawner.Random = random;
        }

        var bonusBarObject = Inactive("Ultimate Progress Bar", overlay.Transform);
        // The empty bar is a separate, active object, while the filled image sits on the same
        // object as the BonusProgressBar component and is switched on with it.
        var bonusEmpty = AddImage("Ultimate Progress Bar Empty", overlay.Transform);
        var bonusFilled = bonusBarObject.AddComponent<Image>();
        bonusFilled.Type = ImageType.Filled;
        BonusBar = bonusBarObject.AddComponent<BonusProgressBar>();
        BonusBar.BlockSpawner = Spawner;
        BonusBar.UltimateProgressBarFilled = bonusFilled;
        BonusBar.UltimateProgressBarEmpty = bonusEmpty;

        var ballObject = Inactive("Ball");
        ballObject.Transform.Position = new Vector3(0f, 3f, 0f);
        ballObject.Transform.LocalScale = new Vector3(SceneValues.BALL_SCALE);
        ballObject.AddComponent<MeshRenderer>().Material = new Material("Ball skin", BallColour);
        if (ballCollides)
        {
            // The radius is in local units and the object is scaled evenly, so the ball's radius
            // in the world is half of BALL_SCALE.
            ballObject.AddComponent<SphereCollider>().Radius = 0.5f;
        }

        BallBody = ballObject.AddComponent<Rigidbody>();
        ballObject.AddComponent<CustomGravity>();
        ballObject.AddComponent<TrailRenderer>();
        var particles = scene.CreateObject("Ultimate Particles", ballObject.Transform).AddComponent<ParticleSystem>();
        // Keeps the effect from starting by itself when the ball is activated at the end.
        particles.PlayOnAwake = false;
        Splashes = ballObject.AddComponent<SplashSpawner>();
        Splashes.Ball = ballObject;
        // A factory rather than a finished object, so splashes are made on demand in the scene
        // passed to it.
        Splashes.SplashTemplate = CreateSplash;
        Ball = ballObject.AddComponent<BallMovement>();
        Ball.ProgressBarFilled = BonusBar;
        Ball.BlockSpawner = Spawner;
        Ball.ScreenManager = Screens;
        Ball.SplashSpawner = Splashes;
        Ball.ConstantsLoader = Loader;
        Ball.SoundManager = Sound;

        // These references close the cycle between spawner, ball and screens, and can be set only
        // now that all three exist.
        Spawner.Ball = Ball;
        Screens.BlockSpawner = Spawner;
        Screens.Ball = Ball;

        // From here start-up code may run, so the wiring must be complete. A reference assigned
        // below this point could still be null when a component first reads it.
        screensObject.SetActive(true);
        spawnerObject.SetActive(true);
        bonusBarObject.SetActive(true);
        ballObject.SetActive(true);
    }

    /// <summary>
    /// Deactivates the object before a component is attached, which holds back the component's
    /// start-up until SetActive(true) and leaves time to assign its references.
    /// </summary>
    private GameObject Inactive(string name, Transform? parent = null)
    {
        var go = Scene.CreateObject(name, parent);
        go.SetActive(false);
        return go;
    }

    private Image AddImage(string name, Transform parent) => Scene.CreateObject(name, parent).AddComponent<Image>();

    private static GameObject CreateSplash(Scene scene)
    {
        var splash = scene.CreateObject("Splash");
        splash.Transform.LocalScale = new Vector3(0.6f);
        var sprite = splash.AddComponent<MeshRenderer>();
        sprite.Mesh = Mesh.Quad;
        // Each splash gets its own material, so a colour set on one does not spread to the others.
        sprite.Material = new Material("Splash sprite") { Transparent = true, Unlit = true };
        var particles = scene.CreateObject("Splash Particles", splash.Transform).AddComponent<ParticleSystem>();
        // With automatic play and looping both off, the particles run once for each explicit
        // start.
        particles.PlayOnAwake = false;
        particles.Loop = false;
        particles.Material = new Material("Splash particles");
        return splash;
    }
}
