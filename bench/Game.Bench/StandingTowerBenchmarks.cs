using BenchmarkDotNet.Attributes;

namespace Game.Bench;

/// <summary>
/// One headless frame of the real main scene in the endless level, with a tower of 100, 2,000 or 20,000 blocks that
/// the built-in player has stopped building: the ball bounces on the standing tower. The frame should cost the same
/// however tall the tower is. Every frame checks that the tower is still the size it was built to and the run goes on,
/// so a tower that grows or a lost run fails the benchmark instead of quietly measuring something else.
/// </summary>
[MemoryDiagnoser]
public class StandingTowerBenchmarks
{
    private TowerRig _rig = null!;

    [GlobalSetup(Target = nameof(Standing100))]
    public void Setup100() => _rig = TowerRig.Start(100, buildLimit: 100);

    [GlobalSetup(Target = nameof(Standing2000))]
    public void Setup2000() => _rig = TowerRig.Start(2_000, buildLimit: 2_000);

    [GlobalSetup(Target = nameof(Standing20000))]
    public void Setup20000() => _rig = TowerRig.Start(20_000, buildLimit: 20_000);

    [GlobalCleanup]
    public void Cleanup()
    {
        Check();
        _rig.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Standing100() => Frame();

    [Benchmark]
    public void Standing2000() => Frame();

    [Benchmark]
    public void Standing20000() => Frame();

    private void Frame()
    {
        _rig.Host.Step();
        Check();
    }

    private void Check()
    {
        if (_rig.Spawner.BlocksBuilt != _rig.Blocks || !_rig.Playing)
        {
            throw new InvalidOperationException(
                $"The standing tower of {_rig.Blocks} blocks changed while measured: "
                + $"{_rig.Spawner.BlocksBuilt} blocks, " + (_rig.Playing ? "still playing" : "run over"));
        }
    }
}
