/*
 * Binds the audio service through a factory, because its constructor needs a sources container
 * created in the active scene.
 */
using Configs.Audio;
using Engine;
using Engine.Injection;

namespace Services.Audio;

public sealed class AudioServiceInstaller : Installer
{
    public override void InstallBindings(DiContainerBuilder builder) =>
        builder.BindInterfacesAndSelfTo<AudioService>().FromMethod(c =>
            new AudioService(c, c.Resolve<AudioConfig>(), AudioService.CreateSourcesContainer(c.Resolve<Runtime>())));
}
