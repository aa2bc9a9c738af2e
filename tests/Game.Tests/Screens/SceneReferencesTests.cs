/*
 * Checks that a scene with a missing reference reports it when it is switched on, and that a
 * complete scene logs no error. Forget clears one reference while the test scene is being built,
 * and the message must name the component, its object and the empty property. The log is captured
 * before loading, because the errors are raised during the load.
 */
using Engine;
using Game.Tests.Progression;

namespace Game.Tests.Screens;

[Collection(PlayerDataCollection.NAME)]
public sealed class SceneReferencesTests : IDisposable
{
    private readonly ScreensFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    public static TheoryData<string, string> Missing => new()
    {
        { "screen manager's labels", "ScreenManager on 'Screen Manager' has no Labels" },
        { "sound button", "StartScreenLabels on 'Screen Manager' has no SoundButon" },
        { "continue offer's restart screen", "ContinueOffer on 'Screen Manager' has no RestartScreen" },
        { "endless button", "InfiniteLevelOffer on 'Screen Manager' has no InfiniteButton" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_reference_the_scene_forgot_fails_when_the_roots_are_switched_on_naming_it(string forgotten, string message)
    {
        using var log = Log.Capture();

        _fixture.Load(scene => _ = new ScreensScene(scene, s => Forget(s, forgotten)));

        var error = Assert.Single(log.Messages(LogLevel.Error), m => m.Contains(" has no ", StringComparison.Ordinal));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fully_wired_scene_switches_on_without_a_word()
    {
        using var log = Log.Capture();

        // Goes on to open the start screen and run a frame, so errors from first use would be
        // caught as well as those from loading.
        _fixture.LoadScreens().Manager.ShowStartScreen(true);
        _fixture.Host.Step();

        Assert.Empty(log.Messages(LogLevel.Error));
    }

    private static void Forget(ScreensScene scene, string forgotten)
    {
        // The keys match the rows of Missing. The default branch serves "endless button", so a new
        // row without a case of its own would clear the wrong reference.
        switch (forgotten)
        {
            case "screen manager's labels":
                scene.Manager.Labels = null!;
                break;
            case "sound button":
                scene.Labels.SoundButon = null!;
                break;
            case "continue offer's restart screen":
                scene.Continue.RestartScreen = null!;
                break;
            default:
                scene.Infinite.InfiniteButton = null!;
                break;
        }
    }
}
