using System.Numerics;

namespace Engine;

/// <summary>
/// One point of a contact. <see cref="Normal"/> points from the other collider toward the object that receives the
/// callback; <see cref="Separation"/> is the gap before the push-out (negative while overlapping).
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
