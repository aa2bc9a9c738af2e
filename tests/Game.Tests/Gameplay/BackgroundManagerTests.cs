/*
 * Checks how upgrades make a background grow from its start scale to its final scale, and when the
 * next background replaces it. Start builds a BackgroundManager with three templates in a headless
 * host, and Upgrade applies upgrades and lets each animation finish. The progress lives in the
 * static PlayerData instance, so a test that needs stored progress must write it before calling
 * Start. Growth and change are separate steps: UpgradeBackground only grows the current
 * background, and TryChangeBackground moves on once it is full.
 */
using System.Numerics;
using Configs.RemoteConfig;
using Engine;
using Engine.Hosting;
using Game.Tests.Progression;
using Gameplay;
using Progression;
using Services.RemoteConfig;

namespace Game.Tests.Gameplay;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which keeps them from
/// overwriting the shared PlayerData.Instance.
/// </summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class BackgroundManagerTests : IDisposable
{
    private const int TEMPLATES = 3;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one begins with its
    /// own save folder and host.
    /// </summary>
    private readonly SaveFolder _save = new();
    private readonly HeadlessHost _host = new();

    public void Dispose() => _save.Dispose();

    private static PlayerData Player => PlayerData.Instance;

    [Fact]
    public void Two_of_four_upgrades_grow_the_background_half_way_and_a_fifth_waits_for_the_change()
    {
        var manager = Start(setting: 1, upgradesPerScene: 4);
        var first = manager.BackgroundInstances[0];
        Assert.True(first.ActiveSelf);
        Assert.Equal(Vector3.One, first.Transform.LocalScale);

        // With scales from 1 to 2 and four upgrades per scene, each upgrade adds a quarter: two
        // give 1 + 2/4 = 1.5, four give 2.
        Upgrade(manager, 2);
        AssertScale(1.5f, first);
        Assert.Equal(2u, Player.CurrentBackgroundUpgrades);

        Upgrade(manager, 2);
        AssertScale(2f, first);
        // The fifth upgrade is not stored for later: the count stays at 4, and after the change
        // the next background starts from 0.
        Upgrade(manager, 1);
        AssertScale(2f, first);
        Assert.Equal(4u, Player.CurrentBackgroundUpgrades);
        Assert.Equal(0u, Player.CurrentBackgroundId);

        manager.TryChangeBackground();

        Assert.Equal(1u, Player.CurrentBackgroundId);
        Assert.Equal(0u, Player.CurrentBackgroundUpgrades);
        Assert.False(first.ActiveSelf);
        Assert.True(manager.BackgroundInstances[1].ActiveSelf);
        AssertScale(1f, manager.BackgroundInstances[1]);
    }

    [Fact]
    public void The_change_waits_until_the_background_is_fully_grown()
    {
        var manager = Start(setting: 1, upgradesPerScene: 4);
        Upgrade(manager, 3);

        manager.TryChangeBackground();

        Assert.Equal(0u, Player.CurrentBackgroundId);
        Assert.Equal(3u, Player.CurrentBackgroundUpgrades);
    }

    [Fact]
    public void The_last_background_stays_even_when_fully_grown()
    {
        // The stored progress is set before Start because the manager takes its first background
        // and scale from it.
        Player.CurrentBackgroundId = TEMPLATES - 1;
        Player.CurrentBackgroundUpgrades = 4;
        var manager = Start(setting: 1, upgradesPerScene: 4);
        var last = manager.BackgroundInstances[TEMPLATES - 1];
        AssertScale(2f, last);

        manager.TryChangeBackground();
        // With no background left to move to, a further upgrade changes neither the count nor the
        // scale.
        Upgrade(manager, 1);

        Assert.Equal((uint)TEMPLATES - 1, Player.CurrentBackgroundId);
        Assert.Equal(4u, Player.CurrentBackgroundUpgrades);
        Assert.True(last.ActiveSelf);
        AssertScale(2f, last);
    }

    [Fact]
    public void A_new_load_shows_the_stored_background_at_its_stored_growth()
    {
        Player.CurrentBackgroundId = 1;
        Player.CurrentBackgroundUpgrades = 2;

        var manager = Start(setting: 1, upgradesPerScene: 4);

        Assert.Equal([false, true, false], manager.BackgroundInstances.Select(b => b.ActiveSelf));
        AssertScale(1.5f, manager.BackgroundInstances[1]);
    }

    [Fact]
    public void With_setting_0_the_backgrounds_exist_hidden_and_upgrades_never_count()
    {
        var manager = Start(setting: 0, upgradesPerScene: 4);

        // Setting 0 reports zero upgrades per scene although the remote value is 4, so neither
        // upgrades nor a change touch the stored progress.
        Upgrade(manager, 3);
        manager.TryChangeBackground();

        Assert.Equal(TEMPLATES, manager.BackgroundInstances.Count);
        Assert.All(manager.BackgroundInstances, b => Assert.False(b.ActiveSelf));
        Assert.Equal(0, manager.UpgradesPerScene);
        Assert.Equal(0u, Player.CurrentBackgroundUpgrades);
        Assert.Equal(0u, Player.CurrentBackgroundId);
    }

    [Fact]
    public void Any_other_setting_creates_nothing()
    {
        var manager = Start(setting: 2, upgradesPerScene: 4);

        Upgrade(manager, 1);

        Assert.Empty(manager.BackgroundInstances);
        Assert.Equal(0u, Player.CurrentBackgroundUpgrades);
    }

    [Fact]
    public void An_upgrade_logs_the_counts_and_the_animated_growth()
    {
        var manager = Start(setting: 1, upgradesPerScene: 4);
        // Capturing begins after Start, so messages logged during setup are not compared. No
        // frames run after the upgrade, so the four messages come from the call itself.
        using var log = Log.Capture();

        manager.UpgradeBackground();

        Assert.Equal(["4", "0", "index 1", "size 3"], log.Messages(LogLevel.Info));
    }

    /// <summary>
    /// Each row would break a plain 1 + stored / perScene: 4/2 gives 3, past the final scale, 0/0
    /// is not a number, and 1/-3 shrinks the background below its start. In all three the
    /// background stands at the final scale and the upgrade is not counted.
    /// </summary>
    [Theory]
    [InlineData(2, 4u, 2f)]
    [InlineData(0, 0u, 2f)]
    [InlineData(-3, 1u, 2f)]
    public void Growth_never_goes_past_the_final_scale_nor_turns_into_nonsense(int upgradesPerScene, uint storedUpgrades, float scale)
    {
        Player.CurrentBackgroundUpgrades = storedUpgrades;

        var manager = Start(setting: 1, upgradesPerScene: upgradesPerScene);
        Upgrade(manager, 1);

        AssertScale(scale, manager.BackgroundInstances[0]);
        Assert.Equal(storedUpgrades, Player.CurrentBackgroundUpgrades);
    }

    private static void AssertScale(float expected, GameObject background)
    {
        // The three axes are compared separately to four decimals, which absorbs the rounding of
        // the animation.
        var scale = background.Transform.LocalScale;
        Assert.Equal(expected, scale.X, 4);
        Assert.Equal(expected, scale.Y, 4);
        Assert.Equal(expected, scale.Z, 4);
    }

    private BackgroundManager Start(int setting, int upgradesPerScene)
    {
        var remote = new RemoteConfigService(new RemoteConfigDefaults { BackgroundSetting = setting, UpgradesPerScene = upgradesPerScene });
        // Bootstrap is waited for here so that the remote values are in place before the manager
        // is given the service.
        remote.Bootstrap().GetAwaiter().GetResult();
        var templates = Enumerable.Range(0, TEMPLATES)
            .Select(i => new BackgroundTemplate($"Background {i}", (scene, parent) =>
            {
                var background = scene.CreateObject($"Background {i}", parent);
                background.AddComponent<RescaleAnimator>().AnimationTime = 0.2f;
                return background;
            }))
            .ToArray();
        var manager = _host.Scene.CreateObject("Statistics").AddComponent<BackgroundManager>();
        manager.Construct(remote);
        manager.BackgroundTemplates = templates;
        manager.StartScale = Enumerable.Repeat(Vector3.One, TEMPLATES).ToArray();
        manager.FinalScale = Enumerable.Repeat(new Vector3(2f), TEMPLATES).ToArray();
        // The service, templates and scales are all assigned before this first frame, after which
        // the callers read BackgroundInstances.
        _host.RunFrames(1);
        return manager;
    }

    private void Upgrade(BackgroundManager manager, int times)
    {
        for (var i = 0; i < times; i++)
        {
            manager.UpgradeBackground();
            // The growth animation lasts 0.2 seconds, so 0.3 seconds lets it settle before the
            // scale is read or the next upgrade begins.
            _host.RunSeconds(0.3);
        }
    }
}
