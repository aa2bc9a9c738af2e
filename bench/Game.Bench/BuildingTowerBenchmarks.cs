using BenchmarkDotNet.Attributes;

namespace Game.Bench;

/// <summary>
/// Headless frames of the real main scene in the endless level while the built-in player builds on a tower of 100,
/// 2,000 or 20,000 blocks. A fixed handful of frames per iteration, and the setup takes the blocks the last
/// iteration added off again (the way a continue does), so every iteration starts at the tower's size and adds about
/// ten blocks: 100 is the baseline and stays within about 15 % of it, the taller towers within one percent. An
/// iteration that built nothing (it would have measured a standing tower), built more than the bound or was not
/// brought back to size fails the run.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(FRAMES)]
[WarmupCount(20)]
[IterationCount(300)] // short iterations, so many of them for a steady mean
public class BuildingTowerBenchmarks
{
    /// <summary>Half a second of game time per iteration.</summary>
    public const int FRAMES = 30;

    // About as many placements as building the tallest tower takes, so the short towers' code is as warm.
    private const int WARM_UP_ITERATIONS = 2_000;

    private TowerRig _rig = null!;
    private int _startBlocks;

    // Counted, since the engine's first calls run a single frame per iteration.
    private int _frames;
    private long _allFrames;
    private long _allBuilt;

    [GlobalSetup(Target = nameof(Building100))]
    public void Setup100() => Start(100);

    [GlobalSetup(Target = nameof(Building2000))]
    public void Setup2000() => Start(2_000);

    [GlobalSetup(Target = nameof(Building20000))]
    public void Setup20000() => Start(20_000);

    [IterationSetup]
    public void CutBack()
    {
        _rig.CutBack();
        _startBlocks = _rig.Spawner.BlocksBuilt;
        _frames = 0;
        // The frame that clears the removed blocks away may already place the next one.
        if (_startBlocks > _rig.Blocks + 1)
        {
            throw new InvalidOperationException($"The tower of {_rig.Blocks} blocks was left at {_startBlocks}");
        }
    }

    [IterationCleanup]
    public void CheckGrowth()
    {
        // One block per 0.05 s spawn interval (three frames), plus one at once on each press.
        var built = _rig.Spawner.BlocksBuilt - _startBlocks;
        var least = _frames >= FRAMES ? 1 : 0;
        var most = _frames / 2 + 1;
        if (built < least || built > most || !_rig.Playing)
        {
            throw new InvalidOperationException(
                $"{_frames} frames on {_rig.Blocks} blocks built {built} (expected {least} to {most})"
                + (_rig.Playing ? "" : " and lost the run"));
        }

        _allFrames += _frames;
        _allBuilt += built;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The frame's cost goes with how often a block is placed, so show that it was the same at every height.
        Console.WriteLine($"// {_rig.Blocks} blocks: {_allBuilt} placed in {_allFrames} frames");
        _rig.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Building100() => Frame();

    [Benchmark]
    public void Building2000() => Frame();

    [Benchmark]
    public void Building20000() => Frame();

    private void Start(int blocks)
    {
        _rig = TowerRig.Start(blocks, buildLimit: null);
        for (var i = 0; i < WARM_UP_ITERATIONS; i++)
        {
            _rig.CutBack();
            _rig.Host.RunFrames(FRAMES);
        }
    }

    private void Frame()
    {
        _rig.Host.Step();
        _frames++;
    }
}
