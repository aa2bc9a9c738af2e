using System.Numerics;

namespace Engine;

/// <summary>A new contact between a body and another collider, as its enter callback sees it.</summary>
public sealed class Collision
{
    public Collision(GameObject gameObject, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        GameObject = gameObject;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object of the contact.</summary>
    public GameObject GameObject { get; }

    public Transform Transform => GameObject.Transform;

    /// <summary>The other object's collider that was touched.</summary>
    public Collider? Collider { get; init; }

    /// <summary>The other object's dynamic body, when the other side is the moving body.</summary>
    public Rigidbody? Rigidbody { get; init; }

    public IReadOnlyList<ContactPoint> Contacts { get; }

    public int ContactCount => Contacts.Count;

    /// <summary>Velocity of the other side minus the receiver's velocity, just before the contact was resolved.</summary>
    public Vector3 RelativeVelocity { get; }

    public ContactPoint GetContact(int index) => Contacts[index];
}
