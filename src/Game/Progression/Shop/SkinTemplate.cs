using System.Numerics;
using Engine;

namespace Progression.Shop;

/// <summary>What the ball looks like in one skin: the mesh and material its visual is built from, and how it is turned.</summary>
public sealed record SkinTemplate(string Name, Mesh Mesh, Material Material)
{
    /// <summary>The visual's own turn in the world, kept when it is put on the ball.</summary>
    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;
}
