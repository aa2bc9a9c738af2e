namespace TolvikSdk.Vexaril.Conditions;

/// <summary>What a targeting test reads of the player: the reported user properties and the events performed.</summary>
public interface IUserPropsView
{
    /// <summary>Null while nothing is loaded.</summary>
    IReadOnlyDictionary<string, object?>? UserProperties { get; }

    /// <summary>Null while nothing is loaded.</summary>
    IReadOnlyDictionary<string, int>? EventCounters { get; }
}
