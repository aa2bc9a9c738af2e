using System.Numerics;
using Configs;
using Engine;
using Engine.Hosting;
using Engine.Injection;
using Gameplay;
using Microsoft.Extensions.Configuration;
using Progression;
using Progression.Statistics;
using Scenes;
using Screens;
using Screens.Restart;
using Screens.Win;
using Services.Ads;
using Services.Analytics;
using Vendors.AppMetrica;

namespace Game.Tests.Scenes;

/// <summary>
/// The whole game in a headless host, run up to the main scene's start screen: services swapped through the
/// container, pieces found by name or type, and the steps of a play script (press, run until, look).
/// </summary>
internal sealed class MainSceneRig : IDisposable
{
    private MainSceneRig(string folder, HeadlessHost host, HopspireGame game)
    {
        Folder = folder;
        Host = host;
        Game = game;
    }

    public string Folder { get; }

    public HeadlessHost Host { get; }

    public HopspireGame Game { get; }

    public Runtime Runtime => Host.Runtime;

    public BlockSpawner Spawner => Runtime.FindObjectOfType<BlockSpawner>(includeInactive: true)!;

    public BallMovement Ball => Runtime.FindObjectOfType<BallMovement>()!;

    public Rigidbody BallBody => Ball.GetComponent<Rigidbody>()!;

    public ScreenManager Screens => Runtime.FindObjectOfType<ScreenManager>()!;

    public StatisticsManager Statistics => Runtime.FindObjectOfType<StatisticsManager>()!;

    public RunStatistics Run => Game.Container.Resolve<RunStatistics>();

    /// <summary>The game's analytics facade, with its record of the latest events the game tracked.</summary>
    public AnalyticsService Analytics => Game.Container.Resolve<AnalyticsService>();

    public Camera Camera => Find<Camera>();

    public WinScreen Win => Find<WinScreen>();

    public RestartScreen Restart => Find<RestartScreen>();

    /// <summary>The scripted ads service the rig was started with.</summary>
    public ScriptedAdsService Ads => Game.Container.Resolve<IAdsService>() as ScriptedAdsService
        ?? throw new InvalidOperationException("The rig runs the game's own ads service; start it with a scripted one");

    /// <summary>
    /// Starts a fresh game in a new data folder; <paramref name="prepare"/> may set the player's progress first,
    /// <paramref name="remote"/> gives remote-config defaults (keys as in the settings file) and
    /// <paramref name="services"/> binds services in place of the game's own, and <paramref name="ads"/> the ads
    /// service (see <see cref="Ads"/>).
    /// </summary>
    public static MainSceneRig Start(
        Action<PlayerData>? prepare = null,
        IDictionary<string, string?>? remote = null,
        Action<DiContainerBuilder>? services = null,
        ScriptedAdsService? ads = null)
    {
        if (ads is not null)
        {
            var others = services;
            services = builder =>
            {
                builder.BindInstance<IAdsService>(ads);
                others?.Invoke(builder);
            };
        }

        var folder = Path.Combine(Path.GetTempPath(), "hopspire-main-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        PlayerData.Reset();
        LevelManager.Reset();
        AppMetrica.Reset();
        PlayerData.Configure(folder);
        prepare?.Invoke(PlayerData.Instance);

        var settings = new Dictionary<string, string?>();
        foreach (var (key, value) in remote ?? new Dictionary<string, string?>())
        {
            settings["RemoteConfigDefaults:" + key] = value;
        }

        var host = new HeadlessHost();
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
        var options = new GameOptions { DataFolder = folder, Configuration = configuration, OverrideBindings = services };
        var game = new HopspireGame(host.Runtime, options);
        game.Start();
        // The run's start report comes from the loading screen; the AppMetrica names a test reads begin after it.
        host.Step();
        AppMetrica.ClearRecent();
        var rig = new MainSceneRig(folder, host, game);
        Assert.True(rig.StepToStartScreen(), "the start screen never opened");
        return rig;
    }

    /// <summary>Runs until a main scene has loaded and shows its start screen, and its components have started.</summary>
    public bool StepToStartScreen()
    {
        var shown = Host.StepUntil(() => Runtime.Scenes.ActiveScene.BuildIndex == GameScenes.MAIN && IsShown("StartScreen"), gameSeconds: 5);
        Host.Step();
        return shown;
    }

    /// <summary>The first object called so, inactive ones included; "Parent/Child" looks for a child of that object.</summary>
    public GameObject Object(string name) => TryObject(name) ?? throw new InvalidOperationException($"No object '{name}'");

    /// <summary>The scene's one <typeparamref name="T"/>, inactive ones included.</summary>
    public T Find<T>() where T : class =>
        Runtime.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene");

    /// <summary>Whether an object called so is active, or the one at a "Parent/Child" path.</summary>
    public bool IsShown(string name) => name.Contains('/')
        ? TryObject(name) is { ActiveInHierarchy: true }
        : Runtime.Find(name) is { ActiveInHierarchy: true };

    public T Component<T>(string name) where T : class => Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public void Click(string name) => Assert.True(Host.Click(name), $"could not click {name}");

    /// <summary>Runs until <paramref name="name"/> shows (a button behind its delay), then clicks it.</summary>
    public void ClickWhenShown(string name, double maxSeconds = 10)
    {
        StepUntil(() => IsShown(name), name + " showing", maxSeconds);
        Click(name);
    }

    /// <summary>Which of the five screens are on, as letters in this order: S start, G game, H shop, R restart, W win.</summary>
    public string OpenScreens() =>
        string.Concat(
            IsShown("StartScreen") ? "S" : string.Empty,
            IsShown("GameScreen") ? "G" : string.Empty,
            IsShown("ShopScreen") ? "H" : string.Empty,
            IsShown("RestartScreen") ? "R" : string.Empty,
            IsShown("WinScreen") ? "W" : string.Empty);

    /// <summary>Where the event records stand now, for the names reported after it.</summary>
    public (int AppMetrica, int Analytics) Mark() => (AppMetrica.Events.Count, Analytics.Events.Count);

    /// <summary>The AppMetrica event names reported since <paramref name="mark"/> (or from the start).</summary>
    public string[] AppMetricaNames((int AppMetrica, int Analytics) mark = default) =>
        AppMetrica.Events.Skip(mark.AppMetrica).Select(e => e.Name).ToArray();

    /// <summary>The analytics events tracked since <paramref name="mark"/> (or from the start) as "category/action".</summary>
    public string[] AnalyticsNames((int AppMetrica, int Analytics) mark = default) =>
        Analytics.Events.Skip(mark.Analytics).Select(e => e.Category + "/" + e.Action).ToArray();

    /// <summary>Starts the level from the start screen with the play button.</summary>
    public void Play()
    {
        Click("PlayButton");
        Assert.True(IsShown("GameScreen"), "the play button did not open the game screen");
    }

    /// <summary>Runs until <paramref name="condition"/> holds, failing the test with <paramref name="what"/> if it does not in time.</summary>
    public void StepUntil(Func<bool> condition, string what, double maxSeconds = 10) =>
        Assert.True(Host.StepUntil(condition, maxSeconds), $"{what} did not happen within {maxSeconds} s");

    /// <summary>Runs until the ball takes off, so building now cannot catch it from the side.</summary>
    public void StepToTakeOff() => StepUntil(() => BallBody.Velocity.Y > 1f && BallClearance() > 0.3f, "a take-off", 3);

    /// <summary>
    /// Holds the ball still high above the tower, out of reach of any block: for cases about the tower alone, whose
    /// building would otherwise have to fit between landings.
    /// </summary>
    public void ParkBallHigh(float height = 40f)
    {
        Ball.GetComponent<CustomGravity>()!.gravityScale = 0.0;
        Ball.SetPositionAndVelocity(new Vector3(0f, height, 0f), Vector3.Zero);
    }

    /// <summary>Builds with the careful rhythm of <see cref="PlayCarefully"/> until <paramref name="blocks"/> blocks stand.</summary>
    public void BuildBlocks(int blocks)
    {
        PlayCarefully(until: () => Spawner.BlocksBuilt >= blocks);
        Assert.True(Spawner.BlocksBuilt >= blocks, $"built only {Spawner.BlocksBuilt} of {blocks} blocks");
        Assert.False(IsShown("RestartScreen"), "the run ended while building");
    }

    /// <summary>
    /// Wins the level with a short tower: the limit drops to <paramref name="blocks"/> more than stand now, the player
    /// builds them and the ball lands on the finished top.
    /// </summary>
    public void WinWithShortTower(int blocks = 3)
    {
        Spawner.BlockLimit = Spawner.BlocksBuilt + blocks;
        PlayCarefully();
        Assert.True(Ball.LevelEndRaised, $"built {Spawner.BlocksBuilt} of {Spawner.BlockLimit}, no win");
    }

    /// <summary>
    /// Ends the run on the game screen the way a player does who builds into the falling ball: it waits for the ball to
    /// come down near the tower, holds until the side hit opens the restart screen and lets go.
    /// </summary>
    public void LoseRun()
    {
        Assert.True(IsShown("GameScreen"), "no run to lose: the game screen is not open");
        StepUntil(() => BallBody.Velocity.Y < -3f && BallClearance() < 1f, "the ball coming down", 3);
        Host.PointerDown();
        StepUntil(() => IsShown("RestartScreen"), "the run ending", 5);
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>
    /// Wins the level now being played with a short tower and runs until its win screen opens; <paramref name="score"/>
    /// sets the run's score in the pause between the landing and the screen, so the reward is worked out from it.
    /// </summary>
    public void WinToWinScreen(int? score = null)
    {
        WinWithShortTower();
        if (score is { } value)
        {
            Statistics.CurrentScore!.Value = value;
        }

        StepUntil(() => IsShown("WinScreen"), "the win screen opening", 3);
    }

    /// <summary>The save file as it is on disk now.</summary>
    public PlayerDataStruct Saved() => SaveSystem.Load();

    /// <summary>Height of the ball's bottom above the tower top (the top face of the highest block, or the platform).</summary>
    public float BallClearance()
    {
        var blocks = Spawner.Blocks;
        var top = blocks.Count == 0
            ? SceneValues.PLATFORM_TOP
            : blocks[^1].Transform.Position.Y + Spawner.GetBlockHeight() / 2f;
        return Ball.Transform.Position.Y - Ball.Transform.LocalScale.Y / 2f - top;
    }

    /// <summary>
    /// Plays the level the way a careful newcomer does: press when the ball has taken off, let go at the top of the
    /// jump, or <paramref name="releaseLateSeconds"/> after it. Returns once the level is won or lost, <paramref name="until"/>
    /// holds or the time is up, with the pointer released.
    /// </summary>
    public void PlayCarefully(double releaseLateSeconds = 0, double maxSeconds = 120, Action? afterEachFrame = null, Func<bool>? until = null,
        Key? holdKey = null)
    {
        Action press = holdKey is { } key ? () => Host.KeyDown(key) : () => Host.PointerDown();
        Action release = holdKey is { } held ? () => Host.KeyUp(held) : Host.PointerUp;
        var holding = false;
        var topFrame = -1;
        for (var frame = 0; frame < maxSeconds * 60; frame++)
        {
            if (Ball.LevelEndRaised || IsShown("RestartScreen") || until?.Invoke() == true)
            {
                break;
            }

            var rising = BallBody.Velocity.Y > 0.5f;
            if (!holding && rising && BallClearance() > 0.3f)
            {
                press();
                holding = true;
            }
            else if (holding && !rising)
            {
                if (topFrame < 0)
                {
                    topFrame = frame;
                }

                if (frame - topFrame >= releaseLateSeconds * 60)
                {
                    release();
                    holding = false;
                    topFrame = -1;
                }
            }

            Host.Step();
            afterEachFrame?.Invoke();
        }

        release();
        Host.Step();
    }

    public void Dispose()
    {
        Game.Dispose();
        PlayerData.Reset();
        LevelManager.Reset();
        AppMetrica.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private GameObject? TryObject(string path)
    {
        var names = path.Split('/');
        var found = Runtime.Find(names[0], includeInactive: true);
        foreach (var child in names.Skip(1))
        {
            found = found?.Transform.Find(child)?.GameObject;
        }

        return found;
    }
}
