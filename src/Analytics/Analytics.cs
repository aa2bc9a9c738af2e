using Engine;
using Quorvanta.Analytics.Modules;
using Quorvanta.Analytics.Utils;

namespace Quorvanta.Analytics;

/// <summary>
/// The analytics core: modules register themselves, and every event and user property goes to each module that takes
/// it, in registration order, with the session number and retention day stamped on every event.
/// </summary>
public static class Analytics
{
    private static readonly List<IUserIdTracker> _userIdTrackers = new();
    private static readonly List<IUserPropsTracker> _userPropsTrackers = new();
    private static readonly List<IScreensTracker> _screensTrackers = new();
    private static readonly List<IEventsTracker> _eventsTrackers = new();
    private static readonly List<INotificationsTracker> _notificationsTrackers = new();
    private static TimeProvider _clock = TimeProvider.System;

    public static IReadOnlyList<IUserIdTracker> UserIdTrackers => _userIdTrackers;

    public static IReadOnlyList<IUserPropsTracker> UserPropsTrackers => _userPropsTrackers;

    public static IReadOnlyList<IScreensTracker> ScreensTrackers => _screensTrackers;

    public static IReadOnlyList<IEventsTracker> EventsTrackers => _eventsTrackers;

    public static IReadOnlyList<INotificationsTracker> NotificationsTrackers => _notificationsTrackers;

    /// <summary>The wall clock and time zone the session dates are read from.</summary>
    internal static TimeProvider Clock => _clock;

    /// <summary>Hands the core the preference store it keeps its entries in (and the clock); call before <see cref="Initialize"/>.</summary>
    public static void Configure(PreferenceStore preferences, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        Storage.Configure(preferences);
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>Adds the module to the list of every kind it is; a module registered twice gets everything twice.</summary>
    public static void RegisterAnalyticsModule(object module)
    {
        if (module is IUserIdTracker userIdTracker)
        {
            _userIdTrackers.Add(userIdTracker);
        }

        if (module is IUserPropsTracker userPropsTracker)
        {
            _userPropsTrackers.Add(userPropsTracker);
        }

        if (module is IScreensTracker screensTracker)
        {
            _screensTrackers.Add(screensTracker);
        }

        if (module is IEventsTracker eventsTracker)
        {
            _eventsTrackers.Add(eventsTracker);
        }

        if (module is INotificationsTracker notificationsTracker)
        {
            _notificationsTrackers.Add(notificationsTracker);
        }
    }

    /// <summary>Counts the session and reports its events to the modules registered by now.</summary>
    public static void Initialize() => Session.Initialize();

    public static void SetUserProperty(string name, object value)
    {
        foreach (IUserPropsTracker tracker in _userPropsTrackers)
        {
            tracker.SetUserProperty(name, value);
        }
    }

    public static void SetUserPropertiesBulk(Dictionary<string, object> userProps)
    {
        foreach (var (name, value) in userProps)
        {
            SetUserProperty(name, value);
        }
    }

    /// <summary>
    /// Stamps "session_number" and "retention_day" into <paramref name="parameters"/> (the caller's own map, or a new
    /// one) and hands the event to every event tracker. A module's error ends the fan-out and reaches the caller.
    /// </summary>
    public static void TrackEvent(string category, string action, Dictionary<string, object>? parameters, Dictionary<string, object>? options)
    {
        parameters ??= new Dictionary<string, object>();
        parameters["session_number"] = Session.GetSessionNumber().ToString(System.Globalization.CultureInfo.InvariantCulture);
        parameters["retention_day"] = Session.GetRetentionDay().ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (IEventsTracker tracker in _eventsTrackers)
        {
            tracker.TrackEvent(category, action, parameters, options);
        }
    }

    /// <summary>
    /// Forgets the modules and the store, so a game started again in the same process registers its own modules
    /// instead of adding to the last game's. The session's number and retention day stay readable for a last report.
    /// </summary>
    public static void Shutdown()
    {
        _userIdTrackers.Clear();
        _userPropsTrackers.Clear();
        _screensTrackers.Clear();
        _eventsTrackers.Clear();
        _notificationsTrackers.Clear();
        _clock = TimeProvider.System;
        Storage.Configure(null);
    }

    /// <summary>Back to the state of a fresh process. For tests.</summary>
    internal static void Reset()
    {
        Shutdown();
        Session.Reset();
    }
}
