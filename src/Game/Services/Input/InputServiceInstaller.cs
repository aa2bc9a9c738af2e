using Engine.Injection;
using Services.Input.EventsProviders;

namespace Services.Input;

public sealed class InputServiceInstaller : Installer
{
    // The touch provider polls from start-up, whether or not anyone listens yet.
    public override void InstallBindings(DiContainerBuilder builder)
    {
        builder.BindInterfacesAndSelfTo<TouchInputEventsProvider>().NonLazy();
        builder.BindInterfacesAndSelfTo<InputService>().NonLazy();
    }
}
