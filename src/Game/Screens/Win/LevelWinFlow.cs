using Engine;
using Gameplay;
using Progression.Statistics;
using Scenes.Main;

namespace Screens.Win;

/// <summary>
/// The order of a won level. The ball's landing on the finished tower opens the win screen; the win label, the
/// level-completed report and the reward all go by the level just won, so the level moves on once the win screen has
/// worked out its reward; the run counts the win once the coins are paid, as it may end there. The endless level also
/// closes on the win screen, but it was not won: neither happens then.
/// </summary>
public sealed class LevelWinFlow : Component
{
    private bool _advancePending;
    private bool _winPending;

    public BallMovement Ball { get; set; } = null!;

    public ScreenManager ScreenManager { get; set; } = null!;

    public WinScreen WinScreen { get; set; } = null!;

    public StatisticsManager Statistics { get; set; } = null!;

    public RunReporter RunReporter { get; set; } = null!;

    protected override void Awake() => this.RequireSceneReferences();

    protected override void OnEnable()
    {
        Ball.OnLevelEnd += LevelEnded;
        WinScreen.OnRewardComputed += RewardComputed;
        WinScreen.OnRewardPaid += RewardPaid;
    }

    protected override void OnDisable()
    {
        Ball.OnLevelEnd -= LevelEnded;
        WinScreen.OnRewardComputed -= RewardComputed;
        WinScreen.OnRewardPaid -= RewardPaid;
    }

    private void LevelEnded()
    {
        _advancePending = true;
        _winPending = true;
        ScreenManager.ShowWinScreen();
    }

    private void RewardComputed()
    {
        if (_advancePending)
        {
            _advancePending = false;
            Statistics.CompleteLevel();
        }
    }

    private void RewardPaid()
    {
        if (_winPending)
        {
            _winPending = false;
            RunReporter.ReportWin();
        }
    }
}
