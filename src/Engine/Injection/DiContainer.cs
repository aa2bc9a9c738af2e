using System.Reflection;
using Microsoft.Extensions.DependencyInjection;

namespace Engine.Injection;

/// <summary>
/// A built set of bindings. Each binding is one shared instance, created on first resolve (or at build when non-lazy)
/// with its constructor's parameters resolved from this container. Lookups try this container's bindings, then its
/// raw <see cref="DiContainerBuilder.Services"/>, then the parent container. The container resolves itself
/// (as <see cref="DiContainer"/> and <see cref="IServiceProvider"/>) and the <see cref="Injection.SignalBus"/>.
/// </summary>
public sealed class DiContainer : IServiceProvider, IServiceProviderIsService, IDisposable
{
    private readonly DiContainer? _parent;
    private readonly Binding[] _bindings;
    private readonly Dictionary<Type, Binding[]> _bindingsByContract;
    private readonly ServiceProvider _services;
    private readonly IServiceProviderIsService? _servicesIsService;
    private readonly List<object> _createdDisposables = new();
    private readonly List<DiContainer> _children = new();
    private readonly object _stateLock = new();
    private bool _initialized;
    private ITickable[] _tickables = [];
    private bool _lateDisposed;
    private volatile bool _disposed;

    internal DiContainer(DiContainer? parent, Binding[] bindings, IServiceCollection services, SignalBus signalBus)
    {
        _parent = parent;
        _bindings = bindings;
        SignalBus = signalBus;
        _bindingsByContract = bindings
            .SelectMany(b => b.Contracts.Select(c => (Contract: c, Binding: b)))
            .GroupBy(p => p.Contract)
            .ToDictionary(g => g.Key, g => g.Select(p => p.Binding).ToArray());

        IServiceCollection rerouted = new ServiceCollection();
        foreach (ServiceDescriptor descriptor in services)
        {
            rerouted.Add(Reroute(descriptor));
        }
        _services = rerouted.BuildServiceProvider();
        _servicesIsService = _services.GetService<IServiceProviderIsService>();
    }

    public SignalBus SignalBus { get; }

    public DiContainer? Parent => _parent;

    public T Resolve<T>()
        where T : notnull
        => (T)Resolve(typeof(T));

    public object Resolve(Type type)
        => GetService(type)
            ?? throw new InvalidOperationException($"Nothing is bound to {TypeNames.Of(type)} in this container or its parents");

    /// <summary>The service, or null when nothing is bound to <typeparamref name="T"/>.</summary>
    public T? TryResolve<T>()
        where T : class
        => GetService(typeof(T)) as T;

    /// <summary>Every binding of <typeparamref name="T"/>: this container's in binding order, then the parent's.</summary>
    public IReadOnlyList<T> ResolveAll<T>()
        where T : class
    {
        ThrowIfDisposed();
        var all = new List<T>();
        for (DiContainer? container = this; container is not null; container = container._parent)
        {
            if (container._bindingsByContract.TryGetValue(typeof(T), out Binding[]? bindings))
            {
                all.AddRange(bindings.Select(b => (T)container.GetInstance(b)));
            }
        }
        return all;
    }

    public object? GetService(Type serviceType)
    {
        ArgumentNullException.ThrowIfNull(serviceType);
        ThrowIfDisposed();
        if (serviceType == typeof(DiContainer) || serviceType == typeof(IServiceProvider) || serviceType == typeof(IServiceProviderIsService))
        {
            return this;
        }
        if (serviceType == typeof(SignalBus))
        {
            return SignalBus;
        }
        for (DiContainer? container = this; container is not null; container = container._parent)
        {
            if (container._bindingsByContract.TryGetValue(serviceType, out Binding[]? bindings))
            {
                if (bindings.Length > 1)
                {
                    string names = string.Join(", ", bindings.Select(b => TypeNames.Of(b.ImplementationType)));
                    throw new InvalidOperationException(
                        $"{TypeNames.Of(serviceType)} is bound more than once ({names}); resolve one class or use ResolveAll");
                }
                return container.GetInstance(bindings[0]);
            }
            object? service = container._services.GetService(serviceType);
            if (service is not null)
            {
                return service;
            }
        }
        return null;
    }

    public bool IsService(Type serviceType)
    {
        if (serviceType == typeof(DiContainer) || serviceType == typeof(IServiceProvider)
            || serviceType == typeof(IServiceProviderIsService) || serviceType == typeof(SignalBus))
        {
            return true;
        }
        for (DiContainer? container = this; container is not null; container = container._parent)
        {
            if (container._bindingsByContract.ContainsKey(serviceType) || container._servicesIsService?.IsService(serviceType) == true)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Calls every instance method named Construct on <paramref name="target"/> (any visibility, base classes first)
    /// with its parameters resolved from this container. Nothing is called unless every parameter resolves.
    /// </summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        ThrowIfDisposed();
        MethodInfo[] methods = ConstructMethods.Of(target.GetType());
        var arguments = new object?[methods.Length][];
        for (int m = 0; m < methods.Length; m++)
        {
            ParameterInfo[] parameters = methods[m].GetParameters();
            arguments[m] = new object?[parameters.Length];
            for (int p = 0; p < parameters.Length; p++)
            {
                arguments[m][p] = ResolveParameter(target, methods[m], parameters[p]);
            }
        }
        for (int m = 0; m < methods.Length; m++)
        {
            methods[m].Invoke(target, BindingFlags.DoNotWrapExceptions, null, arguments[m], null);
        }
    }

    /// <summary>A child container with its own bindings; it falls back to this one for everything else.</summary>
    public DiContainer CreateSubContainer(Action<DiContainerBuilder> install)
    {
        ArgumentNullException.ThrowIfNull(install);
        ThrowIfDisposed();
        var builder = new DiContainerBuilder(new ServiceCollection(), this);
        install(builder);
        return builder.Build();
    }

    /// <summary>
    /// Calls Initialize on every IInitializable binding of this container in binding order, creating lazy ones.
    /// Runs once; an exception stops the run and reaches the caller, since a half-started game should not carry on silently.
    /// </summary>
    public void Initialize()
    {
        ThrowIfDisposed();
        lock (_stateLock)
        {
            if (_initialized)
            {
                return;
            }
            _initialized = true;
        }
        var done = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (Binding binding in _bindings)
        {
            if (binding.MayBe<IInitializable>() && GetInstance(binding) is IInitializable initializable && done.Add(initializable))
            {
                initializable.Initialize();
            }
        }

        // Tickables are made here too, so their per-frame work runs from start-up whether or not anyone asks for them.
        var tickables = new List<ITickable>();
        var ticking = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (Binding binding in _bindings)
        {
            if (binding.MayBe<ITickable>() && GetInstance(binding) is ITickable tickable && ticking.Add(tickable))
            {
                tickables.Add(tickable);
            }
        }

        _tickables = tickables.ToArray();
    }

    /// <summary>
    /// Calls Tick on every ITickable binding, in binding order, once <see cref="Initialize"/> has run. A failing one is
    /// logged and the others still run: one broken service must not stop the frame.
    /// </summary>
    public void Tick()
    {
        foreach (var tickable in _tickables)
        {
            try
            {
                tickable.Tick();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{tickable.GetType().Name}.Tick failed");
            }
        }
    }

    /// <summary>
    /// Calls LateDispose on every created ILateDisposable binding in reverse binding order, after doing the same
    /// for live sub-containers. Runs once; a failure is logged and the others still run, so shutdown work is not lost.
    /// Never-created bindings are skipped: they have nothing to clean up.
    /// </summary>
    public void LateDispose()
    {
        foreach (DiContainer child in ChildrenNewestFirst())
        {
            child.LateDispose();
        }
        lock (_stateLock)
        {
            if (_lateDisposed)
            {
                return;
            }
            _lateDisposed = true;
        }
        var done = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (int i = _bindings.Length - 1; i >= 0; i--)
        {
            if (_bindings[i].Instance is ILateDisposable lateDisposable && done.Add(lateDisposable))
            {
                try
                {
                    lateDisposable.LateDispose();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"LateDispose of {TypeNames.Of(lateDisposable.GetType())} failed");
                }
            }
        }
    }

    /// <summary>
    /// Disposes live sub-containers, then what this container created, newest first (given instances are left alone),
    /// then its raw services. Failures are logged and the rest are still disposed.
    /// </summary>
    public void Dispose()
    {
        lock (_stateLock)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
        }
        foreach (DiContainer child in ChildrenNewestFirst())
        {
            child.Dispose();
        }

        object[] created;
        lock (_createdDisposables)
        {
            created = _createdDisposables.ToArray();
            _createdDisposables.Clear();
        }
        for (int i = created.Length - 1; i >= 0; i--)
        {
            try
            {
                if (created[i] is IDisposable disposable)
                {
                    disposable.Dispose();
                }
                else if (created[i] is IAsyncDisposable asyncDisposable)
                {
                    asyncDisposable.DisposeAsync().AsTask().GetAwaiter().GetResult();
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Dispose of {TypeNames.Of(created[i].GetType())} failed");
            }
        }

        try
        {
            _services.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Dispose of raw services failed");
        }
        _parent?.RemoveChild(this);
    }

    internal void CreateNonLazy()
    {
        foreach (Binding binding in _bindings)
        {
            if (binding.IsNonLazy)
            {
                GetInstance(binding);
            }
        }
    }

    internal void AddChild(DiContainer child)
    {
        lock (_children)
        {
            _children.Add(child);
        }
    }

    private void RemoveChild(DiContainer child)
    {
        lock (_children)
        {
            _children.Remove(child);
        }
    }

    private DiContainer[] ChildrenNewestFirst()
    {
        lock (_children)
        {
            return Enumerable.Reverse(_children).ToArray();
        }
    }

    // Always called on the container that owns the binding, so its constructor sees that container's services,
    // never a child's.
    private object GetInstance(Binding binding)
    {
        object? instance = binding.Instance;
        if (instance is not null)
        {
            return instance;
        }
        // Locking the binding, not the container: independent services can be created on different threads,
        // and only a real dependency cycle could wait on itself (and that is reported below instead).
        lock (binding)
        {
            instance = binding.Instance;
            if (instance is not null)
            {
                return instance;
            }
            ThrowIfDisposed();
            if (binding.IsCreating)
            {
                throw new InvalidOperationException($"{TypeNames.Of(binding.ImplementationType)} depends on itself through its constructor");
            }
            binding.IsCreating = true;
            try
            {
                instance = binding.Factory is { } factory
                    ? factory(this) ?? throw new InvalidOperationException($"The factory of {TypeNames.Of(binding.ImplementationType)} returned null")
                    : ActivatorUtilities.CreateInstance(this, binding.ImplementationType);
                if (!binding.ImplementationType.IsInstanceOfType(instance))
                {
                    throw new InvalidOperationException(
                        $"The factory of {TypeNames.Of(binding.ImplementationType)} returned a {TypeNames.Of(instance.GetType())}");
                }
                if (instance is IDisposable or IAsyncDisposable)
                {
                    lock (_createdDisposables)
                    {
                        _createdDisposables.Add(instance);
                    }
                }
                binding.SetInstance(instance);
                return instance;
            }
            finally
            {
                binding.IsCreating = false;
            }
        }
    }

    private object? ResolveParameter(object target, MethodInfo method, ParameterInfo parameter)
    {
        object? service = GetService(parameter.ParameterType);
        if (service is not null)
        {
            return service;
        }
        if (parameter.HasDefaultValue)
        {
            return parameter.DefaultValue;
        }
        string declaring = method.DeclaringType is { } type ? TypeNames.Of(type) : "?";
        throw new InvalidOperationException(
            $"Cannot inject {TypeNames.Of(target.GetType())}: {declaring}.Construct needs {TypeNames.Of(parameter.ParameterType)} "
            + $"(parameter '{parameter.Name}'), which is not bound");
    }

    // Raw registrations are rebuilt so that their constructors and factories resolve through this container:
    // that way they see the bindings and the parent, which Microsoft DI alone cannot know about.
    private ServiceDescriptor Reroute(ServiceDescriptor descriptor)
    {
        if (descriptor.IsKeyedService || descriptor.Lifetime == ServiceLifetime.Scoped)
        {
            return descriptor;
        }
        if (descriptor.ImplementationFactory is { } factory)
        {
            return new ServiceDescriptor(descriptor.ServiceType, _ => factory(this), descriptor.Lifetime);
        }
        if (descriptor.ImplementationType is { IsGenericTypeDefinition: false } type)
        {
            return new ServiceDescriptor(descriptor.ServiceType, _ => ActivatorUtilities.CreateInstance(this, type), descriptor.Lifetime);
        }
        return descriptor;
    }

    private void ThrowIfDisposed()
    {
        if (_disposed)
        {
            throw new ObjectDisposedException(nameof(DiContainer));
        }
    }
}
