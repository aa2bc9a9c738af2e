using Configs.RemoteConfig;
using Engine;
using Engine.UI;
using Game.Tests.Progression;
using Gameplay;
using Hopspire.Main;
using Progression;
using Screens;
using Vendors.AppMetrica;
using static Gameplay.Constants;

namespace Game.Tests.Screens.Restart;

[Collection(PlayerDataCollection.NAME)]
public sealed class RestartScreenTests : IDisposable
{
    private ScreensFixture _fixture = new();
    private ScreensScene _scene = null!;
    private RestartScreen _restart = null!;
    private GameObject _firstStage = null!;
    private GameObject _loseIt = null!;
    private GameObject _tapToRestart = null!;
    private Text _best = null!;

    public void Dispose() => _fixture.Dispose();

    // A lost run on the given level: the restart screen has just opened with the game frozen.
    private void Lose(uint level, int loseItDelay = 5, int score = 40)
    {
        _fixture.Dispose();
        _fixture = new ScreensFixture(new RemoteConfigDefaults { LoseItDelayInSeconds = loseItDelay });
        PlayerData.Instance.CurrentLevel = level;
        _fixture.Load(scene =>
        {
            _scene = new ScreensScene(scene);
            var root = _scene.Restart;
            root.SetActive(false);
            _firstStage = scene.CreateObject("First Stage", root.Transform);
            _loseIt = scene.CreateObject("Lose It", _firstStage.Transform);
            _loseIt.SetActive(false);
            _tapToRestart = scene.CreateObject("Tap To Restart", root.Transform);
            _best = scene.CreateObject("Best", root.Transform).AddComponent<Text>();
            _restart = root.AddComponent<RestartScreen>();
            _restart.CountdownAndButtons = _firstStage;
            _restart.LoseButton = _loseIt;
            _restart.TapToRestartButton = _tapToRestart;
            _restart.BestScoreText = _best;
            _restart.ScreenManager = _scene.Manager;
            _restart.SoundManager = _scene.Sound;
            _scene.Continue.RestartScreen = _restart;
        });
        _scene.Manager.ShowStartScreen(true);
        _fixture.Host.Step();
        _scene.Manager.ShowGameScreen(false);
        _scene.Score.Value = score;
        _scene.Manager.ShowRestartScreen();
        AppMetrica.Reset();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void TheFirstStageShowsTheBestScoreAndTheLoseItButtonAfterItsDelayInRealTime(int delay)
    {
        Lose(level: 2, loseItDelay: delay, score: 40);

        Assert.Equal(0f, _fixture.Runtime.Time.TimeScale);
        Assert.Equal("40", _best.Content);
        Assert.True(_firstStage.ActiveSelf);
        Assert.False(_tapToRestart.ActiveSelf);
        Assert.False(_loseIt.ActiveSelf);

        if (delay > 0)
        {
            _fixture.Host.RunSeconds(delay - 0.1);
            Assert.False(_loseIt.ActiveSelf);
            _fixture.Host.RunSeconds(0.15);
        }
        else
        {
            _fixture.Host.Step();
        }

        Assert.True(_loseIt.ActiveSelf);
        Assert.False(_restart.OnSecondRestartScreen);
        Assert.Empty(AppMetrica.Events);
    }

    [Theory]
    [InlineData(2u, new[] { "rewarded started", "level failed" })]
    [InlineData(3u, new[] { "rewarded started", "level failed", "interstitial started" })]
    public void EnteringTheSecondStageTwiceReportsTheFailureOnceAndAsksForAnInterstitialFromLevelThree(uint level, string[] expected)
    {
        Lose(level);
        _fixture.Ads.RewardedResult = false;
        var before = _fixture.Analytics.Events.Count;

        // The refused continue advert and the countdown's end in the same moment.
        _ = _scene.Manager.ContinueGame();
        _restart.ShowSecondaryRestartScreen();

        Assert.Equal(expected, _fixture.AppMetricaNames());
        Assert.Equal(level, AppMetrica.Events[1].Parameters!["level_id"]);
        var failed = Assert.Single(_fixture.Analytics.Events.Skip(before), e => e.Category == "level");
        Assert.Equal(("failed", level), (failed.Action, (uint)failed.Parameters!["level_id"]));
        Assert.Equal(level >= 3, _fixture.Analytics.Events.Any(e => (e.Category, e.Action) == ("interstitial", "started")));
        Assert.False(_firstStage.ActiveSelf);
        Assert.True(_tapToRestart.ActiveSelf);
        Assert.True(_restart.OnSecondRestartScreen);
        Assert.Equal("R", _scene.OpenScreens());
    }

    [Fact]
    public void ASecondLossInTheSameRunStartsTheFirstStageAfreshWithTheLoseItButtonHiddenAgain()
    {
        Lose(level: 4, loseItDelay: 1);
        _fixture.Host.RunSeconds(1.1);
        Assert.True(_loseIt.ActiveSelf);

        _ = _scene.Manager.ContinueGame();
        Assert.Equal("G", _scene.OpenScreens());
        _scene.Manager.ShowRestartScreen();

        Assert.True(_firstStage.ActiveSelf);
        Assert.False(_loseIt.ActiveSelf);
        Assert.False(_restart.OnSecondRestartScreen);
        _fixture.Host.RunSeconds(1.1);
        Assert.True(_loseIt.ActiveSelf);
    }

    [Fact]
    public void TheCountdownRunsInRealTimeAndStandsStillWhileTheContinueAdvertIsUp()
    {
        RecordingRestartScreen stages = null!;
        RestartCountdown countdown = null!;
        Text number = null!;
        _fixture.Load(scene =>
        {
            stages = scene.CreateObject("Restart").AddComponent<RecordingRestartScreen>();
            var holder = scene.CreateObject("Countdown");
            holder.SetActive(false);
            number = scene.CreateObject("Number", holder.Transform).AddComponent<Text>();
            countdown = holder.AddComponent<RestartCountdown>();
            countdown.Seconds = 3f;
            countdown.Number = number;
            countdown.RestartScreen = stages;
            holder.SetActive(true);
        });
        _fixture.Runtime.Time.TimeScale = 0f;
        Assert.Equal("3", number.Content);
        _fixture.Host.RunSeconds(1.05);
        Assert.Equal("2", number.Content);

        // An advert that takes longer than the offer stands.
        var advert = new TaskCompletionSource();
        var flow = countdown.HoldWhile(() => advert.Task);
        _fixture.Host.RunSeconds(5);
        Assert.Equal(0, stages.SecondaryShows);
        advert.SetResult();
        _fixture.Host.Step();
        Assert.True(flow.IsCompletedSuccessfully);

        _fixture.Host.RunSeconds(1.8);
        Assert.Equal(0, stages.SecondaryShows);
        _fixture.Host.RunSeconds(0.2);
        Assert.Equal(1, stages.SecondaryShows);
        _fixture.Host.RunSeconds(1);
        Assert.Equal(1, stages.SecondaryShows);
    }

    [Fact]
    public void GivingUpTheEndlessLevelHandsOverToTheWinScreenWithoutALevelFailure()
    {
        Lose(level: 9);
        LevelManager.LevelType = LevelType.INFINITY;

        _restart.ShowSecondaryRestartScreen();
        _restart.ShowSecondaryRestartScreen();

        Assert.False(_scene.Restart.ActiveSelf);
        Assert.Equal(["infinite level failed"], _fixture.AppMetricaNames());
        Assert.Equal("ENDLESS LEVEL FINISHED", _scene.Manager.PassedLevelLabel!.Content);
        // Still frozen: the hand-over waits in real time.
        _fixture.Host.RunSeconds(0.15);
        Assert.True(_scene.Win.ActiveSelf);
    }
}
