/*
 * Tests the analytics facade through the rig, which runs it over recording back ends on a headless
 * frame loop. A test usually calls Bootstrap, tracks events and then compares what Firebase,
 * Amplitude and AppsFlyer recorded. Those records are static, and a rig restart clears them while
 * the preferences, clock and data folder carry over, which is how a later session on the same
 * device is played. Settings changed on the rig count only from the next restart, because the
 * configuration is built when a process starts.
 */
using Engine;
using Game.Tests.Progression;
using Services.Analytics;
using Vendors.Amplitude;
using Vendors.AppsFlyer;
using Vendors.Firebase;

namespace Game.Tests.Services.Analytics;

/// <summary>
/// The back ends keep their records in static state, so these tests must not overlap with others
/// that use them; xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class AnalyticsServiceTests : IDisposable
{
    /// <summary>
    /// Built anew for each test, with the client SDK already started but the facade not yet
    /// bootstrapped, so a test can still track events ahead of the bootstrap.
    /// </summary>
    private readonly AnalyticsRig _rig = new();

    /// <summary>
    /// Ends the process, which clears the static back ends for the next test, and deletes the
    /// temporary folder.
    /// </summary>
    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Events_tracked_before_the_bootstrap_reach_every_back_end_after_the_session_events_in_the_order_tracked()
    {
        _rig.Service.TrackEvent("shop", "entered");
        _rig.Service.TrackEvent("level", "started", new Dictionary<string, object> { ["level_id"] = 1 });
        _rig.Service.TrackEvent("level", " completed", new Dictionary<string, object> { ["level_id"] = 1 });
        // Proves the three events are held back; otherwise the order checked below could come from
        // direct sending.
        Assert.Empty(FirebaseAnalytics.Events);

        _rig.Bootstrap();
        _rig.Service.TrackEvent("rewarded", "started", new Dictionary<string, object> { ["placement"] = "x5" });

        // A name is the category, an underscore and the action, joined without trimming, so the
        // action " completed" gives "level_ completed" with its blank kept.
        string[] expected = ["session_first", "session_started", "shop_entered", "level_started", "level_ completed", "rewarded_started"];
        Assert.Equal(expected, AnalyticsRig.FirebaseEvents());
        Assert.Equal(expected, AnalyticsRig.AmplitudeEvents());
        Assert.Equal(expected, AnalyticsRig.AppsFlyerEvents());
        // The facade's own list holds what callers tracked, so the two session events at the head
        // of the expected names are skipped.
        Assert.Equal(expected.Skip(2), _rig.Service.Events.Select(e => e.Category + "_" + e.Action));
        Assert.Equal(0, _rig.Service.DeferredCount);
    }

    [Fact]
    public void A_first_run_sends_the_session_number_the_first_session_the_cohort_properties_and_the_start_in_that_order()
    {
        _rig.Bootstrap();

        // Flattens events and user properties into one list, because the order between the two
        // kinds is what this test checks.
        var firebase = FirebaseAnalytics.Records.Select(r => r.Kind == FirebaseRecord.EVENT ? "event " + r.Name : r.Name + "=" + r.Value).ToArray();
        // The session number appears twice: once alone before the first-session event, and again
        // in the bulk step after the cohort values. The cohort day is the day of the year, 31 + 28
        // + 14 = 73 for the rig's start.
        Assert.Equal(
        [
            "session_number=1",
            "event session_first",
            "cohort_day=73",
            "cohort_week=11",
            "cohort_month=3",
            "cohort_year=2026",
            "cohort_date=2026-03-14",
            "session_number=1",
            "retention_day=0",
            "event session_started",
        ], firebase.Take(10));
        var first = FirebaseAnalytics.Events[0];
        Assert.Equal(["cohort_day", "cohort_week", "cohort_month", "cohort_year", "cohort_date", "session_number", "retention_day"],
            first.Parameters.Select(p => p.Name));
        // The cohort day goes out as a number, which Firebase holds as a long, while the session
        // number on an event is text.
        Assert.Equal(73L, first["cohort_day"]);
        Assert.Equal("1", first["session_number"]);

        // Amplitude takes the values as they are: the number first, then the text of the bulk step.
        var amplitudeSessionNumbers = Amplitude.Records
            .Where(r => r.Kind == AmplitudeRecord.USER_PROPERTIES && r.Properties!.ContainsKey("session_number"))
            .Select(r => r.Properties!["session_number"]).ToArray();
        Assert.Equal([1, "1"], amplitudeSessionNumbers);
    }

    [Fact]
    public void A_second_run_is_session_two_without_a_first_session_and_forty_days_on_it_is_retention_day_forty()
    {
        _rig.Bootstrap();
        // The restart empties the back ends' records, so the lists below hold the second run
        // alone; the stored preferences are what make it session two.
        _rig.Restart();
        // The clock has to move before the second bootstrap, since the session events it sends
        // already carry the retention day.
        _rig.Clock.AdvanceDays(40);

        _rig.Bootstrap();
        _rig.Service.TrackEvent("level", "started", new Dictionary<string, object> { ["level_id"] = 2 });

        Assert.Equal(["session_started", "level_started"], AnalyticsRig.FirebaseEvents());
        Assert.All(FirebaseAnalytics.Events, e => Assert.Equal(("2", "40"), (e["session_number"], e["retention_day"])));
        Assert.All(Amplitude.Events, e => Assert.Equal("40", e.Properties!["retention_day"]));
        Assert.All(AppsFlyer.Events, e => Assert.Equal("2", e.Values!["session_number"]));
    }

    /// <summary>
    /// TrackEvent writes the session number and retention day into the dictionary it is given, so a
    /// caller that reuses its map finds two more entries in it. Without a map the back ends still
    /// get those two keys.
    /// </summary>
    [Fact]
    public void The_callers_map_comes_back_with_the_two_keys_and_a_missing_map_reaches_the_back_ends_with_them_alone()
    {
        _rig.Bootstrap();
        var parameters = new Dictionary<string, object> { ["placement"] = "shop" };

        _rig.Service.TrackEvent("rewarded", "started", parameters);
        _rig.Service.TrackEvent("shop", "entered");

        Assert.Equal(new Dictionary<string, object> { ["placement"] = "shop", ["session_number"] = "1", ["retention_day"] = "0" }, parameters);
        // The last event is the one tracked without a map, so nothing from the earlier caller's
        // dictionary may show up here.
        Assert.Equal(new Dictionary<string, object> { ["session_number"] = "1", ["retention_day"] = "0" }, Amplitude.Events[^1].Properties);
        Assert.Equal(new Dictionary<string, string> { ["session_number"] = "1", ["retention_day"] = "0" }, AppsFlyer.Events[^1].Values);
        Assert.Equal(["session_number", "retention_day"], FirebaseAnalytics.Events[^1].Parameters.Select(p => p.Name));
    }

    /// <summary>
    /// Each row holds a label, the options and whether Amplitude should get the event. The boolean
    /// true under "optional" is what withholds it; the text "true" or another key does not.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object>?, bool> OptionsCases => new()
    {
        { "none", null, true },
        { "empty", new Dictionary<string, object>(), true },
        { "optional false", new Dictionary<string, object> { ["optional"] = false }, true },
        { "optional as text", new Dictionary<string, object> { ["optional"] = "true" }, true },
        { "another option", new Dictionary<string, object> { ["urgent"] = true }, true },
        { "optional true", new Dictionary<string, object> { ["optional"] = true }, false },
    };

    [Theory]
    [MemberData(nameof(OptionsCases))]
    public void Only_an_optional_true_keeps_an_event_from_Amplitude_and_from_no_other_back_end(string _, Dictionary<string, object>? options, bool toAmplitude)
    {
        _rig.Bootstrap();

        _rig.Service.TrackEvent("applovin", "requested", null, options);

        Assert.Equal(toAmplitude, AnalyticsRig.AmplitudeEvents().Contains("applovin_requested"));
        Assert.Contains("applovin_requested", AnalyticsRig.FirebaseEvents());
        Assert.Contains("applovin_requested", AnalyticsRig.AppsFlyerEvents());
    }

    /// <summary>
    /// Each row holds the tracked value, what Firebase should hold and the text AppsFlyer should
    /// hold. Firebase widens int to long and float to double, and turns bool, short and decimal
    /// into text. The value -2147483649 is one below the int range, so it would change if a long
    /// were narrowed; 0.25f has an exact binary form, so it widens to exactly 0.25.
    /// </summary>
    public static TheoryData<object, object, string> ValueCases => new()
    {
        { 7, 7L, "7" },
        { 7L, 7L, "7" },
        { -2_147_483_649L, -2_147_483_649L, "-2147483649" },
        { 2.5, 2.5, "2.5" },
        { 0.25f, 0.25, "0.25" },
        { "halloween_item_chosen", "halloween_item_chosen", "halloween_item_chosen" },
        { true, "True", "True" },
        { (short)3, "3", "3" },
        { 1.5m, "1.5", "1.5" },
    };

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void A_value_reaches_Firebase_typed_AppsFlyer_as_text_and_Amplitude_as_it_is(object value, object firebase, string appsFlyer)
    {
        _rig.Bootstrap();

        _rig.Service.TrackEvent("test", "value", new Dictionary<string, object> { ["v"] = value });

        Assert.Equal(firebase, FirebaseAnalytics.Events[^1]["v"]);
        Assert.Equal(appsFlyer, AppsFlyer.Events[^1].Values!["v"]);
        Assert.Equal(value, Amplitude.Events[^1].Properties!["v"]);
    }

    /// <summary>
    /// The category has 13 + 60 = 73 characters, so the full name has 80, with blanks and a capital
    /// inside; the note has 300. A back end that cut, trimmed or lowered its input would fail here.
    /// </summary>
    [Fact]
    public void Names_and_texts_reach_every_back_end_unchanged_whatever_their_length_case_or_blanks()
    {
        _rig.Bootstrap();
        string category = "Num of tiles " + new string('x', 60);
        string text = new('y', 300);

        _rig.Service.TrackEvent(category, "Placed", new Dictionary<string, object> { ["note"] = text });

        string name = category + "_Placed";
        Assert.Equal(name, FirebaseAnalytics.Events[^1].Name);
        Assert.Equal(text, FirebaseAnalytics.Events[^1]["note"]);
        Assert.Equal(name, AnalyticsRig.AmplitudeEvents()[^1]);
        Assert.Equal(name, AnalyticsRig.AppsFlyerEvents()[^1]);
    }

    [Fact]
    public void The_back_ends_are_set_up_with_the_configured_keys_and_the_keys_never_reach_a_record_file()
    {
        _rig.Set("AnalyticsConfig:AndroidAnalyticsKeys:amplitudeApiKey", "amp-secret-1");
        _rig.Set("AnalyticsConfig:AndroidAnalyticsKeys:appsFlyerAppId", "com.example.hop");
        _rig.Set("AnalyticsConfig:AndroidAnalyticsKeys:appsFlyerDevKey", "af-secret-2");
        // The keys take effect only now, as the new process builds its configuration from the
        // changed settings.
        _rig.Restart();

        _rig.Bootstrap();

        Assert.Equal("amp-secret-1", Amplitude.Instance.ApiKey);
        Assert.True(Amplitude.Instance.DeviceIdFromAdvertisingId);
        // Skipping the init records, the first thing Amplitude records must be the session, ahead
        // of any user property or event.
        Assert.Equal(AmplitudeRecord.SESSION, Amplitude.Records.First(r => r.Kind != AmplitudeRecord.INIT).Kind);
        Assert.Equal(("af-secret-2", "com.example.hop"), (AppsFlyer.DevKey, AppsFlyer.AppId));
        Assert.True(AppsFlyer.IsStarted);
        foreach (var file in new[] { Amplitude.FILE_NAME, AppsFlyer.FILE_NAME, FirebaseAnalytics.FILE_NAME })
        {
            string written = File.ReadAllText(Path.Combine(_rig.Folder, file));
            // Shows that the file really holds this run's records, so the missing key text below
            // cannot be due to an empty file. Both keys contain "secret", which lets one search
            // cover them.
            Assert.Contains("session_started", written, StringComparison.Ordinal);
            Assert.DoesNotContain("secret", written, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Tracks five events more than the list holds, numbered from 0. Numbers 0 to 4 fall out, so
    /// the list begins at 5 and ends at RECENT_EVENTS + 4.
    /// </summary>
    [Fact]
    public void The_facade_keeps_the_latest_events_tracked_in_order()
    {
        _rig.Bootstrap();

        for (int i = 0; i < AnalyticsService.RECENT_EVENTS + 5; i++)
        {
            _rig.Service.TrackEvent("level", "started", new Dictionary<string, object> { ["level_id"] = i });
        }

        var events = _rig.Service.Events;
        Assert.Equal(AnalyticsService.RECENT_EVENTS, events.Count);
        Assert.Equal(5, events[0].Parameters!["level_id"]);
        Assert.Equal(AnalyticsService.RECENT_EVENTS + 4, events[^1].Parameters!["level_id"]);
    }

    [Fact]
    public void Without_the_client_SDK_the_collector_sits_the_run_out_and_the_other_back_ends_carry_on()
    {
        // The SDK must go down before the bootstrap, which is when the facade finds it missing and
        // leaves the collector out.
        _rig.StopClientSdk();
        _rig.Service.TrackEvent("shop", "entered");
        using var log = Log.Capture();

        var bootstrap = _rig.Service.Bootstrap();

        Assert.True(bootstrap.IsCompletedSuccessfully);
        Assert.True(log.Contains(LogLevel.Warning, "Analytics: the event collector is left out of this run: the client SDK has not started"));
        Assert.True(_rig.Service.IsInitialized);
        _rig.Service.TrackEvent("level", "started");
        // This event was tracked before the bootstrap, so the missing collector must not stop the
        // deferred events from being passed on.
        Assert.Contains(FirebaseAnalytics.Events, e => e.Name == "shop_entered");
        Assert.Contains(FirebaseAnalytics.Events, e => e.Name == "level_started");
    }

    /// <summary>
    /// A second bootstrap in the same process must change nothing: a repeated session would add
    /// session events, and a back end registered twice would record "level_started" twice.
    /// </summary>
    [Fact]
    public void A_bootstrap_run_again_counts_no_second_session_and_registers_no_back_end_twice()
    {
        _rig.Bootstrap();
        _rig.Bootstrap();
        _rig.Service.TrackEvent("level", "started");

        string[] once = ["session_first", "session_started", "level_started"];
        Assert.Equal(once, AnalyticsRig.FirebaseEvents());
        Assert.Equal(once, AnalyticsRig.AmplitudeEvents());
        Assert.Equal(once, AnalyticsRig.AppsFlyerEvents());
    }
}
