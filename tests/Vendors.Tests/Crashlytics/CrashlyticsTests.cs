namespace Vendors.Tests.Crashlytics;

// Inside this namespace the bare name would mean the namespace, not the reporter.
using Crashlytics = global::Vendors.Crashlytics.Crashlytics;

/// <summary>Crash reports on a pinned clock: a burst of errors in one millisecond.</summary>
public sealed class CrashlyticsTests : IDisposable
{
    private const long MILLIS = 1_767_225_600_123;

    private readonly string _folder = Directory.CreateTempSubdirectory("hopspire-crash-").FullName;
    private readonly PinnedClock _clock = new(DateTimeOffset.FromUnixTimeMilliseconds(MILLIS));

    public CrashlyticsTests()
    {
        Crashlytics.Configure(_folder);
        Crashlytics.Clock = _clock;
    }

    public void Dispose()
    {
        Crashlytics.Clock = TimeProvider.System;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Reports_of_one_millisecond_are_all_written_and_the_newest_five_are_kept()
    {
        var paths = Enumerable.Range(1, Crashlytics.KEPT_REPORTS + 2)
            .Select(i => Crashlytics.RecordCrash(new InvalidOperationException("crash " + i)))
            .ToArray();
        _clock.Now = _clock.Now.AddMilliseconds(1);
        var later = Crashlytics.RecordCrash(new InvalidOperationException("crash later"));

        Assert.Equal($"crash-{MILLIS}.txt", Path.GetFileName(paths[0]));
        Assert.Equal($"crash-{MILLIS}-2.txt", Path.GetFileName(paths[1]));
        Assert.Equal($"crash-{MILLIS + 1}.txt", Path.GetFileName(later));
        // The newest five: the later one and the last four of the burst, each with its own error.
        string[] expected = [$"crash-{MILLIS}-4.txt", $"crash-{MILLIS}-5.txt", $"crash-{MILLIS}-6.txt", $"crash-{MILLIS}-7.txt", $"crash-{MILLIS + 1}.txt"];
        Assert.Equal(expected, Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray());
        Assert.Contains("crash 7", File.ReadAllText(Path.Combine(_folder, $"crash-{MILLIS}-7.txt")), StringComparison.Ordinal);
        Assert.Contains("crash later", File.ReadAllText(later!), StringComparison.Ordinal);
    }

    private sealed class PinnedClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
