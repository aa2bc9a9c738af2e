namespace Engine.Injection;

/// <summary>Fluent options of one binding. Every binding is a single shared instance.</summary>
public sealed class BindingBuilder
{
    private readonly Binding _binding;

    internal BindingBuilder(Binding binding)
    {
        _binding = binding;
    }

    /// <summary>One shared instance for every contract. This is the default; kept so installers read as intended.</summary>
    public BindingBuilder AsSingle()
    {
        ThrowIfFrozen();
        return this;
    }

    /// <summary>Creates the instance while the container is built instead of on first resolve.</summary>
    public BindingBuilder NonLazy()
    {
        ThrowIfFrozen();
        _binding.IsNonLazy = true;
        return this;
    }

    /// <summary>Also resolves the instance as each of its interfaces (framework and lifecycle interfaces excluded).</summary>
    public BindingBuilder AndInterfaces()
    {
        ThrowIfFrozen();
        foreach (Type contract in Binding.BindableInterfaces(_binding.ImplementationType))
        {
            _binding.AddContract(contract);
        }
        return this;
    }

    /// <summary>
    /// Creates the instance with <paramref name="factory"/> instead of its constructor; for services that need values
    /// the container does not hold. The container owns, and disposes, what the factory returns.
    /// </summary>
    public BindingBuilder FromMethod(Func<DiContainer, object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ThrowIfFrozen();
        if (_binding.IsGivenInstance)
        {
            throw new InvalidOperationException($"{TypeNames.Of(_binding.ImplementationType)} is bound to an instance; it cannot also have a factory");
        }
        _binding.Factory = factory;
        return this;
    }

    private void ThrowIfFrozen()
    {
        if (_binding.IsFrozen)
        {
            throw new InvalidOperationException($"The binding of {TypeNames.Of(_binding.ImplementationType)} cannot change after its container was built");
        }
    }
}
