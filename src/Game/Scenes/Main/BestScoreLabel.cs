using System.Globalization;
using Engine;
using Engine.UI;
using Progression;
using Screens;

namespace Hopspire.Main;

/// <summary>Shows the best score on its text each time its screen opens, counting the run just played.</summary>
public sealed class BestScoreLabel : Component
{
    private IntVariable? _score;
    private string _prefix = "BEST ";

    /// <summary>The run's score; a run better than the stored best shows as the best at once.</summary>
    public IntVariable? Score { get => _score; set => _score = value; }

    public string Prefix { get => _prefix; set => _prefix = value ?? string.Empty; }

    protected override void OnEnable()
    {
        if (GetComponent<Text>() is not { } text)
        {
            return;
        }

        var best = (long)PlayerData.Instance.HighScore;
        if (_score is not null)
        {
            best = Math.Max(best, _score.Value);
        }

        text.Content = _prefix + best.ToString(CultureInfo.InvariantCulture);
    }
}
