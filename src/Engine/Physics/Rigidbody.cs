using System.Numerics;

namespace Engine;

/// <summary>
/// Makes an object a physics body. A dynamic body falls under world gravity (unless <see cref="UseGravity"/> is off),
/// moves by its velocity each fixed step and is pushed out of the colliders it meets, losing the velocity into them
/// (no bounce). A kinematic body is moved only through its transform and acts like a static collider.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _velocity;
    private float _mass = 1f;
    private bool _isKinematic;

    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = RequireFinite(value, nameof(Velocity));
    }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic != value)
            {
                _isKinematic = value;
                World?.OnBodyChanged(this);
            }
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "Mass must be a finite number above zero");
            }

            _mass = value;
        }
    }

    /// <summary>Kept for scripts that set it; bodies never turn here.</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>World position; setting it teleports the body (no sweep from the old place).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = RequireFinite(value, nameof(Position));
    }

    internal PhysicsWorld? World { get; set; }

    /// <summary>Force added in <see cref="ForceMode.Force"/> mode, spent by the next fixed step.</summary>
    internal Vector3 PendingForce { get; set; }

    internal List<Collider> Colliders { get; } = new();

    /// <summary>Colliders touched in the last step.</summary>
    internal HashSet<Collider> Contacts { get; set; } = new();

    /// <summary>Colliders touched so far in the running step.</summary>
    internal HashSet<Collider> StepContacts { get; set; } = new();

    /// <summary>Kinematic bodies ignore forces, like their velocity.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(force, nameof(force));
        if (_isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Impulse:
                _velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                _velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode");
        }
    }

    protected override void OnEnable() => Runtime.Physics.Register(this);

    protected override void OnDisable() => World?.Unregister(this);

    protected override void OnDestroy() => World?.Unregister(this);

    /// <summary>The step's result, written without the setter's check (the step keeps it finite).</summary>
    internal void SetVelocityFromStep(Vector3 velocity) => _velocity = velocity;

    private static Vector3 RequireFinite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite");
        }

        return value;
    }
}
