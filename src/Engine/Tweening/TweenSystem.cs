using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Steps the tweens of one runtime after the components' Update, on scaled or real time per tween.</summary>
public sealed class TweenSystem : IRuntimeSystem
{
    // Lets a tween made during a frame without naming its runtime find the one whose frame is running.
    private static readonly ConditionalWeakTable<MainThreadContext, Runtime> _runtimes = new();

    private readonly List<Tween> _tweens = new();

    private TweenSystem(Runtime runtime)
    {
        Runtime = runtime;
        Remember(runtime);
    }

    public Runtime Runtime { get; }

    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var tween in _tweens)
            {
                if (tween.IsActive)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public static TweenSystem Get(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetSystem(static r => new TweenSystem(r));
    }

    /// <summary>
    /// The tween system of the runtime whose frame is running on this thread, or null outside a frame. A runtime is known
    /// here once it has a tween or UI system (any enabled canvas makes one).
    /// </summary>
    public static TweenSystem? Current =>
        SynchronizationContext.Current is MainThreadContext context && _runtimes.TryGetValue(context, out var runtime) ? Get(runtime) : null;

    /// <summary>
    /// Starts a tween that hands its eased progress (0 to 1, overshooting for Back eases) to <paramref name="apply"/>;
    /// <paramref name="begin"/> runs once when it starts, to read start values.
    /// </summary>
    public Tween Start(float seconds, Action<float> apply, Action? begin = null, object? target = null, GameObject? link = null)
    {
        ArgumentNullException.ThrowIfNull(apply);
        if (!(seconds >= 0f) || !float.IsFinite(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Tween duration must be 0 or more seconds");
        }

        var tween = new Tween(seconds, begin, apply, target, link);
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Kills the tweens of <paramref name="target"/> (only those with this id, when given); returns how many.</summary>
    public int KillTweensOf(object target, object? id = null, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (tween.IsActive && ReferenceEquals(tween.Target, target) && (id is null || Equals(tween.Id, id)))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public void KillAll()
    {
        foreach (var tween in _tweens.ToArray())
        {
            tween.Kill();
        }
    }

    public void Update()
    {
        if (_tweens.Count == 0)
        {
            return;
        }

        var time = Runtime.Time;
        // Tweens started by callbacks in this pass wait for the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = _tweens[i];
            tween.Step(tween.IsUnscaled ? time.UnscaledDeltaTime : time.FrameDeltaTime);
        }

        _tweens.RemoveAll(static t => !t.IsActive);
    }

    internal static void Remember(Runtime runtime) => _runtimes.AddOrUpdate(runtime.MainThread, runtime);
}
