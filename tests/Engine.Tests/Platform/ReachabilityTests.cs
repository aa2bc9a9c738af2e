/*
 * Checks that a forced Reachability value beats detection and that clearing it returns to the
 * operating system's answer.
 */
namespace Engine.Tests.Platform;

[Collection(PlatformStateCollection.NAME)]
public sealed class ReachabilityTests : IDisposable
{
    /// <summary>
    /// The override is static, so it would leak into later tests if left set.
    /// </summary>
    public void Dispose() => Reachability.Reset();

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Override_WinsOverTheOs(NetworkReachability forced)
    {
        Reachability.Override = forced;

        Assert.Equal(forced, Reachability.Current);
    }

    [Fact]
    public void WithoutOverride_AsksTheOs()
    {
        Reachability.Override = null;

        NetworkReachability current = Reachability.Current;

        Assert.Equal(Reachability.Detect(), current);
        // The real answer depends on the machine, so no particular value is expected.
        Assert.True(Enum.IsDefined(current));
    }
}
