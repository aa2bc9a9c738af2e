namespace Engine;

public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were born when the emitter moves.</summary>
    World,

    /// <summary>Particles move along with the emitter.</summary>
    Local,
}
