/*
 * Drives a game frame by frame: Step installs the main-thread context, applies input and time,
 * then runs starts, fixed steps, Update, coroutines, due delays, LateUpdate, queued destruction
 * and scene loading, in that order. Components enter the loop through OnComponentEnabled and leave
 * it through OnComponentDisabled, which keep one list per callback kind. Those lists change while
 * callbacks run, so each pass works on a copy and rechecks the component before calling it.
 * Destruction is only queued during the frame and carried out near its end. Exceptions from
 * component and system callbacks are logged, so one failure does not end the frame.
 */
namespace Engine;

/// <summary>
/// One running game: its time, input, scenes, physics and frame loop. A host (desktop or headless)
/// owns it and calls <see cref="Step"/> once per frame.
/// </summary>
public sealed class Runtime
{
    private readonly HashSet<GameObject> _objects = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _fixedUpdaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _pendingStarts = new();
    /// <summary>
    /// Scratch copy used by RunPendingStarts, so that a Start callback can add to _pendingStarts
    /// while the batch is being enumerated.
    /// </summary>
    private readonly List<Component> _buffer = new();
    private readonly List<object> _destroyQueue = new();
    /// <summary>
    /// Creation order, which is also the order the systems are called in; the dictionary below
    /// serves lookup by type. GetSystem fills both together.
    /// </summary>
    private readonly List<IRuntimeSystem> _systems = new();
    private readonly Dictionary<Type, IRuntimeSystem> _systemsByType = new();
    /// <summary>
    /// This list and _nextFrame are touched only under a lock on the list itself; their tasks are
    /// completed after the lock is released.
    /// </summary>
    private readonly List<PendingDelay> _delays = new();
    private readonly List<TaskCompletionSource> _nextFrame = new();
    /// <summary>
    /// Frame time not yet used up by fixed steps; the remainder carries over to the next frame.
    /// </summary>
    private float _fixedAccumulator;

    public Runtime()
    {
        // These three receive a runtime still under construction. Time, Input, Screen and
        // MainThread already exist here because property initialisers run before the constructor
        // body.
        Scenes = new SceneManager(this);
        Coroutines = new CoroutineRunner(this);
        Physics = new PhysicsWorld(this);
    }

    public Time Time { get; } = new();

    public Input Input { get; } = new();

    public Screen Screen { get; } = new();

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    public MainThreadContext MainThread { get; } = new();

    /// <summary>Called with each new component before its Awake; the composition root injects services here.</summary>
    public Action<Component>? ComponentInjector { get; set; }

    /// <summary>Sees and may change each frame's input before components read it (a built-in player, replays).</summary>
    public Action<InputFrame>? InputFilter { get; set; }

    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Only a flag: Step neither reads nor clears it, so the host has to check it between frames.
    /// </summary>
    public bool QuitRequested { get; private set; }

    public bool HasFocus { get; private set; } = true;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    internal CoroutineRunner Coroutines { get; }

    public int ObjectCount => _objects.Count;

    /// <summary>Asks the host to end the game after this frame, like an application quit.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of real (unscaled) time.</summary>
    public void Step(float realDeltaSeconds, InputFrame? input = null)
    {
        var previous = SynchronizationContext.Current;
        // Awaits begun inside the frame capture this context. The caller's own context is put back
        // in the finally block, even when the frame throws.
        SynchronizationContext.SetSynchronizationContext(MainThread);
        MainThread.MainThreadId = Environment.CurrentManagedThreadId;
        InFrame = true;
        try
        {
            // Without input the frame reads as idle, so a hold from the previous frame gets its up
            // edge now.
            input ??= new InputFrame();
            // Must run before Apply, which derives the hold's down and up edges from the frame as
            // the filter leaves it.
            InputFilter?.Invoke(input);
            Input.Apply(input);
            // Time moves before the systems run because they read the new delta in EarlyUpdate, as
            // AudioSystem does to advance its voices.
            Time.Advance(realDeltaSeconds);
            ForEachSystem(static s => s.EarlyUpdate());

            // Call skips components that have not started, so starting them here lets them take
            // part in this frame's fixed steps.
            RunPendingStarts();
            _fixedAccumulator += Time.FrameDeltaTime;
            // With a fixed step of 0.02 and 0.05 accumulated, two steps run and 0.01 is left over.
            // The tolerance keeps float rounding from pushing a step that is due into the next
            // frame. The loop ends only if FixedDeltaTime is positive.
            while (_fixedAccumulator >= Time.FixedDeltaTime - 1e-6f)
            {
                _fixedAccumulator -= Time.FixedDeltaTime;
                Time.InFixedStep = true;
                try
                {
                    Call(_fixedUpdaters, static c => c.CallFixedUpdate());
                    Physics.Step(Time.FixedDeltaTime);
                }
                finally
                {
                    Time.InFixedStep = false;
                }

                Time.AdvanceFixed();
            }

            // Starts components enabled during the fixed steps, so they get Update in this frame.
            // Those enabled later, during Update, wait for the next frame and miss this
            // LateUpdate.
            RunPendingStarts();
            Call(_updaters, static c => c.CallUpdate());
            Coroutines.Tick();
            ForEachSystem(static s => s.Update());

            // Comes before LateUpdate, so changes made by code resumed from a delay are seen by
            // LateUpdate in the same frame.
            CompleteDueDelays();
            MainThread.Pump();

            Call(_lateUpdaters, static c => c.CallLateUpdate());
            // Systems go last so they see what components asked for in LateUpdate; AudioSystem
            // hands its queued plays and stops to the backend here.
            ForEachSystem(static s => s.LateUpdate());

            ProcessDestroyQueue();
            Scenes.ProcessPendingLoad();
            Time.EndFrame();
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> now, on the caller's thread, with the frame loop's synchronization context
    /// installed: work started outside a frame has its awaits resume on the main thread. Nothing is posted.
    /// </summary>
    public void RunWithMainThreadContext(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        try
        {
            // For an async action this returns at its first incomplete await; the captured
            // context, not this call, brings the rest back to the main thread.
            action();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>A delay on the frame loop in scaled game time (stands still at time scale 0) or in real time.</summary>
    public Task Delay(float seconds, bool realTime = false, CancellationToken cancellationToken = default)
    {
        // Completed on the main thread inside the frame, so continuations run inline and headless runs stay deterministic.
        var tcs = new TaskCompletionSource();
        if (cancellationToken.IsCancellationRequested)
        {
            tcs.SetCanceled(cancellationToken);
            return tcs.Task;
        }

        // The due time belongs to the clock chosen here: at game time 10, a delay of 1.5 is due at
        // 11.5. Negative seconds count as 0, which falls due at the next CompleteDueDelays.
        var start = realTime ? Time.RealtimeSinceStartup : Time.GameTime;
        var delay = new PendingDelay(tcs, start + Math.Max(0f, seconds), realTime);
        if (cancellationToken.CanBeCanceled)
        {
            // Set before the delay joins the list, so CompleteDueDelays finds the registration to
            // dispose. Cancelling only completes the task; the entry stays listed until the next
            // sweep removes it.
            delay.Registration = cancellationToken.Register(() => tcs.TrySetCanceled(cancellationToken));
        }

        lock (_delays)
        {
            _delays.Add(delay);
        }

        return tcs.Task;
    }

    /// <summary>Completes during the next frame.</summary>
    public Task NextFrame(CancellationToken cancellationToken = default)
    {
        var tcs = new TaskCompletionSource();
        if (cancellationToken.CanBeCanceled)
        {
            cancellationToken.Register(() => tcs.TrySetCanceled(cancellationToken));
        }

        lock (_nextFrame)
        {
            // Completed by the next CompleteDueDelays pass. A task cancelled before then stays in
            // the list, and its TrySetResult does nothing.
            _nextFrame.Add(tcs);
        }

        return tcs.Task;
    }

    /// <summary>
    /// Keeps one system per type argument: create runs on the first request and is ignored
    /// afterwards. Nothing is registered if create throws.
    /// </summary>
    public T GetSystem<T>(Func<Runtime, T> create) where T : class, IRuntimeSystem
    {
        if (!_systemsByType.TryGetValue(typeof(T), out var system))
        {
            system = create(this);
            _systemsByType[typeof(T)] = system;
            _systems.Add(system);
        }

        return (T)system;
    }

    /// <summary>
    /// Unlike GetSystem this never creates one; null means nobody has asked for the system yet.
    /// </summary>
    public T? FindSystem<T>() where T : class, IRuntimeSystem =>
        _systemsByType.TryGetValue(typeof(T), out var system) ? (T)system : null;

    /// <summary>The first active object with this name, or null.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        // A HashSet promises no order, so which of several objects with the same name is returned
        // must not be relied on.
        foreach (var go in _objects)
        {
            if (go.Name == name && !go.IsDestroyed && (includeInactive || go.ActiveInHierarchy))
            {
                return go;
            }
        }

        return null;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (!go.IsDestroyed && (includeInactive || go.ActiveInHierarchy))
            {
                var c = go.GetComponent<T>();
                // T may be an interface, so Enabled is tested by pattern; only the component
                // GetComponent returned for this object is considered.
                if (c is not null && (includeInactive || c is not Component { Enabled: false }))
                {
                    return c;
                }
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        // A fresh list, so callers may create or destroy objects while going through it. One
        // object can contribute several matches.
        var result = new List<T>();
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || (!includeInactive && !go.ActiveInHierarchy))
            {
                continue;
            }

            foreach (var c in go.Components)
            {
                if (c is T match && !c.IsDestroyed && (includeInactive || c.Enabled))
                {
                    result.Add(match);
                }
            }
        }

        return result;
    }

    /// <summary>
    /// The live set, not a copy: creating an object while enumerating it breaks the enumeration.
    /// </summary>
    public IEnumerable<GameObject> AllObjects => _objects;

    /// <summary>Tells every active component that the window gained or lost focus.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus)
        {
            return;
        }

        // Set before the broadcasts so callbacks read the new state. Losing focus sends focus
        // false, then pause true.
        HasFocus = hasFocus;
        Broadcast(c => c.CallApplicationFocus(hasFocus));
        Broadcast(c => c.CallApplicationPause(!hasFocus));
    }

    /// <summary>The orderly end of the game: every active component hears the quit.</summary>
    public void NotifyQuit() => Broadcast(static c => c.CallApplicationQuit());

    internal void QueueDestroy(object target)
    {
        // Repeated requests are dropped: objects carry a flag, while components are searched for
        // in the queue. A request made outside a frame waits for the next Step.
        if (target is GameObject { DestroyPending: false } go)
        {
            go.DestroyPending = true;
            _destroyQueue.Add(go);
        }
        else if (target is Component { IsDestroyed: false } c && !_destroyQueue.Contains(c))
        {
            _destroyQueue.Add(c);
        }
    }

    internal void OnObjectCreated(GameObject go) => _objects.Add(go);

    internal void OnObjectDestroyed(GameObject go) => _objects.Remove(go);

    internal void OnComponentAdded(Component component)
    {
        if (ComponentInjector is { } inject)
        {
            inject(component);
        }
    }

    /// <summary>
    /// Each enable must be matched by one OnComponentDisabled, since the lists accept duplicates
    /// and a second entry would mean a second call per pass. Enabling appends, so a component
    /// switched off and on again moves to the end of the order.
    /// </summary>
    internal void OnComponentEnabled(Component c)
    {
        var set = c.Callbacks;
        if (!c.IsStarted)
        {
            _pendingStarts.Add(c);
        }

        if (set.Update)
        {
            _updaters.Add(c);
        }

        if (set.FixedUpdate)
        {
            _fixedUpdaters.Add(c);
        }

        if (set.LateUpdate)
        {
            _lateUpdaters.Add(c);
        }
    }

    internal void OnComponentDisabled(Component c)
    {
        var set = c.Callbacks;
        if (set.Update)
        {
            _updaters.Remove(c);
        }

        if (set.FixedUpdate)
        {
            _fixedUpdaters.Remove(c);
        }

        if (set.LateUpdate)
        {
            _lateUpdaters.Remove(c);
        }

        // A component disabled before its Start ran loses its place here and is queued again when
        // next enabled.
        _pendingStarts.Remove(c);
        Coroutines.StopAll(c);
    }

    /// <summary>
    /// Clears no callback lists; an enabled component has to go through OnComponentDisabled to
    /// leave those.
    /// </summary>
    internal void OnComponentDestroyed(Component c) => Coroutines.StopAll(c);

    /// <summary>Calls a component callback; an exception is logged and does not stop the frame.</summary>
    internal void Invoke(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name} on '{c.GameObject.Name}'");
        }
    }

    private void RunPendingStarts()
    {
        // Loops until nothing is pending: if A's Start enables B, B is queued again and started in
        // the next round of the same call.
        while (_pendingStarts.Count > 0)
        {
            _buffer.Clear();
            _buffer.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var c in _buffer)
            {
                // An earlier Start in this batch may have disabled this component, or a repeated
                // entry may already have been started.
                if (c.IsStarted || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                // Set before the call, so a Start that throws is not retried and re-enabling from
                // within Start does not queue it again. Components without a Start callback need
                // it too, or Call would skip them.
                c.IsStarted = true;
                if (c.Callbacks.Start)
                {
                    Invoke(c, static x => x.CallStart());
                }
            }
        }
    }

    private void Call(List<Component> list, Action<Component> callback)
    {
        if (list.Count == 0)
        {
            return;
        }

        // Callbacks may add or remove components; step over a copy and skip the ones gone meanwhile.
        var snapshot = System.Buffers.ArrayPool<Component>.Shared.Rent(list.Count);
        // The rented array can be longer than asked for, and callbacks can change the list's size,
        // so the count is fixed here.
        var count = list.Count;
        list.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c.IsActiveAndEnabled && c.IsStarted)
                {
                    Invoke(c, callback);
                }
            }
        }
        finally
        {
            // Without clearing, the shared pool would keep references to components and hold
            // destroyed ones in memory.
            Array.Clear(snapshot, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    private void Broadcast(Action<Component> callback)
    {
        // Objects and components are both copied because callbacks may create or remove them.
        // Components that have not started yet are reached as well, unlike in Call.
        foreach (var go in _objects.ToArray())
        {
            if (!go.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in go.Components.ToArray())
            {
                if (c.IsActiveAndEnabled)
                {
                    Invoke(c, callback);
                }
            }
        }
    }

    private void ForEachSystem(Action<IRuntimeSystem> callback)
    {
        // Indexing against the live count lets a callback create a system; it is appended and
        // called in this same pass.
        for (var i = 0; i < _systems.Count; i++)
        {
            try
            {
                callback(_systems[i]);
            }
            catch (Exception e)
            {
                Log.Exception(e, _systems[i].GetType().Name);
            }
        }
    }

    private void CompleteDueDelays()
    {
        List<TaskCompletionSource>? frame = null;
        lock (_nextFrame)
        {
            if (_nextFrame.Count > 0)
            {
                frame = new List<TaskCompletionSource>(_nextFrame);
                _nextFrame.Clear();
            }
        }

        // Continuations may run inline here and ask for another frame; that request lands in the
        // emptied list and waits for the next pass. A zero delay they request is still picked up
        // below.
        frame?.ForEach(static t => t.TrySetResult());

        List<PendingDelay>? due = null;
        lock (_delays)
        {
            // Walks backwards so RemoveAt does not shift entries still to be checked. Already
            // cancelled delays are swept out too.
            for (var i = _delays.Count - 1; i >= 0; i--)
            {
                var d = _delays[i];
                var now = d.RealTime ? Time.RealtimeSinceStartup : Time.GameTime;
                if (d.Source.Task.IsCompleted || now >= d.DueAt - 1e-9)
                {
                    (due ??= new()).Add(d);
                    _delays.RemoveAt(i);
                }
            }
        }

        if (due is null)
        {
            return;
        }

        // The scan collected in reverse, so reversing again completes delays in the order they
        // were requested: A, B, C were gathered as C, B, A. Due times do not affect this order.
        for (var i = due.Count - 1; i >= 0; i--)
        {
            // Frees the token from its callback, which matters when one token outlives many
            // delays.
            due[i].Registration.Dispose();
            due[i].Source.TrySetResult();
        }
    }

    private void ProcessDestroyQueue()
    {
        // Destroying a target may queue more; those form another batch and are also gone before
        // the pending scene load.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var target in batch)
            {
                switch (target)
                {
                    case GameObject go:
                        go.DestroyNow();
                        break;
                    case Component c:
                        c.DestroyNow(c.GameObject.ActiveInHierarchy);
                        break;
                }
            }
        }
    }

    private sealed class PendingDelay(TaskCompletionSource source, double dueAt, bool realTime)
    {
        public TaskCompletionSource Source { get; } = source;

        /// <summary>
        /// Comparable only with the clock RealTime selects: real time since startup, or game time.
        /// </summary>
        public double DueAt { get; } = dueAt;

        public bool RealTime { get; } = realTime;

        public CancellationTokenRegistration Registration { get; set; }
    }
}
