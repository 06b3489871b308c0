using System.Runtime.CompilerServices;

namespace Tavlimo.Art;

/// <summary>Mono PCM samples in -1..1 at <see cref="SampleRate"/>.</summary>
public sealed record SynthClip(string Name, float[] Samples, int SampleRate)
{
    public double Seconds => Samples.Length / (double)SampleRate;
}

/// <summary>
/// The game's sounds, synthesised in code: every call gives the same samples (noise is seeded). Each clip is
/// made once and then shared, so callers must not write into <see cref="SynthClip.Samples"/>.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>84 beats a minute makes one beat exactly 31,500 samples, so the loop ends on a whole sample.</summary>
    public const int MusicBeatsPerMinute = 84;
    public const int MusicBeatSamples = SampleRate * 60 / MusicBeatsPerMinute;
    public const int MusicBeats = 32;

    /// <summary>The music is rendered at half rate and then doubled: its highest partials stay far below that Nyquist limit, and it costs half.</summary>
    private const int MusicRate = SampleRate / 2;

    private static readonly Lazy<SynthClip> MusicClip = new(MakeMusic);
    private static readonly Lazy<SynthClip> CaptureClip = new(MakeCapture);
    private static readonly Lazy<SynthClip> MessageClip = new(MakeMessage);
    private static readonly Lazy<SynthClip> CoinClip = new(MakeCoin);
    private static readonly Lazy<SynthClip> CoinShakeClip = new(MakeCoinShake);
    private static readonly Lazy<SynthClip> WheelTickClip = new(MakeWheelTick);

    /// <summary>The calm background loop: eight bars of a small melody over soft chords, about 22.9 s, seamless.</summary>
    public static SynthClip BackgroundMusic() => MusicClip.Value;

    /// <summary>A punchy hit for a capture.</summary>
    public static SynthClip Capture() => CaptureClip.Value;

    /// <summary>A soft pop and chime for a chat message.</summary>
    public static SynthClip Message() => MessageClip.Value;

    /// <summary>A bright two-note coin.</summary>
    public static SynthClip Coin() => CoinClip.Value;

    /// <summary>A handful of coins shaken together.</summary>
    public static SynthClip CoinShake() => CoinShakeClip.Value;

    /// <summary>A short click as a piece of the spin wheel passes the pointer.</summary>
    public static SynthClip WheelTick() => WheelTickClip.Value;

    /// <summary>All clips, in a fixed order.</summary>
    public static IReadOnlyList<SynthClip> All() =>
        [BackgroundMusic(), Capture(), Message(), Coin(), CoinShake(), WheelTick()];

    // ---- music ----

    private static readonly int[][] Chords =
    [
        [48, 60, 64, 67, 72], // C
        [45, 60, 64, 69, 72], // Am
        [41, 60, 65, 69, 72], // F
        [43, 59, 62, 67, 71], // G
        [48, 60, 64, 67, 76], // C
        [45, 60, 64, 69, 76], // Am
        [38, 62, 65, 69, 74], // Dm
        [43, 59, 62, 65, 71], // G7
    ];

    // (start beat, length in beats, note)
    private static readonly (double Beat, double Length, int Note)[] Melody =
    [
        (0, 1, 76), (1, 1, 79), (2, 0.5, 81), (2.5, 0.5, 79), (3, 1, 76),
        (4, 1.5, 72), (5.5, 0.5, 74), (6, 2, 76),
        (8, 1, 81), (9, 1, 84), (10, 1, 81), (11, 1, 79),
        (12, 1.5, 79), (13.5, 0.5, 76), (14, 2, 74),
        (16, 1, 76), (17, 1, 79), (18, 1, 84), (19, 0.5, 86), (19.5, 0.5, 84),
        (20, 2, 81), (22, 1, 79), (23, 1, 76),
        (24, 1, 77), (25, 0.5, 76), (25.5, 0.5, 74), (26, 2, 81),
        (28, 1.5, 79), (29.5, 0.5, 77), (30, 1, 74), (31, 1, 71),
    ];

    // Sample loops run once per process: compile them optimised at once instead of tiering up mid-loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SynthClip MakeMusic()
    {
        int beat = MusicBeatSamples / 2, length = MusicBeats * beat;
        var mix = new float[length];
        var lead = new float[length];
        var padEnvelope = PadEnvelope(4 * beat, attack: 0.7, release: 0.9);
        for (int bar = 0; bar < Chords.Length; bar++)
        {
            var chord = Chords[bar];
            int barStart = bar * 4 * beat;
            // Pad: the upper chord tones, slow in and out, overlapping the next bar.
            for (int v = 1; v < chord.Length; v++) Pad(mix, barStart, Hz(chord[v]), 0.09f, padEnvelope);
            // Bass on beats one and three.
            for (int b = 0; b < 4; b += 2)
                Pluck(mix, barStart + b * beat, Hz(chord[0]), 0.22f, decay: 0.7, [(1, 1, 1), (2, 0.25, 0.6)]);
            // A quiet broken chord on the off-beats.
            for (int e = 1; e < 8; e += 2)
            {
                int note = chord[1 + (e / 2 + bar) % (chord.Length - 1)] + 12;
                Pluck(mix, barStart + e * beat / 2, Hz(note), 0.045f, decay: 0.35, [(1, 1, 1), (2.76, 0.25, 0.3)]);
            }
        }
        foreach (var (start, len, note) in Melody)
        {
            // A kalimba-like voice: a clear fundamental with a short metallic overtone.
            var decay = 0.35 + 0.35 * len;
            Pluck(lead, (int)(start * beat), Hz(note), 0.16f, decay, [(1, 1, 1), (3, 0.12, 0.35), (5.4, 0.05, 0.15)]);
        }
        // Echo of the melody, three quarters of a beat later, wrapping round the loop.
        int delay = beat * 3 / 4;
        for (int tap = 1; tap <= 3; tap++)
        {
            float g = 0.32f * MathF.Pow(0.55f, tap - 1);
            int shift = tap * delay % length;
            for (int i = 0; i < length - shift; i++) mix[i + shift] += lead[i] * g;
            for (int i = length - shift; i < length; i++) mix[i + shift - length] += lead[i] * g;
        }
        for (int i = 0; i < length; i++) mix[i] += lead[i];
        var output = new float[length * 2];
        for (int i = 0; i < length; i++)
        {
            float next = mix[i + 1 == length ? 0 : i + 1];
            output[2 * i] = mix[i];
            output[2 * i + 1] = (mix[i] + next) * 0.5f;
        }
        Normalise(output, 0.7f);
        return new SynthClip("music", output, SampleRate);
    }

    private static double Hz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    // A sine table read with a 32-bit phase: cheaper than a recurrence, whose every sample waits on the last.
    private const int TableBits = 12;
    private static readonly float[] SineTable = BuildSineTable();

    private static float[] BuildSineTable()
    {
        var t = new float[(1 << TableBits) + 1];
        for (int i = 0; i < t.Length; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / (1 << TableBits));
        return t;
    }

    private static uint PhaseStep(double freq) => (uint)(freq / MusicRate * 4294967296.0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Sine(uint phase)
    {
        uint i = phase >> (32 - TableBits);
        float f = (phase & ((1u << (32 - TableBits)) - 1)) * (1f / (1u << (32 - TableBits)));
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * f;
    }

    /// <summary>
    /// A plucked tone of sine partials (ratio, amplitude, decay scale) whose samples wrap round the buffer, so
    /// tails that run past the end sound at the start: the loop joins without a seam.
    /// </summary>
    // Sample loops run once per process: compile them optimised at once instead of tiering up mid-loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pluck(float[] buf, int start, double freq, float gain, double decay, (double Ratio, double Amp, double DecayScale)[] partials)
    {
        int n = buf.Length, attack = MusicRate / 200;
        foreach (var (ratio, amp, decayScale) in partials)
        {
            if (freq * ratio >= MusicRate / 2.0) continue;
            double tau = decay * decayScale * MusicRate;
            // Three and a half time constants leave 3 %; the last quarter fades that to silence.
            int len = Math.Min(n - 1, (int)(tau * 3.5)), fade = Math.Max(1, len / 4);
            uint phase = 0, step = PhaseStep(freq * ratio);
            float env = (float)(amp * gain), k = (float)Math.Exp(-1.0 / tau);
            int idx = start % n;
            for (int i = 0; i < len; i++)
            {
                float a = env;
                if (i < attack) a *= (float)i / attack;
                else if (i > len - fade) a *= (float)(len - i) / fade;
                buf[idx] += Sine(phase) * a;
                if (++idx == n) idx = 0;
                phase += step;
                env *= k;
            }
        }
    }

    /// <summary>
    /// A soft held tone with two slightly detuned fundamentals and an octave, shaped by a shared envelope
    /// (raised-cosine attack, hold, raised-cosine release); wraps like <see cref="Pluck"/>.
    /// </summary>
    // Sample loops run once per process: compile them optimised at once instead of tiering up mid-loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pad(float[] buf, int start, double freq, float gain, float[] envelope)
    {
        int n = buf.Length;
        uint p1 = 0, p2 = 0, p3 = 0, s1 = PhaseStep(freq * 1.0012), s2 = PhaseStep(freq * 0.9988), s3 = PhaseStep(freq * 2);
        int idx = start % n;
        for (int i = 0; i < envelope.Length; i++)
        {
            buf[idx] += (Sine(p1) * 0.5f + Sine(p2) * 0.5f + Sine(p3) * 0.2f) * envelope[i] * gain;
            if (++idx == n) idx = 0;
            p1 += s1;
            p2 += s2;
            p3 += s3;
        }
    }

    private static float[] PadEnvelope(int hold, double attack, double release)
    {
        int att = (int)(attack * MusicRate), rel = (int)(release * MusicRate);
        var env = new float[hold + rel];
        for (int i = 0; i < env.Length; i++)
            env[i] = (float)(i < att ? 0.5 - 0.5 * Math.Cos(Math.PI * i / att)
                           : i < hold ? 1
                           : 0.5 + 0.5 * Math.Cos(Math.PI * (i - hold) / rel));
        return env;
    }

    // ---- effects ----

    private static SynthClip MakeCapture()
    {
        var buf = new float[(int)(0.5 * SampleRate)];
        var noise = new Noise(0xC0FFEE);
        double phase = 0, low = 0, band = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)SampleRate;
            // The body: a drum-like thump falling from 170 Hz to 45 Hz.
            double f = 45 + 125 * Math.Exp(-t / 0.045);
            phase += 2 * Math.PI * f / SampleRate;
            double thump = Math.Sin(phase) * Math.Exp(-t / 0.13) * Math.Min(1, t * 2000);
            // The crack: filtered noise, very short.
            double white = noise.Next();
            low += (white - low) * 0.35;
            band += (low - band) * 0.08;
            double crack = (low - band) * Math.Exp(-t / 0.025) * 1.6;
            // A dull clang of the two pieces meeting.
            double clang = (Math.Sin(2 * Math.PI * 523 * t) * 0.5 + Math.Sin(2 * Math.PI * 787 * t) * 0.35
                          + Math.Sin(2 * Math.PI * 1231 * t) * 0.2) * Math.Exp(-t / 0.09) * 0.35;
            buf[i] = (float)Math.Tanh((thump * 1.3 + crack + clang) * 1.4 * Math.Min(1, t * 1000));
        }
        FadeOut(buf, 0.06);
        Normalise(buf, 0.9f);
        return new SynthClip("capture", buf, SampleRate);
    }

    private static SynthClip MakeMessage()
    {
        var buf = new float[(int)(0.55 * SampleRate)];
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)SampleRate;
            // A pop: a quick upward sweep.
            double pop = Math.Sin(2 * Math.PI * (500 * t + 6000 * t * t)) * Math.Exp(-t / 0.018) * Math.Min(1, t * 3000);
            buf[i] = (float)(pop * 0.5 + Bell(t, 1318.5) * 0.5 + Bell(t - 0.085, 1975.5) * 0.4);
        }
        FadeOut(buf, 0.08);
        Normalise(buf, 0.85f);
        return new SynthClip("message", buf, SampleRate);
    }

    private static double Bell(double t, double f)
    {
        if (t < 0) return 0;
        double a = Math.Min(1, t * 1500);
        return a * (Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / 0.22)
                  + Math.Sin(2 * Math.PI * f * 2.76 * t) * 0.25 * Math.Exp(-t / 0.07)
                  + Math.Sin(2 * Math.PI * f * 5.4 * t) * 0.08 * Math.Exp(-t / 0.03));
    }

    private static SynthClip MakeCoin()
    {
        var buf = new float[(int)(0.6 * SampleRate)];
        const double split = 0.075, overlap = 0.004;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)SampleRate;
            // The first note hands over to the second with a few milliseconds of overlap, so no click joins them.
            double first = t < split ? Math.Min(1, t * 4000) * Math.Min(1, (split - t) / overlap) : 0;
            double local = t - split + overlap;
            double second = local > 0 ? Math.Min(1, local / overlap) * Math.Exp(-local / 0.16) : 0;
            double shimmer = local > 0 ? Math.Sin(2 * Math.PI * 1318.51 * 2.76 * local) * 0.2 * Math.Exp(-local / 0.06) : 0;
            buf[i] = (float)(SoftSquare(987.77, t) * first + (SoftSquare(1318.51, local) + shimmer) * second);
        }
        FadeOut(buf, 0.08);
        Normalise(buf, 0.8f);
        return new SynthClip("coin", buf, SampleRate);
    }

    /// <summary>A square wave's first three odd harmonics, falling quickly: bright but not harsh.</summary>
    private static double SoftSquare(double f, double t) =>
        Math.Sin(2 * Math.PI * f * t) + Math.Sin(2 * Math.PI * 3 * f * t) / 4 + Math.Sin(2 * Math.PI * 5 * f * t) / 10;

    // Sample loops run once per process: compile them optimised at once instead of tiering up mid-loop.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static SynthClip MakeCoinShake()
    {
        var buf = new float[(int)(0.9 * SampleRate)];
        var rnd = new Noise(0x5EED);
        // Inharmonic partials of a small metal disc.
        (double Ratio, double Amp, double DecayDiv)[] partials = [(1, 1, 1), (1.47, 0.5, 1.6), (2.09, 0.33, 2.2), (2.56, 0.25, 2.8)];
        for (int hit = 0; hit < 18; hit++)
        {
            double at = 0.02 + 0.75 * (hit + 0.5 * (rnd.Next() + 1)) / 18;
            double f = 2600 + 1800 * (rnd.Next() + 1) / 2;
            // Louder in the middle of the shake.
            double loud = (0.45 + 0.55 * Math.Sin(Math.PI * at / 0.8)) * (0.6 + 0.4 * (rnd.Next() + 1) / 2);
            double decay = 0.03 + 0.04 * (rnd.Next() + 1) / 2;
            int start = (int)(at * SampleRate);
            foreach (var (ratio, amp, div) in partials)
            {
                double w = 2 * Math.PI * f * ratio / SampleRate, tau = decay / div * SampleRate;
                double cw = Math.Cos(w), sw = Math.Sin(w), c = Math.Cos(ratio), s = Math.Sin(ratio);
                double env = amp * loud, k = Math.Exp(-1 / tau);
                int len = Math.Min(buf.Length - start, (int)(tau * 5));
                for (int i = 0; i < len; i++)
                {
                    buf[start + i] += (float)(s * env * Math.Min(1, i / 6.0));
                    double nc = c * cw - s * sw;
                    s = s * cw + c * sw;
                    c = nc;
                    env *= k;
                }
            }
            // The scrape of the contact.
            int scrape = Math.Min(buf.Length - start, SampleRate / 40);
            for (int i = 0; i < scrape; i++)
                buf[start + i] += (float)(rnd.Next() * Math.Exp(-i / (0.004 * SampleRate)) * 0.5 * loud);
        }
        FadeOut(buf, 0.08);
        Normalise(buf, 0.8f);
        return new SynthClip("coin-shake", buf, SampleRate);
    }

    private static SynthClip MakeWheelTick()
    {
        var buf = new float[(int)(0.04 * SampleRate)];
        var noise = new Noise(0x71C);
        double low = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)SampleRate;
            low += (noise.Next() - low) * 0.5;
            double click = low * Math.Exp(-t / 0.0015);
            double tok = Math.Sin(2 * Math.PI * 1750 * t) * Math.Exp(-t / 0.006) * 0.6
                       + Math.Sin(2 * Math.PI * 720 * t) * Math.Exp(-t / 0.012) * 0.5;
            buf[i] = (float)((click + tok) * Math.Min(1, t * 20000));
        }
        FadeOut(buf, 0.01);
        Normalise(buf, 0.75f);
        return new SynthClip("wheel-tick", buf, SampleRate);
    }

    // ---- helpers ----

    private static void FadeOut(float[] buf, double seconds)
    {
        int n = Math.Min(buf.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= (float)i / n;
    }

    private static void Normalise(float[] buf, float peak)
    {
        float max = 0;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Seeded white noise in -1..1 (xorshift), so every run makes the same sound.</summary>
    private struct Noise(uint seed)
    {
        private uint _s = seed == 0 ? 1u : seed;

        public double Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s / (double)uint.MaxValue * 2 - 1;
        }
    }
}
