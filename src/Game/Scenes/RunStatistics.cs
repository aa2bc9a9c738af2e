using Engine;

namespace Scenes;

/// <summary>
/// Counts the levels won and lost in this run of the application, for the headless summary, and ends the run
/// once the asked number of levels is won.
/// </summary>
public sealed class RunStatistics
{
    private readonly Runtime _runtime;
    private readonly int? _levelsToWin;

    public RunStatistics(Runtime runtime, GameOptions options)
    {
        _runtime = runtime;
        _levelsToWin = options.Levels;
    }

    /// <summary>The number of won levels that ends the run, when one was asked for.</summary>
    public int? LevelsToWin => _levelsToWin;

    public int LevelsWon { get; private set; }

    public int LevelsLost { get; private set; }

    public void LevelWon()
    {
        LevelsWon++;
        if (LevelsWon >= _levelsToWin)
        {
            Log.Info($"Won {LevelsWon} levels; ending the run");
            _runtime.Quit();
        }
    }

    public void LevelLost() => LevelsLost++;
}
