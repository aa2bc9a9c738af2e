using Engine.Injection;

namespace Services.Settings;

public sealed class SettingsServiceInstaller : Installer
{
    // Made with the container, like every start-up service; the bootstrap applies the stored settings.
    public override void InstallBindings(DiContainerBuilder builder) => builder.Bind<ISettingsService, SettingsService>().NonLazy();
}
