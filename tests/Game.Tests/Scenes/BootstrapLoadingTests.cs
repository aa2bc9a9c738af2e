/*
 * Watches the bootstrap scene on its way to the main scene: the hopping logo ball, the progress
 * bar, and the failure message with its retry. Both tests start the game on a bare HeadlessHost
 * and step it themselves, since MainSceneRig returns only once the start screen is open, when
 * loading is already over. Each uses a new data folder and resets the static PlayerData before the
 * game is built.
 */
using Art;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Progression;
using Progression;
using Scenes;
using Services.Ads;

namespace Game.Tests.Scenes;

[Collection(PlayerDataCollection.NAME)]
public class BootstrapLoadingTests
{
    // Across frames is how the window loads; the default, waiting at the switch, is how a manual clock does.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_loading_picture_hops_until_the_main_scene_is_built_from_its_prepared_art_and_code(bool acrossFrames)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hopspire-loading-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        PlayerData.Reset();
        var host = new HeadlessHost();
        host.Runtime.Scenes.PrepareAcrossFrames = acrossFrames;
        bool? preparedAtBuild = null;
        // Subscribed before the game starts, so the main scene's load cannot be missed. The
        // warm-up tasks are looked at without waiting, so one still running or failed gives false,
        // and a handler that never ran leaves null; the assertion below rejects both.
        host.Runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.BuildIndex == GameScenes.MAIN)
            {
                preparedAtBuild = GameArt.WarmUp().IsCompletedSuccessfully && CodeWarmUp.Run().IsCompletedSuccessfully;
            }
        };
        using var game = new HopspireGame(host.Runtime, new GameOptions { DataFolder = folder });
        game.Start();
        var ball = host.Runtime.Find("Logo Ball")!.GetComponent<RectTransform>()!;
        var loader = host.Runtime.FindObjectOfType<BootstrapLoader>()!;

        var heights = new HashSet<float>();
        var loaded = host.WaitUntil(() =>
        {
            // Checked first, because the ball and the loader were taken from the bootstrap scene
            // and are only worth reading while it is active.
            if (host.Scene.BuildIndex == GameScenes.MAIN)
            {
                return true;
            }

            heights.Add(ball.AnchoredPosition.Y);
            // Read after the frame: unprepared now means unprepared while the loader drew its bar.
            if (!(GameArt.WarmUp().IsCompleted && CodeWarmUp.Run().IsCompleted))
            {
                Assert.True(loader.Progress <= BootstrapLoader.UNPREPARED_PROGRESS, $"the bar shows {loader.Progress} before the scene is prepared");
            }

            return false;
        }, TimeSpan.FromSeconds(120));

        Assert.True(loaded, "the main scene never loaded");
        Assert.True(preparedAtBuild, "the main scene was built before its art and code were ready");
        // Distinct heights show that frames kept moving during the load; a blocked load would
        // leave only a few.
        Assert.True(heights.Count > 10, $"the logo ball took only {heights.Count} heights while loading");
        Assert.True(heights.Max() > BootstrapLoader.HOP_HEIGHT / 2f && heights.Min() < 1f, $"the hop spans {heights.Min()} to {heights.Max()}");
        Assert.NotNull(host.Runtime.Find("Start Platform"));
    }

    [Fact]
    public void A_failing_start_up_step_says_so_on_the_loading_picture_and_its_retry_goes_on_to_the_main_scene()
    {
        // Two failures make the first retry fail as well, so the message and its button have to
        // work more than once.
        var ads = new ScriptedAdsService { FailingBootstraps = 2 };
        var (rig, game) = StartWithoutWaiting(ads);
        using var _ = game;
        var loader = rig.Runtime.FindObjectOfType<BootstrapLoader>()!;

        Assert.True(rig.StepUntil(() => loader.HasFailed, 10), "no failure shown");
        // Two more seconds show that the loader stays on the failure and does not go on by itself.
        rig.RunSeconds(2);
        Assert.Equal(GameScenes.BOOTSTRAP, rig.Scene.BuildIndex);
        Assert.Contains("ads and analytics", rig.Runtime.Find(BootstrapLoader.ERROR_TEXT)!.GetComponent<Text>()!.Content);

        Assert.True(rig.Click(BootstrapLoader.RETRY_BUTTON));
        Assert.True(rig.StepUntil(() => loader.HasFailed, 10), "the second failure not shown");
        Assert.True(rig.Click(BootstrapLoader.RETRY_BUTTON));

        Assert.True(rig.StepUntil(() => rig.Scene.BuildIndex == GameScenes.MAIN, 10), "the main scene never loaded");
        // One attempt at the start plus one for each of the two retries.
        Assert.Equal(3, ads.Bootstraps);
    }

    private static (HeadlessHost Host, HopspireGame Game) StartWithoutWaiting(ScriptedAdsService ads)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hopspire-loading-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        PlayerData.Reset();
        var host = new HeadlessHost();
        var game = new HopspireGame(host.Runtime, new GameOptions
        {
            DataFolder = folder,
            OverrideBindings = builder => builder.BindInstance<IAdsService>(ads),
        });
        // Returns without stepping a frame, so the caller sees the loading from its beginning. The
        // caller also owns the game and must dispose it.
        game.Start();
        return (host, game);
    }
}
