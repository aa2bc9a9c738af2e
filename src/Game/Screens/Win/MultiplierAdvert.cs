using Engine;
using Services.Ads;
using Services.Analytics;

namespace Screens.Win;

/// <summary>
/// The win screen's rewarded advert for a multiplied reward. While it is up the game stands frozen and the swinging
/// multiplier stands still; afterwards both go on as they were, unless the screen went with its scene meanwhile.
/// </summary>
public sealed class MultiplierAdvert
{
    public const string MULTIPLY_PLACEMENT = "multiply score button clicked";

    private static readonly RewardedPlacement _placement = new(MULTIPLY_PLACEMENT);

    private readonly IAdsService _adsService;
    private readonly IAnalyticsService _analyticsService;
    private readonly Component _screen;
    private readonly DoubleSliderAnimation _swing;

    public MultiplierAdvert(IAdsService adsService, IAnalyticsService analyticsService, Component screen, DoubleSliderAnimation swing)
    {
        _adsService = adsService;
        _analyticsService = analyticsService;
        _screen = screen;
        _swing = swing;
    }

    public bool IsShowing { get; private set; }

    /// <summary>Shows the advert; <paramref name="watched"/> runs, still under the frozen game, once it was watched to the reward.</summary>
    public async Task Show(Action watched)
    {
        IsShowing = true;
        _swing.Enabled = false;
        var time = _screen.Runtime.Time;
        var timeScale = time.TimeScale;
        time.TimeScale = 0f;
        try
        {
            if (await RewardedAdverts.TryShowRewarded(_adsService, _analyticsService, _placement))
            {
                watched();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "Multiplier advert failed");
        }
        finally
        {
            IsShowing = false;
            // An advert that outlived the scene leaves the new scene's time alone.
            if (!_screen.IsDestroyed)
            {
                time.TimeScale = timeScale;
                if (!_swing.IsDestroyed)
                {
                    _swing.Enabled = true;
                }
            }
        }
    }
}
