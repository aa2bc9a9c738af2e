using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>Records every contact and trigger callback its object hears, with where the object stood at that moment.</summary>
internal sealed class ContactProbe : Component, ITriggerListener
{
    public List<(Collision Collision, Vector3 Position)> Hits { get; } = new();

    public List<Collider> Triggers { get; } = new();

    public void OnTriggerEnter(Collider other) => Triggers.Add(other);

    protected override void OnCollisionEnter(Collision collision) => Hits.Add((collision, Transform.Position));
}
