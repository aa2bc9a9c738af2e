using TolvikSdk.Core;
using TolvikSdk.Core.DeviceProperties;
using TolvikSdk.Core.UserProperties;
using TolvikSdk.Vexaril.Parameters;

namespace TolvikSdk.Vexaril.Resolvers.Conditions;

/// <summary>Selects for every parameter the value of its first fitting condition in priority order.</summary>
public sealed class ConditionsResolver
{
    private readonly List<Condition> _conditions;

    public ConditionsResolver(IEnumerable<Condition> conditions)
    {
        // A stable sort: equal priorities keep the document's order.
        _conditions = conditions.OrderBy(static c => c.Priority).ToList();
    }

    public IReadOnlyList<Condition> Conditions => _conditions;

    public void ResolveConditions(IReadOnlyList<Parameter> parameters)
    {
        DeviceProps deviceProps = Tolvik.DeviceProps;
        UserProps userProps = Tolvik.UserProps;
        // Where each condition id stands in the order, so a parameter looks only at the conditions it has values for.
        var positions = new Dictionary<int, List<int>>();
        for (int i = 0; i < _conditions.Count; i++)
        {
            if (!positions.TryGetValue(_conditions[i].Id, out List<int>? list))
            {
                positions[_conditions[i].Id] = list = new List<int>(1);
            }
            list.Add(i);
        }
        // Nothing a condition reads changes during one resolution, so each condition is evaluated at most once.
        var fits = new bool?[_conditions.Count];
        var candidates = new List<int>();
        foreach (Parameter parameter in parameters)
        {
            candidates.Clear();
            foreach (int conditionId in parameter.ValuesByConditions.Keys)
            {
                if (positions.TryGetValue(conditionId, out List<int>? list))
                {
                    candidates.AddRange(list);
                }
            }
            candidates.Sort();
            foreach (int i in candidates)
            {
                Condition condition = _conditions[i];
                fits[i] ??= condition.IsFit(deviceProps, userProps);
                if (fits[i] == true)
                {
                    parameter.SelectValueVariant(parameter.ValuesByConditions[condition.Id].Value);
                    break;
                }
            }
        }
    }
}
