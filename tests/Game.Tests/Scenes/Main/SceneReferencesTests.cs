using System.Reflection;
using Engine;
using Game.Tests.Progression;
using Game.Tests.Scenes;
using Screens;
using Screens.Offers;
using Screens.Restart;
using Screens.Start;
using Screens.Win;

namespace Game.Tests.Scenes.Main;

/// <summary>
/// The check each screen piece makes when its roots are switched on, on copies of the real main scene's pieces: wired
/// as the scene wires the original, a copy wakes silently; with one reference left out, it names what is missing.
/// </summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class SceneReferencesTests
{
    public static TheoryData<Type, string, string> Missing => new()
    {
        { typeof(ScreenManager), nameof(ScreenManager.Labels), "ScreenManager on 'Screen Manager' has no Labels" },
        { typeof(StartScreenLabels), nameof(StartScreenLabels.SoundButon), "StartScreenLabels on 'Screen Manager' has no SoundButon" },
        { typeof(ContinueOffer), nameof(ContinueOffer.RestartScreen), "ContinueOffer on 'Screen Manager' has no RestartScreen" },
        { typeof(InfiniteLevelOffer), nameof(InfiniteLevelOffer.InfiniteButton), "InfiniteLevelOffer on 'Screen Manager' has no InfiniteButton" },
        { typeof(BonusLevelOffer), nameof(BonusLevelOffer.BonusDialogBox), "BonusLevelOffer on 'Screen Manager' has no BonusDialogBox" },
        { typeof(TileUpgrade), nameof(TileUpgrade.BackgroundManager), "TileUpgrade on 'UpgradeButton' has no BackgroundManager" },
        { typeof(LevelWinFlow), nameof(LevelWinFlow.RunReporter), "LevelWinFlow on 'Level Win Flow' has no RunReporter" },
        { typeof(CoinFlight), nameof(CoinFlight.CoinCounter), "CoinFlight on 'WinScreen' has no CoinCounter" },
    };

    [Theory]
    [MemberData(nameof(Missing))]
    public void A_reference_the_scene_forgot_fails_when_the_roots_are_switched_on_naming_it(Type piece, string forgotten, string message)
    {
        using var rig = MainSceneRig.Start();
        var original = Assert.Single(rig.Runtime.AllObjects.SelectMany(go => go.Components), c => c.GetType() == piece);

        Assert.Empty(Errors(rig, original, forgotten: null));

        var error = Assert.Single(Errors(rig, original, forgotten), m => m.Contains(" has no ", StringComparison.Ordinal));
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fully_wired_scene_switches_on_without_a_word()
    {
        using var log = Log.Capture();

        using var rig = MainSceneRig.Start();
        rig.Play();

        Assert.Empty(log.Messages(LogLevel.Error));
    }

    // A copy of the original on an object of the same name, given everything the scene gave the original except the
    // forgotten reference, switched on; the errors that logged. The copy goes again before the next frame.
    private static IReadOnlyList<string> Errors(MainSceneRig rig, Component original, string? forgotten)
    {
        var type = original.GetType();
        var references = type.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly)
            .Where(p => p.SetMethod is { IsPublic: true } && p.GetMethod is { IsPublic: true })
            .ToArray();
        Assert.True(forgotten is null || references.Any(p => p.Name == forgotten), $"{type.Name} has no settable {forgotten}");

        var holder = rig.Runtime.Scenes.ActiveScene.CreateObject(original.GameObject.Name);
        holder.SetActive(false);
        var copy = holder.AddComponent((Component)Activator.CreateInstance(type)!);
        foreach (var reference in references.Where(p => p.Name != forgotten))
        {
            reference.SetValue(copy, reference.GetValue(original));
        }

        using var log = Log.Capture();
        holder.SetActive(true);
        holder.SetActive(false);
        holder.Destroy();
        rig.Host.Step();
        return log.Messages(LogLevel.Error);
    }
}
