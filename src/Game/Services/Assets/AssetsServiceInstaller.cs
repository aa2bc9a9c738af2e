/*
 * Binds the asset service and its asset system, whose factory registers the game's own assets
 * before handing the system to whoever resolves it.
 */
using Art;
using Engine;
using Engine.Assets;
using Engine.Injection;

namespace Services.Assets;

public sealed class AssetsServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.Bind<AssetSystem>().FromMethod(c =>
        {
            var assets = new AssetSystem(c.Resolve<Runtime>());
            GameAssets.Register(assets);
            return assets;
        });
        builder.BindInterfacesAndSelfTo<AssetsService>();
    }
}
