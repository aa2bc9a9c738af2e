/*
 * Checks how the analytics core passes events and user properties on to its registered modules:
 * the order, double registration, a throwing module, no modules at all and no session yet. The
 * core is static, so the constructor resets it and configures it with a new preference store, and
 * Dispose resets it again before closing that store and deleting its folder. Recording modules
 * built on the same log show the order across modules as well as the content.
 */
using Engine;
using Quorvanta.Analytics.Modules;
using Core = Quorvanta.Analytics.Analytics;

namespace Analytics.Tests;

[Collection(CoreStatics.NAME)]
public sealed class FanOutTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qv-fanout-" + Guid.NewGuid().ToString("N"));
    private readonly PreferenceStore _preferences;
    private readonly List<string> _log = new();

    public FanOutTests()
    {
        Directory.CreateDirectory(_folder);
        _preferences = new PreferenceStore(Path.Combine(_folder, "prefs.db"));
        Core.Reset();
        // The clock stands still, so a session started by a test stays on retention day 0.
        Core.Configure(_preferences, new ManualClock(new DateTime(2026, 4, 2, 10, 0, 0)));
    }

    public void Dispose()
    {
        Core.Reset();
        _preferences.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Every_module_gets_every_event_and_property_in_registration_order_and_the_callers_map_gains_the_two_keys()
    {
        Core.RegisterAnalyticsModule(new RecordingModule(_log, "A:"));
        Core.RegisterAnalyticsModule(new RecordingModule(_log, "B:"));
        Core.Initialize();
        // Initialize itself sends session events and properties to the modules; they are dropped
        // here so that only the two calls below are compared.
        _log.Clear();
        // The caller's own session_number is there to be overwritten: "mine" comes out as "1", in
        // this same dictionary, and retention_day is added to it.
        var parameters = new Dictionary<string, object> { ["placement"] = "shop", ["session_number"] = "mine" };

        Core.TrackEvent("rewarded", "started", parameters, null);
        Core.SetUserProperty("af_status", "Organic");

        Assert.Equal(
        [
            "A:event rewarded/started {placement:\"shop\", session_number:\"1\", retention_day:\"0\"}",
            "B:event rewarded/started {placement:\"shop\", session_number:\"1\", retention_day:\"0\"}",
            "A:property af_status=\"Organic\"",
            "B:property af_status=\"Organic\"",
        ], _log);
        Assert.Equal(new Dictionary<string, object> { ["placement"] = "shop", ["session_number"] = "1", ["retention_day"] = "0" }, parameters);
    }

    [Fact]
    public void A_module_registers_under_each_kind_it_is_and_twice_means_twice()
    {
        var both = new RecordingModule(_log, "both:");
        var eventsOnly = new EventsOnly();
        Core.RegisterAnalyticsModule(both);
        Core.RegisterAnalyticsModule(both);
        Core.RegisterAnalyticsModule(eventsOnly);
        // An object of neither kind is accepted and lands in neither list.
        Core.RegisterAnalyticsModule(new object());

        Core.TrackEvent("shop", "entered", null, null);
        Core.SetUserProperty("p", 1);

        // Two registrations of the first module and one of the events-only module make 3; only the
        // first module's two count for properties.
        Assert.Equal(3, Core.EventsTrackers.Count);
        Assert.Equal(2, Core.UserPropsTrackers.Count);
        Assert.Equal(2, both.Events.Count());
        Assert.Equal(["shop_entered"], eventsOnly.Names);
        Assert.Equal([1, 1], both.PropertyValues);
    }

    [Fact]
    public void A_failing_module_ends_the_fan_out_and_the_error_reaches_the_caller()
    {
        var first = new RecordingModule(_log, "first:") { ThrowOnEvents = true };
        var second = new RecordingModule(_log, "second:");
        Core.RegisterAnalyticsModule(first);
        Core.RegisterAnalyticsModule(second);

        // The failing module is registered first, so an empty second module shows that the loop
        // stopped there.
        Assert.Throws<InvalidOperationException>(() => Core.TrackEvent("level", "started", null, null));

        Assert.Empty(second.Events);
    }

    [Fact]
    public void Without_modules_events_and_properties_go_nowhere_without_error()
    {
        Core.Initialize();
        Core.TrackEvent("level", "started", null, null);
        Core.SetUserPropertiesBulk(new Dictionary<string, object> { ["a"] = 1 });

        // The session is counted and stored even when nobody listens.
        Assert.Equal(1, _preferences.GetInt("@QV_ANALYTICS/SESSION_NUMBER"));
    }

    [Fact]
    public void Before_the_session_starts_events_carry_zeros()
    {
        var module = new RecordingModule(_log);
        Core.RegisterAnalyticsModule(module);

        Core.TrackEvent("level", "started", null, null);

        // Initialize was not called, hence the zeros; null parameters still reach the module as a
        // map holding the two keys.
        Assert.Equal(["event level/started {session_number:\"0\", retention_day:\"0\"}"], _log);
    }

    private sealed class EventsOnly : IEventsTracker
    {
        public List<string> Names { get; } = new();

        public void TrackEvent(string category, string action, Dictionary<string, object>? parameters, Dictionary<string, object>? options) =>
            Names.Add(category + "_" + action);
    }
}
