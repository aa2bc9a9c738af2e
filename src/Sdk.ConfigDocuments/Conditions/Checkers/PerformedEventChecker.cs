/*
 * Compares the stored counter of one named event with a fixed count from the document. The
 * constructor reads the fields and throws on a missing or ill-typed one. IsFit then looks the name
 * up in the player's counters and leaves the comparison to the inherited TestNumeric.
 */
using System.Text.Json;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril.Conditions.Checkers;

/// <summary>A test of how many times one analytics event was performed on this install.</summary>
public sealed class PerformedEventChecker : BaseConditionChecker
{
    private readonly int _id;
    private readonly string _eventName;
    private readonly int _eventCountValue;
    private readonly string _condition;

    public PerformedEventChecker(JsonElement data)
    {
        DocumentFields.Object(data, "a performed event");
        _id = DocumentFields.Int(data, "id");
        _eventName = DocumentFields.Text(data, "name");
        _eventCountValue = DocumentFields.Int(data, "count");
        _condition = DocumentFields.Text(data, "condition");
    }

    public int Id => _id;

    public bool IsFit(IUserPropsView up)
    {
        int count = 0;
        // While EventCounters is null the lookup is skipped and the event counts as not performed,
        // so "not_set" fits.
        bool performed = up.EventCounters is { } counters && counters.TryGetValue(_eventName, out count);
        if (_condition == "not_set")
        {
            return !performed;
        }
        // An event never performed fails every comparison, "<" included.
        if (_condition.Length == 0 || !performed)
        {
            return false;
        }
        return TestNumeric(count, _condition, [_eventCountValue]);
    }
}
