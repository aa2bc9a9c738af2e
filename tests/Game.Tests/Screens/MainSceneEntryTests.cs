/*
 * Checks that a scene loaded with an installer gets its own container below the game's, and that a
 * scene without one is served by the parent. The constructor registers both kinds through
 * SceneContexts, and building a scene fills the fields that the tests read after a load. _probe
 * therefore belongs to the latest scene built, while _scene and _starter keep the latest game
 * scene. The last test runs the whole game in a headless host instead.
 */
using Engine;
using Engine.Hosting;
using Engine.Injection;
using Game.Tests.Progression;
using Hopspire;
using Progression;
using Screens;

namespace Game.Tests.Screens;

[Collection(PlayerDataCollection.NAME)]
public sealed class MainSceneEntryTests : IDisposable
{
    /// <summary>
    /// Build indexes for the scene registry; a test that adds a scene of its own takes the next
    /// free one, 2.
    /// </summary>
    private const int PLAIN = 0;
    private const int WITH_INSTALLER = 1;

    private readonly ScreensFixture _fixture = new();
    private readonly SceneContexts _contexts;
    private ScreensScene? _scene;
    private InjectionProbe? _probe;
    private GameStarter? _starter;

    public MainSceneEntryTests()
    {
        _contexts = new SceneContexts(_fixture.Runtime, _fixture.Container);
        _fixture.Runtime.Scenes.Register(PLAIN, "Plain", _contexts.WithoutInstaller(scene => _probe = scene.CreateObject("Probe").AddComponent<InjectionProbe>()));
        _fixture.Runtime.Scenes.Register(WITH_INSTALLER, "Game", _contexts.WithInstaller(BuildGameScene, scene => new GameInstaller(scene)));
    }

    /// <summary>
    /// The contexts were built on the fixture's runtime and container, so they go first.
    /// </summary>
    public void Dispose()
    {
        _contexts.Dispose();
        _fixture.Dispose();
    }

    private void BuildGameScene(Scene scene)
    {
        _scene = new ScreensScene(scene);
        _probe = scene.CreateObject("Probe").AddComponent<InjectionProbe>();
        // Left inactive on purpose: the installer finds the starter wherever it sits in the scene.
        var entry = scene.CreateObject("Entry");
        entry.SetActive(false);
        _starter = scene.CreateObject("Game Starter", entry.Transform).AddComponent<GameStarter>();
        // Linked by hand, since no scene file does it here.
        _starter.ScreenManager = _scene.Manager;
    }

    [Fact]
    public void EachLoadGetsItsOwnContainerWhichShowsTheBannerAndOpensTheStartScreenAtFullSpeed()
    {
        // Starts from a stopped clock, so the later check for 1 proves that loading the scene
        // resets it.
        _fixture.Runtime.Time.TimeScale = 0f;

        _fixture.Host.LoadScene(WITH_INSTALLER);

        var container = _contexts.SceneContainer!;
        Assert.Same(_fixture.Container, container.Parent);
        Assert.Same(_starter, container.Resolve<GameStarter>());
        Assert.NotNull(container.Resolve<MainSceneServices>());
        Assert.True(container.SignalBus.IsDeclared<BallDie>());
        // The probe records who injected it and when: it must be the scene's container, before
        // Awake runs.
        Assert.Same(container, _probe!.InjectedFrom);
        Assert.True(_probe.WasInjectedBeforeAwake);
        Assert.Equal(1f, _fixture.Runtime.Time.TimeScale);
        Assert.Equal("S", _scene!.OpenScreens());
        Assert.Equal(1, _fixture.Ads.BannerShows);

        // A component made later in the scene comes from the same container.
        var late = _fixture.Runtime.Scenes.ActiveScene.CreateObject("Late").AddComponent<InjectionProbe>();
        Assert.Same(container, late.InjectedFrom);

        // Giving up the run loads the scene again on the next step. The old container must then be
        // disposed and replaced, and the banner count of 2 means one show per load.
        _scene.Manager.ShowRestartScreen();
        _scene.Manager.LoseButtonPressed();
        _fixture.Host.Step();

        Assert.NotSame(container, _contexts.SceneContainer);
        Assert.Throws<ObjectDisposedException>(() => container.Resolve<GameStarter>());
        Assert.Equal(1f, _fixture.Runtime.Time.TimeScale);
        Assert.Equal(2, _fixture.Ads.BannerShows);

        _fixture.Host.LoadScene(PLAIN);
        Assert.Null(_contexts.SceneContainer);
        // With no container of its own, the plain scene's new probe is injected from the game's
        // container.
        Assert.Same(_fixture.Container, _probe.InjectedFrom);
    }

    [Fact]
    public void ASceneWithoutAGameStarterFailsToLoadWithAClearMessageAndLeavesNoContainerBehind()
    {
        // The empty builder creates no starter, so the installer has nothing to find and the load
        // throws.
        _fixture.Runtime.Scenes.Register(2, "Empty", _contexts.WithInstaller(_ => { }, scene => new GameInstaller(scene)));

        var error = Assert.Throws<InvalidOperationException>(() => _fixture.Host.LoadScene(2));

        Assert.Equal("Scene 'Empty' has no GameStarter", error.Message);
        Assert.Null(_contexts.SceneContainer);
        // A further load shows that the failed one did not block the runtime or leave its
        // container in use.
        _fixture.Host.LoadScene(PLAIN);
        Assert.Same(_fixture.Container, _probe!.InjectedFrom);
    }

    [Fact]
    public void TheGameMainSceneRunsInAContainerOfItsOwn()
    {
        var dir = Path.Combine(_fixture.Folder, "game");
        Directory.CreateDirectory(dir);
        // Clears the static player state before the game is built on a data folder of its own.
        PlayerData.Reset();
        var host = new HeadlessHost();
        using var game = new HopspireGame(host.Runtime, new GameOptions { DataFolder = dir, Headless = true });
        game.Start();
        // No scene container exists until the main scene is loaded.
        Assert.Null(game.SceneContainer);

        Assert.True(host.RunUntil(() => host.Scene.BuildIndex == GameScenes.MAIN, maxSeconds: 3));

        DiContainer scene = game.SceneContainer!;
        Assert.Same(game.Container, scene.Parent);
        // The search includes inactive objects, because the starter may sit on one.
        Assert.Same(host.Runtime.FindObjectOfType<GameStarter>(includeInactive: true), scene.Resolve<GameStarter>());
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }
}
