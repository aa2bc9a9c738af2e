using System.Text.Json;
using Engine;

namespace Vendors.Firebase;

/// <summary>
/// Stand-in for Firebase Analytics: events with typed parameters and user properties are appended, one JSON object a
/// line, to the rolling file "firebase.jsonl" in the data folder, and the most recent ones are kept in memory for
/// tests. It takes names and values as given.
/// </summary>
public static class FirebaseAnalytics
{
    public const string FILE_NAME = "firebase.jsonl";

    /// <summary>How many of the latest records <see cref="Records"/> keeps; a long run must not grow with its length.</summary>
    public const int RECENT_RECORDS = 1000;

    private static readonly object _lock = new();
    private static readonly Queue<FirebaseRecord> _records = new();
    private static RollingFile? _file;
    private static bool _writeFailing;

    /// <summary>The latest <see cref="RECENT_RECORDS"/> events and user properties, oldest first.</summary>
    public static IReadOnlyList<FirebaseRecord> Records
    {
        get
        {
            lock (_lock)
            {
                return _records.ToArray();
            }
        }
    }

    /// <summary>The recorded events alone, oldest first.</summary>
    public static IReadOnlyList<FirebaseRecord> Events => Records.Where(static r => r.Kind == FirebaseRecord.EVENT).ToArray();

    /// <summary>Where records are written, starting afresh; without a folder they are only kept in memory.</summary>
    public static void Configure(string? dataFolder)
    {
        lock (_lock)
        {
            Reset();
            _file = dataFolder is null ? null : new RollingFile(Path.Combine(dataFolder, FILE_NAME));
        }
    }

    public static void LogEvent(string name, params Parameter[] parameters)
    {
        var copy = parameters.ToArray();
        var values = new Dictionary<string, object>();
        foreach (var parameter in copy)
        {
            values[parameter.Name] = parameter.Value;
        }

        Record(new FirebaseRecord(FirebaseRecord.EVENT, name, copy, null), new { kind = FirebaseRecord.EVENT, name, parameters = values, time = Now() });
    }

    public static void SetUserProperty(string name, string property) =>
        Record(new FirebaseRecord(FirebaseRecord.USER_PROPERTY, name, [], property),
            new { kind = FirebaseRecord.USER_PROPERTY, name, value = property, time = Now() });

    internal static void Reset()
    {
        lock (_lock)
        {
            _records.Clear();
            _writeFailing = false;
            _file?.Dispose();
            _file = null;
        }
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static void Record(FirebaseRecord record, object line)
    {
        lock (_lock)
        {
            if (_records.Count == RECENT_RECORDS)
            {
                _records.Dequeue();
            }

            _records.Enqueue(record);
            if (_file is null)
            {
                return;
            }

            // One warning per streak of failures: a full disk would otherwise log at every event.
            bool written = _file.TryAppendLine(JsonSerializer.Serialize(line), out Exception? error);
            if (!written && !_writeFailing)
            {
                Log.Warning($"Firebase: could not record '{record.Name}': {error!.Message}");
            }

            _writeFailing = !written;
        }
    }
}

/// <summary>What Firebase was asked to send: an event with its parameters, or a user property with its value.</summary>
public sealed record FirebaseRecord(string Kind, string Name, IReadOnlyList<Parameter> Parameters, string? Value)
{
    public const string EVENT = "event";
    public const string USER_PROPERTY = "user_property";

    /// <summary>The value of the parameter called <paramref name="name"/>, or null.</summary>
    public object? this[string name] => Parameters.FirstOrDefault(p => p.Name == name)?.Value;
}
