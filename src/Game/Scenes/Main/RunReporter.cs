using Engine;

namespace Scenes.Main;

/// <summary>
/// Tells the run's statistics (the headless summary's levels won and lost) about the scene's outcomes. It sits on
/// the restart screen: every time that screen opens, a run was lost; a win is reported by the level-end wiring.
/// </summary>
public sealed class RunReporter : Component
{
    private RunStatistics? _run;

    public void Construct(RunStatistics? run = null) => _run = run;

    /// <summary>A level was won (after the level advance, since the run may end here).</summary>
    public void ReportWin() => _run?.LevelWon();

    protected override void OnEnable() => _run?.LevelLost();
}
