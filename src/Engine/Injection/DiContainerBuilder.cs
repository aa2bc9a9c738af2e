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

    private BindingBuilder AddBinding(Binding binding, bool self, bool interfaces)
    {
        ThrowIfBuilt();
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
