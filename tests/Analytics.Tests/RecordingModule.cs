using Quorvanta.Analytics.Modules;

namespace Analytics.Tests;

/// <summary>
/// A back end that writes down what the core hands it, as "event category/action {params}" and "property name=value"
/// lines into a log it may share with other modules; it can be told to throw on events.
/// </summary>
internal sealed class RecordingModule : IEventsTracker, IUserPropsTracker
{
    private readonly List<string> _log;

    public RecordingModule(List<string>? log = null, string name = "")
    {
        _log = log ?? new List<string>();
        Name = name;
    }

    public string Name { get; }

    public List<string> Log => _log;

    public List<Dictionary<string, object>> EventParameters { get; } = new();

    public List<object> PropertyValues { get; } = new();

    public bool ThrowOnEvents { get; set; }

    public void TrackEvent(string category, string action, Dictionary<string, object>? parameters, Dictionary<string, object>? options)
    {
        if (ThrowOnEvents)
        {
            throw new InvalidOperationException("back end down");
        }

        EventParameters.Add(parameters!);
        _log.Add($"{Name}event {category}/{action} {Describe(parameters!)}");
    }

    public void SetUserProperty(string name, object value)
    {
        PropertyValues.Add(value);
        _log.Add($"{Name}property {name}={Describe(value)}");
    }

    public IEnumerable<string> Events => _log.Where(line => line.StartsWith(Name + "event ", StringComparison.Ordinal));

    // Texts in quotes, so "1" and 1 read apart.
    private static string Describe(object value) => value switch
    {
        string text => '"' + text + '"',
        Dictionary<string, object> map => "{" + string.Join(", ", map.Select(e => e.Key + ":" + Describe(e.Value))) + "}",
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "null",
    };
}
