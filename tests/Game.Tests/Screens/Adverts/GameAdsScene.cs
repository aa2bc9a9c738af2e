/*
 * Starts the main scene with the real ads services over a simulated network and returns it only
 * once their bootstrap is complete. The session service is started before the ads, and the caller
 * must dispose the rig.
 */
using Configs.Ads;
using Engine;
using Game.Tests.Scenes;
using Services.Ads;
using Services.AppSession;
using Services.AppState;
using Vendors.AppLovin;

namespace Game.Tests.Screens.Adverts;

/// <summary>The real main scene with the game's own ads service over the simulated network, bootstrapped.</summary>
internal static class GameAdsScene
{
    public static MainSceneRig Start(uint level, SimulationSettings simulation, IDictionary<string, string?>? remote = null)
    {
        var rig = MainSceneRig.Start(player => player.CurrentLevel = level, remote, services: builder =>
        {
            builder.BindInstance(new AdsConfig { Simulation = simulation });
            // Time comes from the runtime, so simulated seconds age the session.
            builder.Bind<TimeProvider>().FromMethod(c => new RuntimeClock(c.Resolve<Runtime>()));
            builder.Install(new AppSessionServiceInstaller());
            builder.Install(new AppStateServiceInstaller());
            builder.Install(new AdsServicesInstaller());
        });
        var container = rig.Game.Container;
        container.Resolve<IAppSessionService>().Bootstrap();
        Task bootstrap = null!;
        // Kept as a task instead of awaited, because the stepping below moves the runtime on until
        // it completes.
        rig.Runtime.RunWithMainThreadContext(() => bootstrap = container.Resolve<IAdsService>().Bootstrap());
        rig.StepUntil(() => bootstrap.IsCompleted, "the ads bootstrap", 5);
        return rig;
    }
}
