using System.Numerics;
using Engine;

namespace Hopspire;

/// <summary>Keeps the ball hopping on whatever it lands on.</summary>
public sealed class BallBounce : Component
{
    public float JumpSpeed { get; set; } = 5.5f;

    protected override void OnCollisionEnter(Collision collision)
    {
        var body = GetComponent<Rigidbody>();
        if (body is null || collision.ContactCount == 0)
        {
            return;
        }

        // Only a landing (contact below the ball) launches the next hop.
        if (collision.GetContact(0).Normal.Y > 0.5f)
        {
            body.Velocity = new Vector3(0f, JumpSpeed, 0f);
        }
    }
}
