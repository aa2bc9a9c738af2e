using LiveOps.Hosting;
using TolvikSdk.Vexaril;

namespace LiveOps.Tests;

/// <summary>The server ships no game engine: neither it nor the game's document reading that it uses references one.</summary>
public sealed class DependencyTests
{
    [Theory]
    [InlineData(typeof(LiveOpsServer))]
    [InlineData(typeof(ConfigDocument))]
    public void ReferencesNeitherTheEngineNorTheSdk(Type inAssembly)
    {
        string[] referenced = inAssembly.Assembly.GetReferencedAssemblies().Select(static name => name.Name!).ToArray();

        Assert.DoesNotContain(referenced, static name => name is "Engine" or "Engine.Desktop" or "Sdk");
    }
}
