namespace Vendors.AppLovin;

/// <summary>What the network tells about one advert: its unit, the network that served it and what it earned.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string Format, string NetworkName, double Revenue);
