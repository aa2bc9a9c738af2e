using System.Numerics;

namespace Services.Input.Data;

/// <summary>One pointer report: where it is on the screen (pixels, z 0 for touches), how far it moved since its
/// previous report (zero for down and up) and which finger it is (the mouse's is 0).</summary>
public readonly record struct InputPointer
{
    public InputPointer(Vector3 position, Vector3 delta, int id)
    {
        Position = position;
        Delta = delta;
        Id = id;
    }

    public Vector3 Position { get; }

    public Vector3 Delta { get; }

    public int Id { get; }
}
