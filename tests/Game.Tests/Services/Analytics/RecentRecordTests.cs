using Game.Tests.Progression;
using Scenes;
using Services.Analytics;
using Vendors.AppMetrica;
using Vendors.Haptics;

namespace Game.Tests.Services.Analytics;

/// <summary>The stand-ins keep only their latest records in memory; their files still get every one.</summary>
[Collection(PlayerDataCollection.NAME)]
public sealed class RecentRecordTests : IDisposable
{
    private const int EXTRA = 5;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hopspire-recent-" + Guid.NewGuid().ToString("N"));

    public RecentRecordTests()
    {
        Directory.CreateDirectory(_folder);
        AppMetrica.Reset();
    }

    public void Dispose()
    {
        AppMetrica.Reset();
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
        Assert.Equal(types[EXTRA % types.Length], played[0].Type);
        Assert.Equal(types[(Haptics.RECENT_EFFECTS + EXTRA - 1) % types.Length], played[^1].Type);
        Assert.Equal(Haptics.RECENT_EFFECTS + EXTRA, RecordLines(Haptics.FILE_NAME).Length);
    }

    [Fact]
    public void Analytics_facade_keeps_the_latest_events_in_order()
    {
        using var analytics = new RecordingAnalyticsService(new GameOptions { DataFolder = _folder });

        for (int i = 0; i < RecordingAnalyticsService.RECENT_EVENTS + EXTRA; i++)
        {
            analytics.TrackEvent("level", "started", new Dictionary<string, object> { ["level_id"] = i });
        }

        var events = analytics.Events;
        Assert.Equal(RecordingAnalyticsService.RECENT_EVENTS, events.Count);
        Assert.Equal(EXTRA, events[0].Parameters!["level_id"]);
        Assert.Equal(RecordingAnalyticsService.RECENT_EVENTS + EXTRA - 1, events[^1].Parameters!["level_id"]);
        Assert.Equal(RecordingAnalyticsService.RECENT_EVENTS + EXTRA, RecordLines(RecordingAnalyticsService.FILE_NAME).Length);
    }

    private string[] RecordLines(string fileName) => File.ReadAllLines(Path.Combine(_folder, fileName));
}
