/*
 * Tests the session counter and the stored start and quit times against a real preference file and
 * a hand-moved clock. Bootstrap counts the session and stores its start, and a quit signal stores
 * the quit time. Times are kept as text in Unix milliseconds and read back as local times, which
 * equal UTC on this clock. Closing and reopening the store under a new service plays the next
 * start of the app.
 */
using Engine;
using Engine.Injection;
using Game.Tests.Services.Ads;
using Services.AppSession;
using Services.AppState.Signals;

namespace Game.Tests.Services.AppSession;

/// <summary>The session counter and times in a real preference store, on a clock the test moves.</summary>
public sealed class AppSessionServiceTests : IDisposable
{
    private static readonly DateTimeOffset _start = new(2026, 5, 4, 10, 30, 0, TimeSpan.Zero);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hopspire-session-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ManualClock _clock = new(_start);
    private readonly SignalBus _signals = new();
    /// <summary>
    /// Not readonly, because the restart test closes the store and opens it again on the same file.
    /// </summary>
    private PreferenceStore _preferences;

    public AppSessionServiceTests()
    {
        Directory.CreateDirectory(_folder);
        _preferences = Open();
        _signals.DeclareSignal<AppQuitSignal>();
    }

    public void Dispose()
    {
        _preferences.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void A_new_installation_starts_session_1_now_and_has_no_quit_time_yet()
    {
        var session = new AppSessionService(_signals, _preferences, _clock);
        Assert.Equal(_start.DateTime, session.GetSessionStartTime());

        session.Bootstrap();

        Assert.Equal(1, session.GetSessionNumber());
        Assert.Equal(_start.ToUnixTimeMilliseconds().ToString(), _preferences.GetString("APP_SESSION/START_TIME"));
        Assert.False(_preferences.HasKey("APP_SESSION/TIME_ON_QUIT"));
        _clock.Advance(5);
        // With no stored quit time the service answers with the current time, so the result moves
        // along with the clock, while the stored start time stays where it was.
        Assert.Equal(_start.AddSeconds(5).DateTime, session.GetLastSessionQuitTime());
        Assert.Equal(_start.DateTime, session.GetSessionStartTime());
    }

    [Fact]
    public void Each_start_counts_one_more_session_and_a_quit_leaves_its_time_for_the_next()
    {
        var first = new AppSessionService(_signals, _preferences, _clock);
        first.Bootstrap();
        _clock.Advance(0.25);
        _signals.Fire(new AppQuitSignal());
        var quitAt = _clock.GetLocalNow().DateTime;
        // Closing the store before reopening it makes the second service depend on what reached
        // the file.
        _preferences.Dispose();

        // One millisecond is the smallest step the stored format can hold, so the quit time and
        // the next start differ by as little as possible.
        _clock.Advance(0.001);
        _preferences = Open();
        // A new bus keeps the first service, still subscribed to the old one, out of the second
        // session.
        var signals = new SignalBus();
        signals.DeclareSignal<AppQuitSignal>();
        var second = new AppSessionService(signals, _preferences, _clock);
        second.Bootstrap();

        Assert.Equal(2, second.GetSessionNumber());
        Assert.Equal(quitAt, second.GetLastSessionQuitTime());
        Assert.Equal(_clock.GetLocalNow().DateTime, second.GetSessionStartTime());
    }

    /// <summary>
    /// The number 1767225600000 is the start of 2026 in UTC, and -1000 is one second before 1970,
    /// so negative times are valid. A word, or twenty nines that overflow a long, gives the current
    /// time and a warning.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("1767225600000", true, false)]
    [InlineData("-1000", true, false)]
    [InlineData("yesterday", false, true)]
    [InlineData("99999999999999999999", false, true)]
    public void A_stored_time_reads_as_its_instant_and_anything_else_as_now(string stored, bool isInstant, bool warned)
    {
        _preferences.SetString("APP_SESSION/TIME_ON_QUIT", stored);
        var session = new AppSessionService(_signals, _preferences, _clock);

        using var log = Log.Capture();
        var read = session.GetLastSessionQuitTime();

        var expected = isInstant ? DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(stored)).DateTime : _start.DateTime;
        Assert.Equal(expected, read);
        Assert.Equal(warned, log.Messages(LogLevel.Warning).Contains("AppSession: stored time 'APP_SESSION/TIME_ON_QUIT' is not a time; using now"));
    }

    private PreferenceStore Open() => new(Path.Combine(_folder, "prefs.db"));
}
