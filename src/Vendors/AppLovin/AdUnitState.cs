namespace Vendors.AppLovin;

/// <summary>Where one ad unit stands, as the mediation debugger lists it.</summary>
public enum AdUnitState
{
    NotLoaded,
    Loading,
    Ready,
    Showing,
    Failed,
}
