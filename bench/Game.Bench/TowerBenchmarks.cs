using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Gameplay;
using Hopspire;
using Progression;

namespace Game.Bench;

/// <summary>
/// One headless frame of the real main scene while the built-in player builds an endless tower, with 100 or
/// 20,000 blocks standing. The frame should cost the same however tall the tower grows.
/// </summary>
[MemoryDiagnoser]
public class TowerBenchmarks
{
    private HeadlessHost _small = null!;
    private HeadlessHost _large = null!;

    [GlobalSetup]
    public void Setup()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hopspire-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        _small = Build(folder, 100);
        _large = Build(folder, 20_000);
    }

    [Benchmark(Baseline = true)]
    public void FrameWith100Blocks() => _small.Step();

    [Benchmark]
    public void FrameWith20000Blocks() => _large.Step();

    private static HeadlessHost Build(string folder, int blocks)
    {
        var host = new HeadlessHost();
        var game = new HopspireGame(host.Runtime, new GameOptions { DataFolder = folder, Headless = true, Autoplay = true });
        game.Start();
        if (!host.RunUntil(() => host.Scene.BuildIndex == GameScenes.MAIN, maxSeconds: 10))
        {
            throw new InvalidOperationException("The main scene did not load");
        }

        // The endless level never runs out of blocks, so the tower can grow as tall as asked.
        LevelManager.LevelType = Constants.LevelType.INFINITY;
        host.Runtime.Scenes.ReloadActiveScene();
        host.Step();
        var spawner = host.Runtime.FindObjectOfType<BlockSpawner>(includeInactive: true)!;
        if (!host.RunUntil(() => spawner.BlocksBuilt >= blocks, maxSeconds: blocks))
        {
            throw new InvalidOperationException($"The tower reached only {spawner.BlocksBuilt} of {blocks} blocks");
        }

        return host;
    }
}
