namespace Engine;

/// <summary>A number of particles emitted at once when the system's cycle time reaches <see cref="Time"/>.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
