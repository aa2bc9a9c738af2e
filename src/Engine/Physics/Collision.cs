using System.Numerics;

namespace Engine;

public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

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

    public IReadOnlyList<ContactPoint> Contacts { get; }

    public int ContactCount => Contacts.Count;

    public Vector3 RelativeVelocity { get; }

    public ContactPoint GetContact(int index) => Contacts[index];
}
