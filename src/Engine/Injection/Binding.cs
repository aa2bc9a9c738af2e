namespace Engine.Injection;

/// <summary>
/// One shared instance and the types it is resolved as. Made by <see cref="DiContainerBuilder"/>,
/// frozen when the container is built, then filled in by the owning container on first use.
/// </summary>
internal sealed class Binding
{
    private readonly List<Type> _contracts = new();
    private object? _instance;

    public Binding(Type implementationType, object? instance)
    {
        ImplementationType = implementationType;
        _instance = instance;
        IsGivenInstance = instance is not null;
    }

    /// <summary>The class the container creates, or the runtime type of a given instance.</summary>
    public Type ImplementationType { get; }

    public IReadOnlyList<Type> Contracts => _contracts;

    /// <summary>Given from outside: the container never disposes it.</summary>
    public bool IsGivenInstance { get; }

    public bool IsNonLazy { get; set; }

    public Func<DiContainer, object>? Factory { get; set; }

    public bool IsFrozen { get; set; }

    /// <summary>Made inside <see cref="DiContainerBuilder.Override"/>: its contracts are taken from earlier bindings.</summary>
    public bool Overrides { get; set; }

    /// <summary>Set while the instance is being created, to catch dependency cycles.</summary>
    public bool IsCreating { get; set; }

    /// <summary>The instance once it exists, otherwise null.</summary>
    public object? Instance => Volatile.Read(ref _instance);

    public void SetInstance(object instance) => Volatile.Write(ref _instance, instance);

    public void AddContract(Type contract)
    {
        if (!_contracts.Contains(contract))
        {
            _contracts.Add(contract);
        }
    }

    public bool RemoveContract(Type contract) => _contracts.Remove(contract);

    /// <summary>Whether the instance is, or once created will be, a <typeparamref name="T"/>.</summary>
    public bool MayBe<T>() => typeof(T).IsAssignableFrom(ImplementationType) || Instance is T;

    /// <summary>
    /// The interfaces "bind interfaces" exposes: the type's own interfaces without the lifecycle ones
    /// (tracked separately) and without framework ones (nobody resolves a service as IDisposable or IEquatable).
    /// </summary>
    public static IEnumerable<Type> BindableInterfaces(Type type) => type.GetInterfaces().Where(i => !IsFrameworkInterface(i));

    private static bool IsFrameworkInterface(Type type)
    {
        if (type == typeof(IInitializable) || type == typeof(ILateDisposable))
        {
            return true;
        }
        string ns = type.Namespace ?? string.Empty;
        return ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)
            || ns == "Microsoft" || ns.StartsWith("Microsoft.", StringComparison.Ordinal);
    }
}
