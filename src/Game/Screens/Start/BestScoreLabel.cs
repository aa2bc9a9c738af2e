using System.Globalization;
using Engine;
using Engine.UI;
using Progression;

namespace Screens.Start;

/// <summary>Shows the best score on its text each time its screen opens, counting the run just played.</summary>
public sealed class BestScoreLabel : Component
{
    private string _prefix = "BEST ";

    /// <summary>The run's score; a run better than the stored best shows as the best at once.</summary>
    public IntVariable? Score { get; set; }

    public string Prefix { get => _prefix; set => _prefix = value ?? string.Empty; }

    protected override void OnEnable()
    {
        if (GetComponent<Text>() is not { } text)
        {
            return;
        }

        var best = (long)PlayerData.Instance.HighScore;
        if (Score is not null)
        {
            best = Math.Max(best, Score.Value);
        }

        text.Content = _prefix + best.ToString(CultureInfo.InvariantCulture);
    }
}
