/*
 * Binds the vibration service and its Haptics, which a factory builds because it takes the data
 * folder from GameOptions.
 */
using Engine.Injection;
using Scenes;
using Vendors.Haptics;

namespace Services.Vibration;

public sealed class VibrationServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.Bind<Haptics>().FromMethod(c => new Haptics(c.Resolve<GameOptions>().DataFolder));
        builder.BindInterfacesAndSelfTo<VibrationService>();
    }
}
