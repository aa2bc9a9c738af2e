using DevMenu;
using Engine.Hosting;
using Gameplay;
using Progression.Statistics;
using Scenes;

namespace Game.Bench;

/// <summary>
/// The real main scene in a headless host, playing the endless level with the built-in player, with a tower of a
/// chosen size standing. Each benchmark process builds one rig, so the game's static state belongs to it alone.
/// </summary>
internal sealed class TowerRig : IDisposable
{
    private readonly string _folder;
    private readonly HopspireGame _game;

    private TowerRig(string folder, HopspireGame game, HeadlessHost host, BlockSpawner spawner, int blocks)
    {
        _folder = folder;
        _game = game;
        Host = host;
        Spawner = spawner;
        Blocks = blocks;
    }

    public HeadlessHost Host { get; }

    public BlockSpawner Spawner { get; }

    /// <summary>The tower's size the rig was built for.</summary>
    public int Blocks { get; }

    /// <summary>True while the level runs: a lost run switches the spawner off.</summary>
    public bool Playing => Spawner.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Builds the tower to <paramref name="blocks"/>; with <paramref name="buildLimit"/> set, the player holds no more
    /// from that size on and the ball bounces on the standing tower.
    /// </summary>
    public static TowerRig Start(int blocks, int? buildLimit)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hopspire-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var host = new HeadlessHost();
        var game = new HopspireGame(host.Runtime, new GameOptions { DataFolder = folder });
        game.Start();
        new AutoPlayer(host.Runtime) { BuildLimit = buildLimit }.Attach();
        if (!host.StepUntil(() => host.Scene.BuildIndex == GameScenes.MAIN, gameSeconds: 10))
        {
            throw new InvalidOperationException("The main scene did not load");
        }

        // The endless level never runs out of blocks, so the tower can grow as tall as asked.
        LevelManager.LevelType = Constants.LevelType.INFINITY;
        host.Runtime.Scenes.ReloadActiveScene();
        host.Step();
        var spawner = host.Runtime.FindObjectOfType<BlockSpawner>(includeInactive: true)!;
        if (!host.StepUntil(() => spawner.BlocksBuilt >= blocks, gameSeconds: blocks))
        {
            throw new InvalidOperationException($"The tower reached only {spawner.BlocksBuilt} of {blocks} blocks");
        }

        // Let the last block slide into place and the ball settle into its bounce.
        host.RunSeconds(2);
        var rig = new TowerRig(folder, game, host, spawner, blocks);
        if (!rig.Playing)
        {
            throw new InvalidOperationException($"The run was lost while building {blocks} blocks");
        }

        return rig;
    }

    /// <summary>
    /// Takes the blocks above <see cref="Blocks"/> off the way a continue does (the ball is put back above the new
    /// top, the score loses them) and runs one frame so they are gone before anything is measured.
    /// </summary>
    public void CutBack()
    {
        var extra = Spawner.BlocksBuilt - Blocks;
        if (extra <= 0)
        {
            return;
        }

        var amount = Spawner.RebornDestroyBlocksAmount;
        Spawner.RebornDestroyBlocksAmount = extra;
        var removed = Spawner.DestroyLastUntouchedBlocks();
        Spawner.RebornDestroyBlocksAmount = amount;
        Host.Runtime.FindObjectOfType<StatisticsManager>()?.AddScore(-removed);
        Host.Step();
    }

    public void Dispose()
    {
        _game.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
