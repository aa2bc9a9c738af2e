using System.Globalization;
using Engine;
using Engine.Injection;
using Services.AppState.Signals;

namespace Services.AppSession;

/// <summary>
/// A session is one run of the process. Its number and start are stored at bootstrap, the quit time at an orderly
/// quit; nothing is kept in memory.
/// </summary>
public sealed class AppSessionService : IAppSessionService
{
    public const string NUMBER_KEY = "APP_SESSION/NUMBER";
    public const string START_TIME_KEY = "APP_SESSION/START_TIME";
    public const string TIME_ON_QUIT_KEY = "APP_SESSION/TIME_ON_QUIT";

    private readonly SignalBus _signalBus;
    private readonly PreferenceStore _preferences;
    private readonly TimeProvider _time;

    public AppSessionService(SignalBus signalBus, PreferenceStore preferences, TimeProvider? time = null)
    {
        _signalBus = signalBus;
        _preferences = preferences;
        _time = time ?? TimeProvider.System;
    }

    public void Bootstrap()
    {
        _signalBus.Subscribe<AppQuitSignal>(HandleAppQuit);
        IncrementSessionNumber();
        SetSessionStartTime();
    }

    public int GetSessionNumber() => _preferences.GetInt(NUMBER_KEY, 0);

    public DateTime GetSessionStartTime() => ReadTime(START_TIME_KEY);

    /// <summary>The quit time of an earlier session, or now when none was recorded.</summary>
    public DateTime GetLastSessionQuitTime() => ReadTime(TIME_ON_QUIT_KEY);

    public void SetLastSessionQuitTime(long unixMilliseconds) =>
        _preferences.SetString(TIME_ON_QUIT_KEY, unixMilliseconds.ToString(CultureInfo.InvariantCulture));

    private void IncrementSessionNumber() => _preferences.SetInt(NUMBER_KEY, GetSessionNumber() + 1);

    private void SetSessionStartTime() =>
        _preferences.SetString(START_TIME_KEY, _time.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));

    private void HandleAppQuit(AppQuitSignal signal) => SetLastSessionQuitTime(_time.GetUtcNow().ToUnixTimeMilliseconds());

    private DateTime ReadTime(string key)
    {
        var text = _preferences.GetString(key, string.Empty);
        if (string.IsNullOrEmpty(text))
        {
            return Now();
        }

        // Only an outside change to the store can leave something else here; it must not stop the game.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var milliseconds)
            || milliseconds < DateTimeOffset.MinValue.ToUnixTimeMilliseconds()
            || milliseconds > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds())
        {
            Log.Warning($"AppSession: stored time '{key}' is not a time; using now");
            return Now();
        }

        return TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(milliseconds), _time.LocalTimeZone).DateTime;
    }

    private DateTime Now() => _time.GetLocalNow().DateTime;
}
