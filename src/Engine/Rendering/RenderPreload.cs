using System.Collections.Concurrent;
using Engine.UI;

namespace Engine;

/// <summary>
/// Pictures and meshes handed to the renderer ahead of the scene that draws them. A window sends them to the GPU a
/// few a frame while a loading picture shows, rather than all in the first frame that draws them; with no renderer
/// attached (headless runs, tests) a hand-over is done at once. Process-wide, like the shared art it carries.
/// </summary>
public static class RenderPreload
{
    private static readonly object _gate = new();
    private static readonly ConcurrentQueue<(object Asset, Batch Batch)> _queue = new();
    private static int _renderers;

    /// <summary>True while a renderer takes hand-overs.</summary>
    public static bool HasRenderer => Volatile.Read(ref _renderers) > 0;

    /// <summary>Hands art over; completes once the renderer has all of it on the GPU, or at once without a renderer.</summary>
    public static Task Add(IEnumerable<Texture2D> textures, IEnumerable<Sprite> sprites, IEnumerable<Mesh>? meshes = null)
    {
        var assets = textures.Cast<object>().Concat(sprites).Concat(meshes ?? []).Distinct(ReferenceEqualityComparer.Instance).ToArray();
        lock (_gate)
        {
            if (_renderers == 0 || assets.Length == 0)
            {
                return Task.CompletedTask;
            }

            var batch = new Batch(assets.Length);
            foreach (var asset in assets)
            {
                _queue.Enqueue((asset, batch));
            }

            return batch.Task;
        }
    }

    /// <summary>A renderer starts taking hand-overs.</summary>
    internal static void AttachRenderer()
    {
        lock (_gate)
        {
            _renderers++;
        }
    }

    /// <summary>A renderer stops; when it was the last one, whatever it did not take counts as handed over.</summary>
    internal static void DetachRenderer()
    {
        lock (_gate)
        {
            _renderers = Math.Max(0, _renderers - 1);
            if (_renderers > 0)
            {
                return;
            }

            while (_queue.TryDequeue(out var entry))
            {
                entry.Batch.Done();
            }
        }
    }

    /// <summary>The next piece of art to send; call <paramref name="done"/> once it is on the GPU (or failed to get there).</summary>
    internal static bool TryTake(out object asset, out Action done)
    {
        if (_queue.TryDequeue(out var entry))
        {
            asset = entry.Asset;
            done = entry.Batch.Done;
            return true;
        }

        asset = null!;
        done = null!;
        return false;
    }

    private sealed class Batch(int count)
    {
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _left = count;

        public Task Task => _done.Task;

        public void Done()
        {
            if (Interlocked.Decrement(ref _left) == 0)
            {
                _done.TrySetResult();
            }
        }
    }
}
