/*
 * Checks which dependency container serves which scene and how long it lives. The first test
 * follows the whole game through a load, a lost run, a reload and a scene without an installer;
 * the second builds two small scenes on a bare host to see a failed install. InjectionProbe
 * components reveal the container in use at each point.
 */
using Engine.Hosting;
using Engine.Injection;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Scenes;
using Scenes.Main;
using Screens;
using Services.Ads;

namespace Game.Tests.Scenes.Main;

[Collection(PlayerDataCollection.NAME)]
public sealed class MainSceneEntryTests
{
    [Fact]
    public void EachLoadGetsItsOwnContainerWhichShowsTheBannerAndOpensTheStartScreenAtFullSpeed()
    {
        var ads = new ScriptedAdsService();
        using var rig = MainSceneRig.Start(ads: ads);

        var container = rig.Game.SceneContainer!;
        // The scene's container is a child of the game's.
        Assert.Same(rig.Game.Container, container.Parent);
        Assert.Same(rig.Find<GameStarter>(), container.Resolve<GameStarter>());
        Assert.NotNull(container.Resolve<MainSceneServices>());
        Assert.True(container.SignalBus.IsDeclared<BallDie>());
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        Assert.Equal("S", rig.OpenScreens());
        Assert.Equal(1, ads.BannerShows);

        // A component made later in the scene comes from the same container, before it wakes.
        var late = rig.Runtime.Scenes.ActiveScene.CreateObject("Late").AddComponent<InjectionProbe>();
        Assert.Same(container, late.InjectedFrom);
        Assert.True(late.WasInjectedBeforeAwake);

        // A lost run reloads the scene from the frozen restart screen.
        rig.Play();
        rig.LoseRun();
        rig.ClickWhenShown("LoseItButton");
        // The restart screen holds time at 0, so the 1 checked after the reload shows that the new
        // scene set the speed again.
        Assert.Equal(0f, rig.Runtime.Time.TimeScale);
        rig.Click("RestartButton");
        Assert.True(rig.StepToStartScreen());

        Assert.NotSame(container, rig.Game.SceneContainer);
        // The reload must dispose the old scene's container, so a reference kept across it stops
        // resolving.
        Assert.Throws<ObjectDisposedException>(() => container.Resolve<GameStarter>());
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        Assert.Equal(2, ads.BannerShows);

        // A scene without an installer has no container of its own.
        rig.Host.LoadScene(GameScenes.BOOTSTRAP);
        Assert.Null(rig.Game.SceneContainer);
        var plain = rig.Runtime.Scenes.ActiveScene.CreateObject("Plain").AddComponent<InjectionProbe>();
        Assert.Same(rig.Game.Container, plain.InjectedFrom);
    }

    [Fact]
    public void ASceneWithoutAGameStarterFailsToLoadWithAClearMessageAndLeavesNoContainerBehind()
    {
        var host = new HeadlessHost();
        using var project = new DiContainerBuilder().Build();
        // The project container is the injector before any scene loads; the last assertion checks
        // that it serves components again after the failed load.
        host.Runtime.ComponentInjector = project.Inject;
        using var contexts = new SceneContexts(host.Runtime, project);
        InjectionProbe? probe = null;
        host.Runtime.Scenes.Register(0, "Plain", contexts.WithoutInstaller(scene => probe = scene.CreateObject("Probe").AddComponent<InjectionProbe>()));
        // The scene is built with no objects at all, so the installer finds no GameStarter.
        host.Runtime.Scenes.Register(1, "Empty", contexts.WithInstaller(_ => { }, scene => new GameInstaller(scene)));

        var error = Assert.Throws<InvalidOperationException>(() => host.LoadScene(1));

        Assert.Equal("Scene 'Empty' has no GameStarter", error.Message);
        Assert.Null(contexts.SceneContainer);
        // Loading a plain scene next shows that the failure left nothing behind: its probe must be
        // injected by the project container, not by one from the failed scene.
        host.LoadScene(0);
        Assert.Same(project, probe!.InjectedFrom);
    }
}
