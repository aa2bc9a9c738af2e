/*
 * Keeps the container handed to Construct and notes in Awake whether it had already arrived, so
 * tests can check both source and order.
 */
using Engine;
using Engine.Injection;

namespace Game.Tests.Scenes.Main;

/// <summary>Records which container injected it.</summary>
internal sealed class InjectionProbe : Component
{
    public DiContainer? InjectedFrom { get; private set; }

    public bool WasInjectedBeforeAwake { get; private set; }

    public void Construct(DiContainer container) => InjectedFrom = container;

    protected override void Awake() => WasInjectedBeforeAwake = InjectedFrom is not null;
}
