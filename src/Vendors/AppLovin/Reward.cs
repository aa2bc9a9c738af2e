namespace Vendors.AppLovin;

/// <summary>The reward the network grants for a rewarded advert watched to its end.</summary>
public sealed record Reward(string Label, int Amount)
{
    public override string ToString() => $"Reward: {Amount} {Label}";
}
