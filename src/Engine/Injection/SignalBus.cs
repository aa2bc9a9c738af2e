namespace Engine.Injection;

/// <summary>
/// Typed events between services that should not know each other. A signal type must be declared before it is
/// fired or subscribed to, so a typo or a missing declaration shows up at once. Subscribers run in subscription
/// order; one that throws is logged and the others still run. Subscribing or unsubscribing from inside a subscriber
/// is safe: a subscriber added during a fire first hears the next one, and one removed during a fire is not called again.
/// </summary>
public sealed class SignalBus
{
    private readonly object _lock = new();
    // Copy-on-write arrays: Fire walks the array it read without locking or copying.
    private readonly Dictionary<Type, Subscription[]> _subscriptions = new();

    public void DeclareSignal<TSignal>() => DeclareSignal(typeof(TSignal));

    public bool IsDeclared<TSignal>()
    {
        lock (_lock)
        {
            return _subscriptions.ContainsKey(typeof(TSignal));
        }
    }

    public void Subscribe<TSignal>(Action<TSignal> callback) => Add(typeof(TSignal), callback);

    public void Subscribe<TSignal>(Action callback) => Add(typeof(TSignal), callback);

    /// <summary>Removes the latest subscription of this callback; unknown callbacks and signals are ignored.</summary>
    public void Unsubscribe<TSignal>(Action<TSignal> callback) => Remove(typeof(TSignal), callback);

    /// <summary>Removes the latest subscription of this callback; unknown callbacks and signals are ignored.</summary>
    public void Unsubscribe<TSignal>(Action callback) => Remove(typeof(TSignal), callback);

    /// <summary>Calls every subscriber of <typeparamref name="TSignal"/>; throws when the signal was never declared.</summary>
    public void Fire<TSignal>(TSignal signal)
    {
        Subscription[] subscriptions = Find(typeof(TSignal))
            ?? throw new InvalidOperationException($"Signal {TypeNames.Of(typeof(TSignal))} was not declared");
        Invoke(subscriptions, signal);
    }

    public void Fire<TSignal>()
        where TSignal : new()
        => Fire(new TSignal());

    /// <summary>Like <see cref="Fire{TSignal}(TSignal)"/>, but an undeclared signal is silently dropped.</summary>
    public void TryFire<TSignal>(TSignal signal)
    {
        Subscription[]? subscriptions = Find(typeof(TSignal));
        if (subscriptions is not null)
        {
            Invoke(subscriptions, signal);
        }
    }

    public void TryFire<TSignal>()
        where TSignal : new()
        => TryFire(new TSignal());

    internal void DeclareSignal(Type signalType)
    {
        lock (_lock)
        {
            _subscriptions.TryAdd(signalType, Array.Empty<Subscription>());
        }
    }

    private static void Invoke<TSignal>(Subscription[] subscriptions, TSignal signal)
    {
        foreach (Subscription subscription in subscriptions)
        {
            if (!subscription.IsActive)
            {
                continue;
            }
            try
            {
                if (subscription.Callback is Action<TSignal> withSignal)
                {
                    withSignal(signal);
                }
                else
                {
                    ((Action)subscription.Callback)();
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Subscriber {Describe(subscription.Callback)} of signal {TypeNames.Of(typeof(TSignal))} failed");
            }
        }
    }

    private static string Describe(Delegate callback)
        => callback.Method.DeclaringType is { } type ? $"{TypeNames.Of(type)}.{callback.Method.Name}" : callback.Method.Name;

    private Subscription[]? Find(Type signalType)
    {
        lock (_lock)
        {
            return _subscriptions.TryGetValue(signalType, out Subscription[]? subscriptions) ? subscriptions : null;
        }
    }

    private void Add(Type signalType, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_lock)
        {
            if (!_subscriptions.TryGetValue(signalType, out Subscription[]? current))
            {
                throw new InvalidOperationException($"Signal {TypeNames.Of(signalType)} was not declared");
            }
            _subscriptions[signalType] = [.. current, new Subscription(callback)];
        }
    }

    private void Remove(Type signalType, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_lock)
        {
            if (!_subscriptions.TryGetValue(signalType, out Subscription[]? current))
            {
                return;
            }
            int index = Array.FindLastIndex(current, s => s.Callback.Equals(callback));
            if (index < 0)
            {
                return;
            }
            // A fire already walking the old array must skip it from here on.
            current[index].IsActive = false;
            _subscriptions[signalType] = [.. current[..index], .. current[(index + 1)..]];
        }
    }

    private sealed class Subscription
    {
        private volatile bool _isActive = true;

        public Subscription(Delegate callback)
        {
            Callback = callback;
        }

        public Delegate Callback { get; }

        public bool IsActive
        {
            get => _isActive;
            set => _isActive = value;
        }
    }
}
