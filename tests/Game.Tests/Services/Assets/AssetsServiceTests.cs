/*
 * Checks how the assets service counts the users of a loaded asset, retries failed loads and
 * unloads. The constructor registers one tower prefab in a real asset system, with a loader that
 * throws while a test's failure count lasts, and builds the service over the same runtime. Each
 * test obtains containers through the await helper, which steps a headless host until the task
 * completes, then compares the service's user count with what the asset system still holds loaded.
 */
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.Injection;
using Services.Assets;
using Services.Assets.Containers;

namespace Game.Tests.Services.Assets;

public class AssetsServiceTests
{
    private static readonly AssetReference _tower = new("Prefabs/Tower");

    private readonly HeadlessHost _host = new();
    private readonly AssetSystem _assets;
    private readonly AssetsService _service;
    private int _failuresLeft;

    public AssetsServiceTests()
    {
        _assets = new AssetSystem(_host.Runtime);
        // The loader reads the failure count when it runs, not when it is registered, so a test
        // can set the count after construction and before its first load.
        _assets.Register(_tower.Key, () =>
        {
            if (_failuresLeft > 0)
            {
                _failuresLeft--;
                throw new IOException("bundle missing");
            }

            return new Prefab(parent => _host.Scene.CreateObject("Tower", parent));
        });
        var builder = new DiContainerBuilder();
        builder.BindInstance(_host.Runtime);
        _service = new AssetsService(builder.Build(), _host.Runtime, _assets);
    }

    [Fact]
    public void Two_users_share_one_load_and_the_second_release_unloads_it()
    {
        var first = Await(() => _service.GetContainer<AssetReference, Prefab>(_tower));
        // The first container is still held here, so this request must raise the user count to 2
        // without a second load.
        var second = Await(() => _service.GetContainer<AssetReference, Prefab>(_tower));

        Assert.Same(first, second);
        Assert.NotNull(first.Asset);
        Assert.Equal(1, _assets.Loads);
        Assert.Equal(2, _service.UsersOf(_tower));
        _service.ReleaseContainer(first);
        Assert.Contains(_tower.Key, _assets.LoadedKeys);
        _service.ReleaseContainer(second);
        Assert.Empty(_assets.LoadedKeys);
        Assert.Null(_service.UsersOf(_tower));
    }

    [Fact]
    public void An_instance_still_alive_keeps_the_asset_until_a_later_release_finds_both_at_zero()
    {
        var container = Await(() => _service.GetContainer<AssetReference, Prefab>(_tower));
        var root = _host.Scene.CreateObject("Root");
        var instance = Await(() => container.CreateInstance(root.Transform));
        Assert.Same(root.Transform, instance.Transform.Parent);
        Assert.Equal(1, container.RefsCount);

        // This takes the users to zero, but the live instance still counts as one reference, so
        // the key must stay loaded.
        _service.ReleaseContainer(container);
        Assert.Contains(_tower.Key, _assets.LoadedKeys);

        container.ReleaseInstance(instance);
        _host.Step();
        Assert.True(instance.IsDestroyed);
        // Destroying the instance does not itself unload. Taking and releasing the container once
        // more gives the service a release at which users and instances are both zero.
        var again = Await(() => _service.GetContainer<AssetReference, Prefab>(_tower));
        _service.ReleaseContainer(again);
        Assert.Empty(_assets.LoadedKeys);
    }

    [Fact]
    public void Failed_loads_are_retried_after_two_four_and_eight_seconds_of_game_time()
    {
        _failuresLeft = 3;
        using var log = Log.Capture();
        var start = _host.Runtime.Time.GameTime;
        var container = Await(() => _service.GetContainer<AssetReference, Prefab>(_tower), maxSeconds: 30);

        // The waits add up to 2 + 4 + 8 = 14 seconds, and the extra 0.2 leaves room for whole
        // frames. The await limit of 30 must stay above that sum.
        Assert.InRange(_host.Runtime.Time.GameTime - start, 14.0, 14.2);
        Assert.Equal(1, _service.UsersOf(_tower));
        Assert.NotNull(container.Asset);
        Assert.Equal(3, log.Messages(LogLevel.Error).Count(m => m.StartsWith("Asset Prefabs/Tower failed to load", StringComparison.Ordinal)));
    }

    [Fact]
    public void Releasing_a_container_the_service_does_not_hold_logs_an_error_and_changes_nothing()
    {
        // Built by hand around another key, so the service has no entry for it.
        var stray = new AssetContainer<AssetReference, Prefab>(new DiContainerBuilder().Build(), _assets, new AssetReference("Prefabs/Stray"), null);
        using var log = Log.Capture();

        _service.ReleaseContainer(stray);

        Assert.Equal(["Cannot find container with provided ref Prefabs/Stray"], log.Messages(LogLevel.Error));
    }

    // Started on the frame loop's thread, as the game does, so every continuation runs inside a frame.
    private T Await<T>(Func<Task<T>> start, double maxSeconds = 2)
    {
        // The callback has to assign the task before the stepping begins, because the condition
        // below reads it at once.
        Task<T> task = null!;
        _host.Runtime.RunWithMainThreadContext(() => task = start());
        Assert.True(_host.StepUntil(() => task.IsCompleted, maxSeconds), "the load did not finish");
        return task.Result;
    }
}
