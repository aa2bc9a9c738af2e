namespace Engine;

/// <summary>The shape of a synthesised tone.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,

    /// <summary>White noise, held for one sample per period of the tone's frequency (lower frequencies sound rougher).</summary>
    Noise,
}
