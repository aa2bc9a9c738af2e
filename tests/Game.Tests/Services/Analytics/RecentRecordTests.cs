using System.Globalization;
using Game.Tests.Progression;
using Vendors.Amplitude;
using Vendors.AppMetrica;
using Vendors.AppsFlyer;
using Vendors.Firebase;
using Vendors.Haptics;

namespace Game.Tests.Services.Analytics;

/// <summary>The stand-ins keep only their latest records in memory; their files still get every one.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class RecentRecordTests : IDisposable
{
    /// <summary>
    /// How far each test goes past the limit. Records are numbered from 0, so numbers 0 to 4 are
    /// pushed out and the oldest one kept is number 5.
    /// </summary>
    private const int EXTRA = 5;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hopspire-recent-" + Guid.NewGuid().ToString("N"));

    public RecentRecordTests()
    {
        Directory.CreateDirectory(_folder);
        ResetRecords();
    }

    public void Dispose()
    {
        // The static back ends still point at the folder, so they are reset before it is deleted.
        ResetRecords();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void AppMetrica_keeps_the_latest_events_in_order()
    {
        AppMetrica.Configure(_folder);

        for (int i = 0; i < AppMetrica.RECENT_EVENTS + EXTRA; i++)
        {
            AppMetrica.ReportEvent("level started", new Dictionary<string, object> { ["level_id"] = i });
        }

        var events = AppMetrica.Events;
        Assert.Equal(AppMetrica.RECENT_EVENTS, events.Count);
        Assert.Equal(EXTRA, events[0].Parameters!["level_id"]);
        Assert.Equal(AppMetrica.RECENT_EVENTS + EXTRA - 1, events[^1].Parameters!["level_id"]);
        Assert.Equal(AppMetrica.RECENT_EVENTS + EXTRA, RecordLines(AppMetrica.FILE_NAME).Length);
    }

    [Fact]
    public void Haptics_keeps_the_latest_effects_in_order()
    {
        using var haptics = new Haptics(_folder);
        var types = Enum.GetValues<HapticTypes>();

        for (int i = 0; i < Haptics.RECENT_EFFECTS + EXTRA; i++)
        {
            haptics.Haptic(types[i % types.Length]);
        }

        var played = haptics.Played;
        Assert.Equal(Haptics.RECENT_EFFECTS, played.Count);
        // Effect number i has type i modulo the number of types, so the expected first and last
        // types follow from the numbers of the oldest and newest effects kept.
        Assert.Equal(types[EXTRA % types.Length], played[0].Type);
        Assert.Equal(types[(Haptics.RECENT_EFFECTS + EXTRA - 1) % types.Length], played[^1].Type);
        Assert.Equal(Haptics.RECENT_EFFECTS + EXTRA, RecordLines(Haptics.FILE_NAME).Length);
    }

    /// <summary>
    /// The file name does two jobs in the theory: it selects the back end to drive and names the
    /// file whose lines are counted.
    /// </summary>
    public static TheoryData<string> AnalyticsBackEnds => new() { FirebaseAnalytics.FILE_NAME, Amplitude.FILE_NAME, AppsFlyer.FILE_NAME };

    [Theory]
    [MemberData(nameof(AnalyticsBackEnds))]
    public void Analytics_back_ends_keep_the_latest_events_in_order(string fileName)
    {
        FirebaseAnalytics.Configure(_folder);
        Amplitude.Configure(_folder);
        AppsFlyer.Configure(_folder, runtime: null);
        Amplitude.Instance.Init("key");
        Action<int> send;
        Func<IReadOnlyList<int>> levels;
        int limit;
        switch (fileName)
        {
            case FirebaseAnalytics.FILE_NAME:
                send = i => FirebaseAnalytics.LogEvent("level_started", new Parameter("level_id", i));
                // The value comes back as a boxed long, which has to be unboxed as long before it
                // is narrowed; casting the object straight to int would throw.
                levels = () => FirebaseAnalytics.Events.Select(e => (int)(long)e["level_id"]!).ToArray();
                limit = FirebaseAnalytics.RECENT_RECORDS;
                break;
            case Amplitude.FILE_NAME:
                send = i => Amplitude.Instance.LogEvent("level_started", new Dictionary<string, object> { ["level_id"] = i });
                levels = () => Amplitude.Events.Select(e => (int)e.Properties!["level_id"]).ToArray();
                limit = Amplitude.RECENT_RECORDS;
                break;
            default:
                send = i => AppsFlyer.SendEvent("level_started", new Dictionary<string, string> { ["level_id"] = i.ToString(CultureInfo.InvariantCulture) });
                levels = () => AppsFlyer.Events.Select(e => int.Parse(e.Values!["level_id"], CultureInfo.InvariantCulture)).ToArray();
                limit = AppsFlyer.RECENT_RECORDS;
                break;
        }

        // Taken after Configure and Init, so that lines they have already written are not counted
        // as events.
        int before = RecordLines(fileName).Length;

        for (int i = 0; i < limit + EXTRA; i++)
        {
            send(i);
        }

        // Amplitude's own start and session records share its memory with the events.
        var kept = levels();
        Assert.InRange(kept.Count, limit - 2, limit);
        // The newest number is always limit + 4, and the expected run is counted back from it.
        // With a limit of 100 and 98 events kept, it starts at 7 and ends at 104.
        Assert.Equal(Enumerable.Range(limit + EXTRA - kept.Count, kept.Count), kept);
        Assert.Equal(before + limit + EXTRA, RecordLines(fileName).Length);
    }

    private static void ResetRecords()
    {
        AppMetrica.Reset();
        FirebaseAnalytics.Reset();
        Amplitude.Reset();
        AppsFlyer.Reset();
    }

    /// <summary>
    /// A back end that has written nothing yet may have no file, which counts as zero lines.
    /// </summary>
    private string[] RecordLines(string fileName) =>
        File.Exists(Path.Combine(_folder, fileName)) ? File.ReadAllLines(Path.Combine(_folder, fileName)) : [];
}
