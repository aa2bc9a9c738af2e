using Engine;
using Progression;
using Vendors.AppMetrica;

namespace Services.Analytics;

/// <summary>Reports the start of each run to AppMetrica directly, the very first one as "session_first".</summary>
public sealed class SessionStartEvent : Component
{
    protected override void Start()
    {
        var player = PlayerData.Instance;
        if (!player.IsSessionFirst)
        {
            Log.Info("Session start");
            AppMetrica.ReportEvent("session_start");
            return;
        }

        AppMetrica.ReportEvent("session_first");
        Log.Info("Session first");
        Log.Info(player.IsSessionFirst.ToString());
        player.IsSessionFirst = false;
        Log.Info(player.IsSessionFirst.ToString());
    }
}
