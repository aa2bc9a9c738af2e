using Engine;
using Engine.Hosting;
using Engine.UI;
using Gameplay;
using Hopspire;
using Microsoft.Extensions.Configuration;
using Progression;
using Screens;
using Vendors.AppMetrica;

namespace Game.Tests.Scenes;

/// <summary>The whole game in a headless host, run up to the main scene's start screen, with handles on its pieces.</summary>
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

    /// <summary>
    /// Starts a fresh game in a new data folder; <paramref name="prepare"/> may set the player's progress first and
    /// <paramref name="remote"/> gives remote-config defaults (keys as in the settings file).
    /// </summary>
    public static MainSceneRig Start(Action<PlayerData>? prepare = null, IDictionary<string, string?>? remote = null)
    {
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
        var game = new HopspireGame(host.Runtime, new GameOptions { DataFolder = folder, Headless = true, Configuration = configuration });
        game.Start();
        var rig = new MainSceneRig(folder, host, game);
        Assert.True(rig.WaitForStartScreen(), "the start screen never opened");
        return rig;
    }

    /// <summary>Runs until a main scene has loaded and shows its start screen, and its components have started.</summary>
    public bool WaitForStartScreen()
    {
        var shown = Host.RunUntil(() => Runtime.Scenes.ActiveScene.BuildIndex == GameScenes.MAIN && IsShown("StartScreen"), maxSeconds: 5);
        Host.Step();
        return shown;
    }

    public GameObject Object(string name) => Runtime.Find(name, includeInactive: true) ?? throw new InvalidOperationException($"No object '{name}'");

    public bool IsShown(string name) => Runtime.Find(name) is { ActiveInHierarchy: true };

    public T Component<T>(string name) where T : class => Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}");

    public void Click(string name) => Assert.True(Host.Click(name), $"could not click {name}");

    /// <summary>Height of the ball's bottom above the tower top (the top face of the highest block, or the platform).</summary>
    public float BallClearance()
    {
        var blocks = Spawner.Blocks;
        var top = blocks.Count == 0
            ? Hopspire.Main.SceneValues.PLATFORM_TOP
            : blocks[^1].Transform.Position.Y + Spawner.GetBlockHeight() / 2f;
        return Ball.Transform.Position.Y - Ball.Transform.LocalScale.Y / 2f - top;
    }

    /// <summary>
    /// Plays the level the way a careful newcomer does: press when the ball has taken off, let go at the top of the
    /// jump, or <paramref name="releaseLateSeconds"/> after it. Returns once the level is won or lost or the time is up.
    /// </summary>
    public void PlayCarefully(double releaseLateSeconds = 0, double maxSeconds = 120, Action? afterEachFrame = null)
    {
        var holding = false;
        var topFrame = -1;
        for (var frame = 0; frame < maxSeconds * 60; frame++)
        {
            if (Ball.LevelEndRaised || IsShown("RestartScreen"))
            {
                break;
            }

            var rising = BallBody.Velocity.Y > 0.5f;
            if (!holding && rising && BallClearance() > 0.3f)
            {
                Host.PointerDown();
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
                    Host.PointerUp();
                    holding = false;
                    topFrame = -1;
                }
            }

            Host.Step();
            afterEachFrame?.Invoke();
        }

        Host.PointerUp();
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
}
