using Configs.Ads;
using Engine;
using Engine.Injection;
using Services.Ads.Adapters.AppLovinMAX;
using Vendors.AppLovin;

namespace Services.Ads;

/// <summary>
/// The ads service and its ad network: the simulated mediation network (behaving as the "AdsConfig" settings'
/// "Simulation" says, its adverts drawn by the advert overlay), the adapter over it and the facade, each one shared
/// instance. Expects <see cref="AdsConfig"/> bound.
/// </summary>
public sealed class AdsServicesInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.Bind<AppLovinSdk>().FromMethod(c => Screens.Adverts.AdvertOverlay.Attach(
            new AppLovinSdk(c.Resolve<Runtime>(), c.Resolve<AdsConfig>().Simulation)));
        builder.BindInterfacesAndSelfTo<ApplovinAdsAdapter>();
        builder.BindInterfacesAndSelfTo<AdsService>();
    }
}
