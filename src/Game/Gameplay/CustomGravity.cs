using System.Numerics;
using Engine;

namespace Gameplay;

/// <summary>
/// Pulls its body with the world gravity times <see cref="gravityScale"/> instead of the engine's own gravity,
/// so the ball can fall faster as levels advance.
/// </summary>
public sealed class CustomGravity : Component
{
    public const double DEFAULT_GRAVITY_SCALE = 1.0;

    /// <summary>The world gravity captured when a gravity component was last enabled.</summary>
    public static Vector3 globalGravity = new(0f, -9.81f, 0f);

    /// <summary>Multiplier of the world gravity for this body.</summary>
    public double gravityScale = DEFAULT_GRAVITY_SCALE;

    internal Rigidbody? m_rb;

    public double GravityScale
    {
        get => gravityScale;
        set => gravityScale = value;
    }

    public void ResetScale() => gravityScale = DEFAULT_GRAVITY_SCALE;

    protected override void OnEnable()
    {
        gravityScale = DEFAULT_GRAVITY_SCALE;
        globalGravity = Runtime.Physics.Gravity;
        m_rb = GetComponent<Rigidbody>();
        if (m_rb is not null)
        {
            m_rb.UseGravity = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (m_rb is null)
        {
            return;
        }

        // An acceleration: scaled by the mass here because the engine divides a force by it.
        var acceleration = globalGravity * (float)gravityScale;
        if (float.IsFinite(acceleration.X) && float.IsFinite(acceleration.Y) && float.IsFinite(acceleration.Z))
        {
            m_rb.AddForce(acceleration * m_rb.Mass, ForceMode.Force);
        }
    }
}
