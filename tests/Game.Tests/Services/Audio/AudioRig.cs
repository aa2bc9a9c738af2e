/*
 * Builds the host, mixer configuration, container and audio service that audio tests work on, with
 * scene 0 loaded and scene 1 registered for tests that switch scenes.
 */
using Configs.Audio;
using Engine.Hosting;
using Engine.Injection;
using Services.Audio;

namespace Game.Tests.Services.Audio;

/// <summary>A headless runtime with the game's master mixer and an audio service on it, as the composition makes them.</summary>
internal sealed class AudioRig : IDisposable
{
    public AudioRig(AudioConfig? config = null)
    {
        Host.Runtime.Scenes.Register(0, "First", _ => { });
        Host.Runtime.Scenes.Register(1, "Second", _ => { });
        Host.LoadScene(0);
        Config = config ?? AudioConfig.CreateDefault();
        Container = new DiContainerBuilder().Build();
        Service = new AudioService(Container, Config, AudioService.CreateSourcesContainer(Host.Runtime));
    }

    /// <summary>
    /// The initializer runs before the constructor body, which already registers scenes on it.
    /// </summary>
    public HeadlessHost Host { get; } = new();

    public AudioConfig Config { get; }

    public DiContainer Container { get; }

    public AudioService Service { get; }

    /// <summary>
    /// Fails the test if the mixer does not expose the parameter, so a missing one cannot pass for
    /// 0 decibels.
    /// </summary>
    public float Decibels(string parameter)
    {
        Assert.True(Config.MasterMixer!.GetFloat(parameter, out var decibels), $"no parameter {parameter}");
        return decibels;
    }

    public void Dispose() => Container.Dispose();
}
