using BenchmarkDotNet.Attributes;

namespace Sdk.Bench;

/// <summary>
/// One activation from the cached text to the finished configuration: read and parse the document, build the
/// parameters, conditions and experiments, resolve them for this install. The small document is the baseline.
/// </summary>
[MemoryDiagnoser]
public class ActivationBenchmarks
{
    private ConfigRig _rig = null!;

    /// <summary>Parameters, each with three conditional values; a quarter as many conditions, a fortieth as many experiments.</summary>
    [Params(20, 2000)]
    public int Parameters { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new ConfigRig(Parameters, Parameters / 4, Math.Max(1, Parameters / 40));
        Console.WriteLine($"// document of {Parameters} parameters: cached text {_rig.DocumentText.Length:N0} characters");
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark]
    public bool Activate() => _rig.Activate().HasValue("param0");
}
