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

    private static readonly StandInRecords<FirebaseRecord> _records = new("Firebase", FILE_NAME, RECENT_RECORDS);

    /// <summary>The latest <see cref="RECENT_RECORDS"/> events and user properties, oldest first.</summary>
    public static IReadOnlyList<FirebaseRecord> Records => _records.Recent;

    /// <summary>The recorded events alone, oldest first.</summary>
    public static IReadOnlyList<FirebaseRecord> Events => Records.Where(static r => r.Kind == FirebaseRecord.EVENT).ToArray();

    /// <summary>Where records are written, starting afresh; without a folder they are only kept in memory.</summary>
    public static void Configure(string? dataFolder)
    {
        _records.Reset();
        _records.Configure(dataFolder);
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

    internal static void Reset() => _records.Reset();

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static void Record(FirebaseRecord record, object line) => _records.Add(record, line, $"'{record.Name}'");
}

/// <summary>What Firebase was asked to send: an event with its parameters, or a user property with its value.</summary>
public sealed record FirebaseRecord(string Kind, string Name, IReadOnlyList<Parameter> Parameters, string? Value)
{
    public const string EVENT = "event";
    public const string USER_PROPERTY = "user_property";

    /// <summary>The value of the parameter called <paramref name="name"/>, or null.</summary>
    public object? this[string name] => Parameters.FirstOrDefault(p => p.Name == name)?.Value;
}
