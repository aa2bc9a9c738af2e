namespace Vendors.AppLovin;

/// <summary>What the simulated person in front of the screen does with every advert, and what the network manages.</summary>
public enum SimulatedViewer
{
    /// <summary>Watches every advert to its end.</summary>
    Watch,

    /// <summary>Closes every advert as early as it can: a rewarded one before its reward.</summary>
    Close,

    /// <summary>Adverts load but fail to display.</summary>
    Fail,

    /// <summary>The network has nothing to serve: every load fails.</summary>
    NoFill,
}
