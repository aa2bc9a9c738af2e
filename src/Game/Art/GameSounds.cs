using Engine;

namespace Art;

/// <summary>
/// The game's four sound effects, synthesised once per process: soft, short and well below full scale, since they
/// repeat many times a minute.
/// </summary>
public static class GameSounds
{
    /// <summary>The loudest sample any of the effects reaches.</summary>
    public const float MAX_PEAK = 0.8f;

    private const int RATE = AudioSynth.DEFAULT_SAMPLE_RATE;

    private static readonly Lazy<AudioClip> _jump = new(MakeJump);
    private static readonly Lazy<AudioClip> _splash = new(MakeSplash);
    private static readonly Lazy<AudioClip> _ultimate = new(MakeUltimate);
    private static readonly Lazy<AudioClip> _win = new(MakeWin);

    /// <summary>A soft rising "bloop", about 0.15 s.</summary>
    public static AudioClip Jump => _jump.Value;

    /// <summary>A muffled thud with a puff of noise, about 0.25 s.</summary>
    public static AudioClip Splash => _splash.Value;

    /// <summary>A whoosh rising in pitch, about 0.9 s.</summary>
    public static AudioClip Ultimate => _ultimate.Value;

    /// <summary>A bright four-note arpeggio with bell-like tails, about 0.8 s.</summary>
    public static AudioClip Win => _win.Value;

    private static AudioClip MakeJump()
    {
        const float seconds = 0.15f;
        var body = AudioSynth.Sweep(380f, 720f, seconds, Waveform.Sine, attack: 0f, decay: 0f);
        var sparkle = AudioSynth.Sweep(760f, 1440f, seconds, Waveform.Triangle, attack: 0f, decay: 0f, volume: 0.18f);
        var samples = Samples(AudioSynth.Mix(body, sparkle));
        ApplyEnvelope(samples, t => Attack(t, 0.004f) * MathF.Exp(-t / 0.045f));
        return Finish("Jump", samples, 0.6f);
    }

    private static AudioClip MakeSplash()
    {
        const float seconds = 0.26f;
        var thud = Samples(AudioSynth.Sweep(170f, 55f, seconds, Waveform.Sine, attack: 0f, decay: 0f));
        ApplyEnvelope(thud, t => Attack(t, 0.003f) * MathF.Exp(-t / 0.07f));
        var puff = Samples(AudioSynth.Tone(RATE, seconds, Waveform.Noise, attack: 0f, decay: 0f));
        LowPass(puff, 1100f);
        LowPass(puff, 1800f);
        ApplyEnvelope(puff, t => Attack(t, 0.002f) * MathF.Exp(-t / 0.04f));
        Normalise(puff, 1f);
        for (var i = 0; i < thud.Length; i++)
        {
            thud[i] += 0.45f * puff[i];
        }

        return Finish("Splash", thud, 0.7f);
    }

    private static AudioClip MakeUltimate()
    {
        const float seconds = 0.9f;
        var noise = Samples(AudioSynth.Tone(RATE, seconds, Waveform.Noise, attack: 0f, decay: 0f));
        // A band of noise whose centre climbs from 300 Hz to 3.2 kHz: the rush of air.
        var whoosh = BandPassSweep(noise, 300f, 3200f, resonance: 0.3f);
        Normalise(whoosh, 1f);
        var tone = Samples(AudioSynth.Sweep(220f, 880f, seconds, Waveform.Triangle, attack: 0f, decay: 0f));
        for (var i = 0; i < whoosh.Length; i++)
        {
            whoosh[i] = 0.75f * whoosh[i] + 0.3f * tone[i];
        }

        ApplyEnvelope(whoosh, t => MathF.Pow(MathF.Sin(MathF.PI * Math.Min(1f, t / (seconds * 0.8f)) * 0.5f), 1.5f) * Release(t, seconds, 0.18f));
        return Finish("Ultimate", whoosh, 0.7f);
    }

    private static AudioClip MakeWin()
    {
        const float step = 0.09f;
        const float tail = 0.5f;
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        var voices = new AudioClip[notes.Length];
        for (var n = 0; n < notes.Length; n++)
        {
            var f = notes[n];
            var bell = AudioSynth.Mix(
                AudioSynth.Tone(f, tail, Waveform.Sine, attack: 0f, decay: 0f),
                AudioSynth.Tone(f * 2f, tail, Waveform.Sine, attack: 0f, decay: 0f, volume: 0.22f),
                AudioSynth.Tone(f * 3f, tail, Waveform.Sine, attack: 0f, decay: 0f, volume: 0.08f));
            var samples = Samples(bell);
            // The last note rings longest, like a resolved chord.
            var ring = n == notes.Length - 1 ? 0.16f : 0.09f;
            ApplyEnvelope(samples, t => Attack(t, 0.004f) * MathF.Exp(-t / ring) * Release(t, tail, 0.05f));
            var note = AudioClip.Create($"Win note {n}", RATE, 1, samples);
            voices[n] = n == 0 ? note : AudioSynth.Sequence(AudioSynth.Silence(step * n), note);
        }

        return Finish("Win", Samples(AudioSynth.Mix(voices)), 0.75f);
    }

    private static float[] Samples(AudioClip clip) => clip.Samples.ToArray();

    private static float Attack(float t, float seconds) => t >= seconds ? 1f : t / seconds;

    private static float Release(float t, float length, float seconds) => Math.Clamp((length - t) / seconds, 0f, 1f);

    private static void ApplyEnvelope(float[] samples, Func<float, float> envelope)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] *= envelope(i / (float)RATE);
        }
    }

    private static void LowPass(float[] samples, float cutoff)
    {
        var a = 1f - MathF.Exp(-MathF.Tau * cutoff / RATE);
        var y = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
    }

    // A state-variable band-pass whose centre glides evenly in pitch.
    private static float[] BandPassSweep(float[] input, float from, float to, float resonance)
    {
        var output = new float[input.Length];
        float low = 0f, band = 0f;
        var damping = 2f * (1f - Math.Clamp(resonance, 0f, 0.95f));
        for (var i = 0; i < input.Length; i++)
        {
            var progress = i / (float)Math.Max(1, input.Length - 1);
            var centre = from * MathF.Pow(to / from, progress);
            var f = 2f * MathF.Sin(MathF.PI * centre / RATE);
            low += f * band;
            var high = input[i] - low - damping * band;
            band += f * high;
            output[i] = band;
        }

        return output;
    }

    private static void Normalise(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = Math.Max(max, MathF.Abs(s));
        }

        if (max > 0f)
        {
            var k = peak / max;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= k;
            }
        }
    }

    private static AudioClip Finish(string name, float[] samples, float peak)
    {
        // Ends land on silence so the one shared source never clicks when a sound is cut or ends.
        var fade = Math.Min(samples.Length / 4, (int)(0.004f * RATE));
        for (var i = 0; i < fade; i++)
        {
            samples[samples.Length - 1 - i] *= i / (float)fade;
        }

        Normalise(samples, Math.Min(peak, MAX_PEAK));
        return AudioClip.Create(name, RATE, 1, samples);
    }
}
