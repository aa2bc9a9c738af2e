/*
 * Holds two lists of tests and joins them with a logical AND. FromData fills both lists from one
 * JSON object, and IsFit runs them against the device and player views, segments first, stopping
 * at the first that fails. Condition and Experiment each build one in their constructor and pass
 * their own IsFit on to it.
 */
using System.Text.Json;
using TolvikSdk.Vexaril.Conditions.Checkers;

namespace TolvikSdk.Vexaril.Conditions;

/// <summary>Whom a condition or an experiment targets: every segment and every performed-event test must fit.</summary>
public sealed class ConditionsChecker
{
    private readonly List<SegmentChecker> _segments = new();
    private readonly List<PerformedEventChecker> _performedEvents = new();

    /// <summary>
    /// Appends to the list, so a second call adds tests to those already held.
    /// </summary>
    public void SetupSegmentsCheckers(JsonElement.ArrayEnumerator segmentsData)
    {
        foreach (JsonElement data in segmentsData)
        {
            _segments.Add(new SegmentChecker(data));
        }
    }

    public void SetupPerformedEventCheckers(JsonElement.ArrayEnumerator performedEventsData)
    {
        foreach (JsonElement data in performedEventsData)
        {
            _performedEvents.Add(new PerformedEventChecker(data));
        }
    }

    public bool IsFit(IDevicePropsView deviceProps, IUserPropsView userProps)
    {
        foreach (SegmentChecker segment in _segments)
        {
            if (!segment.IsFit(deviceProps, userProps))
            {
                return false;
            }
        }
        foreach (PerformedEventChecker performedEvent in _performedEvents)
        {
            if (!performedEvent.IsFit(userProps))
            {
                return false;
            }
        }
        // With both lists empty neither loop runs, so an object without tests fits.
        return true;
    }

    /// <summary>Built from an object's "segments" and "performed_events" arrays.</summary>
    internal static ConditionsChecker FromData(JsonElement data)
    {
        var checker = new ConditionsChecker();
        // Both arrays must be present: a missing one throws, an empty one adds no tests.
        checker.SetupSegmentsCheckers(Utils.DocumentFields.Array(data, "segments"));
        checker.SetupPerformedEventCheckers(Utils.DocumentFields.Array(data, "performed_events"));
        return checker;
    }
}
