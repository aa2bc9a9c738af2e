namespace Vendors.AppLovin;

/// <summary>One line of the mediation debugger: a unit, where it stands, how many loads were asked and filled, and its last error.</summary>
public sealed record AdUnitStatus(string AdUnitId, AdUnitFormat Format, AdUnitState State, int Loads, int Fills, string? LastError);
