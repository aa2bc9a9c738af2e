/*
 * Starts the game headless over a folder whose preferences already turn music off, then checks
 * that the first frame brings the stored settings to the mixer and the vibration service. The same
 * run goes on to the main scene and checks which services the container shares, and that it does
 * not offer SettingsService.
 */
using Configs.Audio;
using Engine;
using Engine.Hosting;
using Game.Tests.Progression;
using Progression;
using Scenes;
using Services.Ads;
using Services.Analytics;
using Services.Audio;
using Services.Settings;
using Services.Vibration;
using Utils.Persistent;

namespace Game.Tests.Services.Settings;

[Collection(PlayerDataCollection.NAME)]
public sealed class SettingsStartupTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hopspire-startup-" + Guid.NewGuid().ToString("N"));

    public SettingsStartupTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // The test's own using has disposed the game by now, so the folder can be deleted below.
        PlayerData.Reset();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_stored_settings_are_applied_once_while_the_loading_picture_shows()
    {
        // The store is closed before the game opens the same file, and only the music flag is
        // written.
        using (var store = new PreferenceStore(Path.Combine(_folder, HopspireGame.PREFERENCES_FILE)))
        {
            new PersistentBoolDictionary(SettingsService.kSettingsFlags, store).Set(SettingsService.kMusicFlag, false);
        }

        PlayerData.Reset();
        var host = new HeadlessHost();
        using var game = new HopspireGame(host.Runtime, new GameOptions { DataFolder = _folder });
        game.Start();
        var container = game.Container;
        var mixer = container.Resolve<AudioConfig>().MasterMixer!;
        // Still false after Start, which shows that the settings are applied by the first frame
        // and not by Start itself.
        Assert.False(container.Resolve<IVibrationService>().IsAvailable);

        host.RunFrames(1);

        Assert.True(container.Resolve<IVibrationService>().IsAvailable);
        // Music drops to -80 because its stored flag is false, while the effects volume, with
        // nothing stored, is 0.
        Assert.True(mixer.GetFloat(AudioService.kMusicVolMixerParam, out var music) && music == -80f);
        Assert.True(mixer.GetFloat(AudioService.kSFXVolMixerParam, out var sfx) && sfx == 0f);
        Assert.True(host.StepUntil(() => host.Scene.BuildIndex == GameScenes.MAIN, gameSeconds: 3));
        Assert.NotNull(host.Runtime.Find(AudioService.SOURCES_CONTAINER_NAME));
        Assert.Same(container.Resolve<IAudioService>(), container.Resolve<AudioService>());
        Assert.Same(container.Resolve<IVibrationService>(), container.Resolve<VibrationService>());
        Assert.IsType<AdsService>(container.Resolve<IAdsService>());
        Assert.IsType<AnalyticsService>(container.Resolve<IAnalyticsService>());
        Assert.Null(container.TryResolve<SettingsService>());
    }
}
