using System.Numerics;
using Configs;
using Engine;

namespace Gameplay;

/// <summary>Slides a new block straight towards the tower's axis at its own height, then rests.</summary>
public sealed class BlockMovement : Component
{
    private Vector3 _targetPosition;
    private bool _targetSet;

    public float Speed { get; set; } = SceneValues.BLOCK_SPEED;

    public Vector3 TargetPosition => _targetPosition;

    /// <summary>True while the block has not reached its place on the axis.</summary>
    public bool IsMoving => !_targetSet || Transform.Position != _targetPosition;

    protected override void Start()
    {
        var position = Transform.Position;
        _targetPosition = new Vector3(0f, position.Y, position.Z);
        _targetSet = true;
    }

    protected override void Update()
    {
        var position = Transform.Position;
        var step = Speed * Time.DeltaTime;
        if (position != _targetPosition && step > 0f && float.IsFinite(step))
        {
            Transform.Position = MoveTowards(position, _targetPosition, step);
        }

        if (Transform.Position == _targetPosition)
        {
            // A resting block costs nothing per frame, so a tall tower does not slow the game down.
            Enabled = false;
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        var distance = delta.Length();
        return distance <= maxStep || distance == 0f ? to : from + delta / distance * maxStep;
    }
}
