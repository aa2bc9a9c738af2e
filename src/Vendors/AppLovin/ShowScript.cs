namespace Vendors.AppLovin;

/// <summary>How one show goes, for scripting the orders of callbacks real networks are known to deliver.</summary>
public enum ShowScript
{
    /// <summary>Watched to the end: displayed, revenue, reward (rewarded), hidden.</summary>
    Watch,

    /// <summary>Closed as early as allowed: a rewarded advert gets no reward.</summary>
    Close,

    /// <summary>Loaded, but the display fails.</summary>
    DisplayFailure,

    /// <summary>Watched to the end, yet the network closes it without the reward callback.</summary>
    HiddenWithoutReward,

    /// <summary>Watched to the end; the reward callback comes only after the hidden one.</summary>
    RewardAfterHidden,
}

/// <summary>How one load goes.</summary>
public enum LoadScript
{
    Fill,
    NoFill,
    NetworkError,
}
