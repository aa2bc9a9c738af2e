using Gameplay;
using Progression;
using Services.Analytics;
using Services.RemoteConfig;
using Vendors.AppMetrica;
using static Gameplay.Constants;

namespace Screens;

/// <summary>
/// The level events, each sent twice: to AppMetrica under its event name and to the analytics facade as category
/// and action, both with the level number as "level_id" (the shop visit alone has no parameters). Which event a
/// level's start and end make depends on its kind and on the bonus-level switches.
/// </summary>
public sealed class LevelReports
{
    private readonly IAnalyticsService _analyticsService;
    private readonly IRemoteConfigService _remoteConfigService;

    public LevelReports(IAnalyticsService analyticsService, IRemoteConfigService remoteConfigService)
    {
        _analyticsService = analyticsService;
        _remoteConfigService = remoteConfigService;
    }

    private static uint Level => PlayerData.Instance.CurrentLevel;

    /// <summary>
    /// The game screen opened: an ordinary level (not a continue of one) or a bonus level while bonus levels are off
    /// starts a level, a free bonus level a bonus level. A continue, the endless level and a paid bonus level (its
    /// offer reports it) start nothing here.
    /// </summary>
    public void GameScreenShown(bool isContinuing)
    {
        var kind = LevelManager.LevelType;
        if ((!isContinuing && kind == LevelType.DEFAULT) || (kind == LevelType.BONUS && !GetRemoteBool(ScreenManager.BONUS_LEVEL_ENABLED_KEY)))
        {
            Report("level started", "level", "started");
        }
        else if (kind == LevelType.BONUS && GetRemoteBool(ScreenManager.BONUS_LEVEL_IS_FREE_KEY))
        {
            BonusLevelStarted();
        }
    }

    /// <summary>
    /// The level is over on its win screen: the endless level ends by losing and is reported as failed; a won level
    /// as completed, under the bonus level's own name while bonus levels are on. The action keeps its leading blank.
    /// </summary>
    public void WinScreenShown()
    {
        var kind = LevelManager.LevelType;
        if (kind == LevelType.INFINITY)
        {
            Report("infinite level failed", "infinite level", "failed");
            return;
        }

        var name = kind == LevelType.BONUS && GetRemoteBool(ScreenManager.BONUS_LEVEL_ENABLED_KEY) ? "bonus level" : "level";
        Report(name + " completed", name, " completed");
    }

    public void BonusLevelStarted() => Report("bonus level started", "bonus level", "started");

    public void InfiniteLevelStarted() => Report("infinite level started", "infinite level", "started");

    public void LevelFailed() => Report("level failed", "level", "failed");

    public void ShopEntered()
    {
        _analyticsService.TrackEvent("shop", "entered");
        AppMetrica.ReportEvent("shop entered");
    }

    private void Report(string appMetricaName, string category, string action)
    {
        var level = Level;
        AppMetrica.ReportEvent(appMetricaName, new Dictionary<string, object> { ["level_id"] = level });
        _analyticsService.TrackEvent(category, action, new Dictionary<string, object> { ["level_id"] = level });
    }

    private bool GetRemoteBool(string key) => _remoteConfigService.GetValue(key).BoolValue;
}
