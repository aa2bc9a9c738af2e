using System.Numerics;

namespace Engine.Bench;

/// <summary>The game's way of bouncing: its own gravity in FixedUpdate and a fixed upward speed on each landing.</summary>
public sealed class BouncingBall : Component
{
    private const float GRAVITY = 25f;
    private const float BOUNCE_SPEED = 9f;

    private Rigidbody? _body;

    public int Landings { get; private set; }

    protected override void Awake() => _body = GameObject.GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (_body is not null)
        {
            _body.Velocity += new Vector3(0f, -GRAVITY * Time.DeltaTime, 0f);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_body is not null && collision.GetContact(0).Point.Y < Transform.Position.Y - 0.3f)
        {
            Landings++;
            _body.Velocity = new Vector3(0f, BOUNCE_SPEED, 0f);
        }
    }
}
