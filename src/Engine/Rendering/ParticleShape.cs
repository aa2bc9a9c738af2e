namespace Engine;

/// <summary>Where particles are born and which way they start moving, in the emitter's own axes.</summary>
public enum ParticleShape
{
    /// <summary>Anywhere inside a ball of the shape radius, moving outwards.</summary>
    Sphere,

    /// <summary>On a disc of the shape radius in the xz plane, moving up (+y) and spreading by up to the cone angle.</summary>
    Cone,

    /// <summary>Anywhere inside a box of the box size, moving up (+y).</summary>
    Box,
}
