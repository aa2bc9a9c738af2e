using Engine;

namespace Art;

/// <summary>
/// The game's sound effects and its music loop, synthesised once per process: the effects soft, short and well below
/// full scale, since they repeat many times a minute; the music a calm loop that never shows its seam.
/// </summary>
public static class GameSounds
{
    /// <summary>The loudest sample any of the effects reaches.</summary>
    public const float MAX_PEAK = 0.8f;

    /// <summary>The music stays under the effects.</summary>
    public const float MUSIC_PEAK = 0.5f;

    public const int MUSIC_BEATS_PER_MINUTE = 80;
    public const int MUSIC_BARS = 8;
    public const int MUSIC_BEATS_PER_BAR = 4;

    /// <summary>Eight bars of four beats at 80 beats a minute: 24 s.</summary>
    public const float MUSIC_SECONDS = MUSIC_BARS * MUSIC_BEATS_PER_BAR * 60f / MUSIC_BEATS_PER_MINUTE;

    private const int RATE = AudioSynth.DEFAULT_SAMPLE_RATE;

    // 0.75 s, a whole number of samples, so every note starts on an exact sample and the loop length is exact.
    private const int BEAT_SAMPLES = RATE * 60 / MUSIC_BEATS_PER_MINUTE;

    private static readonly Lazy<AudioClip> _jump = new(MakeJump);
    private static readonly Lazy<AudioClip> _splash = new(MakeSplash);
    private static readonly Lazy<AudioClip> _ultimate = new(MakeUltimate);
    private static readonly Lazy<AudioClip> _win = new(MakeWin);
    private static readonly Lazy<AudioClip> _lose = new(MakeLose);
    private static readonly Lazy<AudioClip> _click = new(MakeClick);
    private static readonly Lazy<AudioClip> _music = new(MakeMusic);

    /// <summary>A soft rising "bloop", about 0.15 s.</summary>
    public static AudioClip Jump => _jump.Value;

    /// <summary>A muffled thud with a puff of noise, about 0.25 s.</summary>
    public static AudioClip Splash => _splash.Value;

    /// <summary>A whoosh rising in pitch, about 0.9 s.</summary>
    public static AudioClip Ultimate => _ultimate.Value;

    /// <summary>A bright four-note arpeggio with bell-like tails, about 0.8 s.</summary>
    public static AudioClip Win => _win.Value;

    /// <summary>A soft crash for a lost run: a falling rush of noise over a low thud and a sinking tone, about 0.7 s.</summary>
    public static AudioClip Lose => _lose.Value;

    /// <summary>A short, dry tick for the interface's buttons, about 0.04 s.</summary>
    public static AudioClip Click => _click.Value;

    /// <summary>
    /// The music: eight bars of a soft chord progression with a bass, an arpeggio and a simple melody. Notes that ring
    /// past the end are folded onto the start, so the clip loops without a seam. About 24 s, made once (about 4 MB).
    /// </summary>
    public static AudioClip Music => _music.Value;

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

    private static AudioClip MakeLose()
    {
        const float seconds = 0.7f;
        var noise = Samples(AudioSynth.Tone(RATE, seconds, Waveform.Noise, attack: 0f, decay: 0f));
        // A band of noise whose centre falls from 2.4 kHz to 250 Hz: the crash settling.
        var rush = BandPassSweep(noise, 2400f, 250f, resonance: 0.2f);
        Normalise(rush, 1f);
        ApplyEnvelope(rush, t => Attack(t, 0.004f) * MathF.Exp(-t / 0.16f));
        var thud = Samples(AudioSynth.Sweep(130f, 42f, seconds, Waveform.Sine, attack: 0f, decay: 0f));
        ApplyEnvelope(thud, t => Attack(t, 0.003f) * MathF.Exp(-t / 0.11f));
        // A falling minor third, soft, so the loss reads as a loss and not as another bounce.
        var sink = Samples(AudioSynth.Sweep(330f, 262f, seconds, Waveform.Triangle, attack: 0f, decay: 0f));
        ApplyEnvelope(sink, t => Attack(t, 0.03f) * MathF.Exp(-t / 0.22f));
        for (var i = 0; i < rush.Length; i++)
        {
            rush[i] = 0.55f * rush[i] + 0.9f * thud[i] + 0.25f * sink[i];
        }

        ApplyEnvelope(rush, t => Release(t, seconds, 0.12f));
        return Finish("Lose", rush, 0.7f);
    }

    private static AudioClip MakeClick()
    {
        const float seconds = 0.04f;
        var tick = Samples(AudioSynth.Sweep(1900f, 1300f, seconds, Waveform.Sine, attack: 0f, decay: 0f));
        var grit = Samples(AudioSynth.Tone(RATE, seconds, Waveform.Noise, attack: 0f, decay: 0f, volume: 0.25f));
        LowPass(grit, 4000f);
        for (var i = 0; i < tick.Length; i++)
        {
            tick[i] += grit[i];
        }

        ApplyEnvelope(tick, t => Attack(t, 0.001f) * MathF.Exp(-t / 0.008f));
        return Finish("Click", tick, 0.5f);
    }

    private static AudioClip MakeMusic()
    {
        var length = MUSIC_BARS * MUSIC_BEATS_PER_BAR * BEAT_SAMPLES;
        var loop = new float[length];
        const int bar = MUSIC_BEATS_PER_BAR;
        for (var b = 0; b < MUSIC_BARS; b++)
        {
            var chord = _progression[b];
            var at = b * bar;

            // The pad swells in and hands over to the next chord across the bar line.
            foreach (var note in chord.Pad)
            {
                var f = MidiToHz(note);
                AddNote(loop, at, bar, f, 0.075f, attack: 0.6f, tau: 6f, release: 1.2f, second: 0f, third: 0f);
                AddNote(loop, at, bar, f * 1.0035f, 0.05f, attack: 0.8f, tau: 6f, release: 1.2f, second: 0f, third: 0f);
            }

            AddNote(loop, at, 2, MidiToHz(chord.Bass), 0.24f, attack: 0.015f, tau: 0.9f, release: 0.25f, second: 0.25f, third: 0f);
            AddNote(loop, at + 2, 2, MidiToHz(chord.Bass), 0.2f, attack: 0.015f, tau: 0.9f, release: 0.25f, second: 0.25f, third: 0f);

            // Eighth notes over the chord an octave up, like a music box in the next room.
            for (var e = 0; e < 8; e++)
            {
                var note = chord.Pad[_arpeggio[e]] + 12;
                AddNote(loop, at + e * 0.5f, 0.5f, MidiToHz(note), e % 2 == 0 ? 0.085f : 0.06f, attack: 0.004f, tau: 0.28f, release: 0.5f, second: 0.12f, third: 0.03f);
            }
        }

        foreach (var (beat, beats, note) in _melody)
        {
            AddNote(loop, beat, beats, MidiToHz(note), 0.17f, attack: 0.035f, tau: 1.6f, release: 0.35f, second: 0.18f, third: 0.05f);
        }

        Normalise(loop, MUSIC_PEAK);
        return AudioClip.Create("Music", RATE, 1, loop);
    }

    /// <summary>
    /// Adds one note to a loop: sine partials under an attack, an exponential fade and a release after
    /// <paramref name="beats"/>. Whatever rings past the loop's end goes on from its start.
    /// </summary>
    private static void AddNote(float[] loop, float beat, float beats, float frequency, float volume, float attack, float tau, float release, float second, float third)
    {
        var start = (int)MathF.Round(beat * BEAT_SAMPLES);
        var held = (int)MathF.Round(beats * BEAT_SAMPLES);
        var attackSamples = Math.Max(1, (int)(attack * RATE));
        var releaseSamples = Math.Max(1, (int)(release * RATE));
        var count = held + releaseSamples;
        var fade = Math.Exp(-1.0 / (tau * RATE));

        // Each partial is a two-term recurrence: far cheaper than a sine per sample over a million samples.
        var p1 = new Partial(frequency, 1.0);
        var p2 = new Partial(frequency * 2f, second);
        var p3 = new Partial(frequency * 3f, third);
        var gain = (double)volume;
        var index = start % loop.Length;
        for (var k = 0; k < count; k++)
        {
            var shape = k < attackSamples ? k / (double)attackSamples : 1.0;
            if (k >= held)
            {
                shape *= (count - k) / (double)releaseSamples;
            }

            loop[index] += (float)(gain * shape * (p1.Next() + p2.Next() + p3.Next()));
            gain *= fade;
            if (++index == loop.Length)
            {
                index = 0;
            }
        }
    }

    private static float MidiToHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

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

    // Cmaj7, Am7, Fmaj7, G6, then Cmaj7, Em7, Fmaj7, G6: the last bar leads back into the first.
    private static readonly Chord[] _progression =
    [
        new(48, [60, 64, 67, 71]),
        new(45, [57, 60, 64, 67]),
        new(41, [53, 57, 60, 64]),
        new(43, [55, 59, 62, 64]),
        new(48, [60, 64, 67, 71]),
        new(40, [52, 55, 59, 62]),
        new(41, [53, 57, 60, 64]),
        new(43, [55, 59, 62, 64]),
    ];

    private static readonly int[] _arpeggio = [0, 2, 1, 3, 2, 1, 3, 2];

    // (start beat, length in beats, note): a slow line over the chords, resting at the end of each half.
    private static readonly (float Beat, float Beats, int Note)[] _melody =
    [
        (0, 2, 76), (2, 1, 74), (3, 1, 72),
        (4, 3, 76), (7, 1, 79),
        (8, 2, 81), (10, 1, 79), (11, 1, 76),
        (12, 3, 74),
        (16, 1, 76), (17, 1, 79), (18, 2, 84),
        (20, 2, 83), (22, 2, 79),
        (24, 1.5f, 81), (25.5f, 0.5f, 79), (26, 1, 77), (27, 1, 76),
        (28, 3, 74),
    ];

    private readonly record struct Chord(int Bass, int[] Pad);

    /// <summary>One sine partial as a recurrence: sin(n·w) from the two before it.</summary>
    private struct Partial
    {
        private readonly double _coefficient;
        private readonly double _amplitude;
        private double _previous;
        private double _current;

        public Partial(float frequency, double amplitude)
        {
            // Partials above the Nyquist limit would fold back as noise; they are left out.
            _amplitude = frequency < RATE / 2f ? amplitude : 0.0;
            var w = 2.0 * Math.PI * frequency / RATE;
            _coefficient = 2.0 * Math.Cos(w);
            _previous = -Math.Sin(w);
            _current = 0.0;
        }

        public double Next()
        {
            var value = _current;
            var next = _coefficient * _current - _previous;
            _previous = _current;
            _current = next;
            return value * _amplitude;
        }
    }
}
