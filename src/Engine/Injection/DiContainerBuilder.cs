using Microsoft.Extensions.DependencyInjection;

namespace Engine.Injection;

/// <summary>
/// Collects bindings (single shared instances, see <see cref="BindingBuilder"/>), installers and signal declarations,
/// then builds a <see cref="DiContainer"/>. Plain Microsoft DI registrations can be added through <see cref="Services"/>;
/// they can depend on the bindings, and the bindings on them.
/// </summary>
public sealed class DiContainerBuilder
{
    private readonly List<Binding> _bindings = new();
    private readonly List<Type> _signals = new();
    private readonly DiContainer? _parent;
    private bool _built;
    private bool _overriding;

    public DiContainerBuilder()
        : this(new ServiceCollection())
    {
    }

    public DiContainerBuilder(IServiceCollection services)
        : this(services, null)
    {
    }

    internal DiContainerBuilder(IServiceCollection services, DiContainer? parent)
    {
        ArgumentNullException.ThrowIfNull(services);
        Services = services;
        _parent = parent;
    }

    /// <summary>Raw registrations, for what needs Microsoft DI's own lifetimes or extension methods.</summary>
    public IServiceCollection Services { get; }

    /// <summary>Binds <typeparamref name="T"/> as itself only.</summary>
    public BindingBuilder Bind<T>()
        where T : class
        => AddBinding(new Binding(typeof(T), null), self: true, interfaces: false);

    /// <summary>Binds <typeparamref name="TImplementation"/> as <typeparamref name="TInterface"/> only.</summary>
    public BindingBuilder Bind<TInterface, TImplementation>()
        where TInterface : class
        where TImplementation : class, TInterface
    {
        var binding = new Binding(typeof(TImplementation), null);
        binding.AddContract(typeof(TInterface));
        return AddBinding(binding, self: false, interfaces: false);
    }

    /// <summary>Binds <typeparamref name="T"/> as itself and as each of its interfaces, all resolving to one instance.</summary>
    public BindingBuilder BindInterfacesAndSelfTo<T>()
        where T : class
        => AddBinding(new Binding(typeof(T), null), self: true, interfaces: true);

    /// <summary>Binds <typeparamref name="T"/> as each of its interfaces, all resolving to one instance.</summary>
    public BindingBuilder BindInterfacesTo<T>()
        where T : class
        => AddBinding(new Binding(typeof(T), null), self: false, interfaces: true);

    /// <summary>
    /// Binds an existing object as <typeparamref name="T"/> (add <see cref="BindingBuilder.AndInterfaces"/> for its interfaces).
    /// The container does not dispose it: whoever made it owns it.
    /// </summary>
    public BindingBuilder BindInstance<T>(T instance)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        var binding = new Binding(instance.GetType(), instance);
        binding.AddContract(typeof(T));
        return AddBinding(binding, self: false, interfaces: false);
    }

    public DiContainerBuilder Install(IInstaller installer)
    {
        ArgumentNullException.ThrowIfNull(installer);
        ThrowIfBuilt();
        installer.InstallBindings(this);
        return this;
    }

    public DiContainerBuilder Install<TInstaller>()
        where TInstaller : IInstaller, new()
        => Install(new TInstaller());

    /// <summary>
    /// Runs <paramref name="overrides"/> on this builder; every contract a binding made there names is taken from the
    /// bindings made before it, so the override is what resolves (a binding left with no contract is not made at all).
    /// Elsewhere a contract bound twice is a mistake that resolving reports; here replacing is the point. For tests and
    /// tools that swap a service of a finished composition.
    /// </summary>
    public DiContainerBuilder Override(Action<DiContainerBuilder>? overrides)
    {
        ThrowIfBuilt();
        if (overrides is null)
        {
            return this;
        }

        var outer = _overriding;
        _overriding = true;
        try
        {
            overrides(this);
        }
        finally
        {
            _overriding = outer;
        }

        return this;
    }

    /// <summary>Declares a signal on the container's <see cref="SignalBus"/>.</summary>
    public DiContainerBuilder DeclareSignal<TSignal>()
    {
        ThrowIfBuilt();
        if (!_signals.Contains(typeof(TSignal)))
        {
            _signals.Add(typeof(TSignal));
        }
        return this;
    }

    /// <summary>Builds the container and creates the non-lazy bindings, in binding order. A builder builds once.</summary>
    public DiContainer Build()
    {
        ThrowIfBuilt();
        _built = true;
        ApplyOverrides();
        foreach (Binding binding in _bindings)
        {
            binding.IsFrozen = true;
            if (binding.Instance is null && binding.Factory is null
                && (binding.ImplementationType.IsAbstract || binding.ImplementationType.IsInterface))
            {
                throw new InvalidOperationException(
                    $"{TypeNames.Of(binding.ImplementationType)} is abstract; bind a concrete class, an instance or a factory");
            }
        }

        SignalBus signalBus = _parent?.SignalBus ?? new SignalBus();
        foreach (Type signal in _signals)
        {
            signalBus.DeclareSignal(signal);
        }

        var container = new DiContainer(_parent, _bindings.ToArray(), Services, signalBus);
        try
        {
            container.CreateNonLazy();
        }
        catch
        {
            container.Dispose();
            throw;
        }
        _parent?.AddChild(container);
        return container;
    }

    // At build, not when the override is made: a binding's contracts can still grow until then (AndInterfaces).
    private void ApplyOverrides()
    {
        var replaced = new HashSet<Binding>();
        for (int i = 0; i < _bindings.Count; i++)
        {
            if (!_bindings[i].Overrides)
            {
                continue;
            }

            for (int earlier = 0; earlier < i; earlier++)
            {
                foreach (Type contract in _bindings[i].Contracts)
                {
                    if (_bindings[earlier].RemoveContract(contract))
                    {
                        replaced.Add(_bindings[earlier]);
                    }
                }
            }
        }

        // Only those the overrides emptied: a binding made with no contract (say, interfaces only for its lifecycle) stays.
        _bindings.RemoveAll(binding => binding.Contracts.Count == 0 && replaced.Contains(binding));
    }

    private BindingBuilder AddBinding(Binding binding, bool self, bool interfaces)
    {
        ThrowIfBuilt();
        binding.Overrides = _overriding;
        if (self)
        {
            binding.AddContract(binding.ImplementationType);
        }
        var builder = new BindingBuilder(binding);
        if (interfaces)
        {
            builder.AndInterfaces();
        }
        _bindings.Add(binding);
        return builder;
    }

    private void ThrowIfBuilt()
    {
        if (_built)
        {
            throw new InvalidOperationException("This container builder was already built");
        }
    }
}
