using TolvikSdk.Vexaril.Conditions;

namespace TolvikSdk.Core.UserProperties;

/// <summary>
/// The latest value of every user property the game reported and how many times each event was performed on this
/// install; both persist across runs. Loaded by <see cref="Tolvik.Initialize"/>.
/// </summary>
public sealed class UserProps : IUserPropsView
{
    private Dictionary<string, object?>? _userProperties;
    private Dictionary<string, int>? _eventCounters;

    /// <summary>The live map (readers must not change it); null before the SDK initialises.</summary>
    public IReadOnlyDictionary<string, object?>? UserProperties => _userProperties;

    /// <summary>The live map (readers must not change it); null before the SDK initialises.</summary>
    public IReadOnlyDictionary<string, int>? EventCounters => _eventCounters;

    public void Initialize()
    {
        _userProperties = UserPropsStorage.GetUserProperties();
        _eventCounters = UserPropsStorage.GetEventsCounters();
    }

    public void SetUserProperty(string name, object? value)
    {
        SdkContext.AssertMainThread("UserProps.SetUserProperty");
        Dictionary<string, object?> properties = _userProperties ?? throw NotLoaded();
        properties[name] = value;
        UserPropsStorage.SaveUserProperties(properties);
    }

    public void TrackEvent(string eventName)
    {
        SdkContext.AssertMainThread("UserProps.TrackEvent");
        Dictionary<string, int> counters = _eventCounters ?? throw NotLoaded();
        counters.TryGetValue(eventName, out int count);
        counters[eventName] = count + 1;
        UserPropsStorage.SaveEventsCounters(counters);
    }

    private static InvalidOperationException NotLoaded() =>
        new("User properties are not loaded: TolvikSdk is not initialized");
}
