/*
 * Reads one condition entry and keeps its segment and event tests in a ConditionsChecker, which
 * answers IsFit. A field that cannot be read throws in the constructor, so no half-read condition
 * is ever handed out.
 */
using System.Text.Json;
using TolvikSdk.Vexaril.Conditions;
using TolvikSdk.Vexaril.Utils;

namespace TolvikSdk.Vexaril.Resolvers.Conditions;

/// <summary>A named, prioritised rule about the device and the player that selects conditional parameter values.</summary>
public sealed class Condition
{
    private readonly ConditionsChecker _conditionsChecker;

    public Condition(JsonElement data)
    {
        DocumentFields.Object(data, "a condition");
        Id = DocumentFields.Int(data, "id");
        Name = DocumentFields.Text(data, "name");
        Priority = DocumentFields.Int(data, "priority");
        _conditionsChecker = ConditionsChecker.FromData(data);
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>
    /// Stored only: IsFit ignores it and ConfigDocument.Read keeps document order.
    /// </summary>
    public int Priority { get; }

    public bool IsFit(IDevicePropsView deviceProps, IUserPropsView userProps) => _conditionsChecker.IsFit(deviceProps, userProps);
}
