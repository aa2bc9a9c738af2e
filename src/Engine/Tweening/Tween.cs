namespace Engine;

/// <summary>
/// A running animation of one value towards a target. The setters chain and may be called until it ends.
/// The start value is read when it begins (after its delay). A tween whose object was destroyed ends quietly.
/// </summary>
public sealed class Tween
{
    private readonly Action? _begin;
    private readonly Action<float> _apply;
    private Action? _onComplete;
    private Action? _onKill;
    private Ease _ease = Ease.OutQuad;
    private int _loops = 1;
    private LoopType _loopType;
    private float _delay;
    private float _elapsed;
    private bool _started;
    private bool _killOnInactive;

    internal Tween(float duration, Action? begin, Action<float> apply, object? target, GameObject? link)
    {
        Duration = duration;
        _begin = begin;
        _apply = apply;
        Target = target;
        Link = link;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; }

    /// <summary>What is animated (a transform, a graphic), used to find and kill its tweens.</summary>
    public object? Target { get; }

    /// <summary>The object whose destruction ends the tween.</summary>
    public GameObject? Link { get; private set; }

    public object? Id { get; private set; }

    /// <summary>True until it completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True when it reached its end (by time or by <see cref="Complete"/>).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool IsUnscaled { get; private set; }

    public int CompletedLoops { get; private set; }

    public Ease Ease => _ease;

    /// <summary>How many times it plays; -1 is forever.</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    /// <summary>The curve; the default is <see cref="Ease.OutQuad"/>.</summary>
    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (-1 or any negative: forever; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(loops, 1);
        _loopType = loopType;
        return this;
    }

    /// <summary>True: step on real (unscaled) time, so it runs while the game is paused at time scale 0.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        IsUnscaled = unscaled;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (!(seconds >= 0f) || !float.IsFinite(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Delay must be 0 or more seconds");
        }

        _delay = seconds;
        return this;
    }

    /// <summary>Ends the tween when <paramref name="gameObject"/> is destroyed, or also when it becomes inactive.</summary>
    public Tween SetLink(GameObject gameObject, bool killOnInactive = false)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        Link = gameObject;
        _killOnInactive = killOnInactive;
        return this;
    }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    /// <summary>Called once when it reaches its end; not when killed.</summary>
    public Tween OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onComplete += callback;
        return this;
    }

    /// <summary>Called once when it ends for any reason, after <see cref="OnComplete"/>.</summary>
    public Tween OnKill(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onKill += callback;
        return this;
    }

    /// <summary>Stops where it is; with <paramref name="complete"/> it jumps to the end first.</summary>
    public void Kill(bool complete = false)
    {
        if (complete)
        {
            Complete();
        }
        else
        {
            End(completed: false);
        }
    }

    /// <summary>Jumps to the end value (a forever loop: the end of a forward loop) and ends.</summary>
    public void Complete()
    {
        if (!IsActive)
        {
            return;
        }

        if (IsTargetGone() || !Begin())
        {
            End(completed: false);
            return;
        }

        if (Apply(_loops < 0 ? 0 : _loops - 1, 1f))
        {
            End(completed: true);
        }
    }

    internal void Step(float delta)
    {
        if (!IsActive)
        {
            return;
        }

        if (IsTargetGone() || (_killOnInactive && Link is { ActiveInHierarchy: false }))
        {
            End(completed: false);
            return;
        }

        if (_delay > 0f)
        {
            _delay -= delta;
            if (_delay > 0f)
            {
                return;
            }

            delta = -_delay;
            _delay = 0f;
        }

        if (!Begin())
        {
            return;
        }

        _elapsed += delta;
        if (!(Duration > 0f))
        {
            Complete();
            return;
        }

        var passes = Math.Floor((double)_elapsed / Duration);
        if (passes >= 1d)
        {
            if (_loops >= 0 && CompletedLoops + passes >= _loops)
            {
                Complete();
                return;
            }

            // Forever loops wrap the counter; its parity (the yoyo direction) survives the wrap.
            CompletedLoops = unchecked((int)(CompletedLoops + (long)passes));
            _elapsed = (float)(_elapsed - passes * Duration);
        }

        Apply(CompletedLoops, _elapsed / Duration);
    }

    private bool Begin()
    {
        if (_started)
        {
            return true;
        }

        _started = true;
        try
        {
            _begin?.Invoke();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween start");
            End(completed: false);
            return false;
        }
    }

    private bool Apply(int loop, float t)
    {
        var backwards = _loopType == LoopType.Yoyo && (loop & 1) == 1;
        try
        {
            _apply(Easing.Evaluate(_ease, backwards ? 1f - t : t));
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Tween");
            End(completed: false);
            return false;
        }
    }

    private void End(bool completed)
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        IsComplete = completed;
        if (completed)
        {
            Notify(_onComplete, "Tween OnComplete");
        }

        Notify(_onKill, "Tween OnKill");
    }

    private bool IsTargetGone() =>
        Link is { IsDestroyed: true }
        || Target is Component { IsDestroyed: true }
        || Target is Transform { GameObject.IsDestroyed: true }
        || Target is GameObject { IsDestroyed: true };

    private static void Notify(Action? callback, string context)
    {
        if (callback is null)
        {
            return;
        }

        foreach (var each in callback.GetInvocationList())
        {
            try
            {
                ((Action)each)();
            }
            catch (Exception e)
            {
                Log.Exception(e, context);
            }
        }
    }
}
