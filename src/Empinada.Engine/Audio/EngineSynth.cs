namespace Empinada.Engine.Audio;

/// <summary>The character of an engine's note: its firing rate at pitch 1, the shape of each firing pulse, its harmonics and its roughness.</summary>
/// <param name="FiringHz">Firing pulses per second at pitch 1.</param>
/// <param name="Decay">How fast each pulse dies within its cycle; high values give a sharp knock, low a soft hum.</param>
/// <param name="Formant">Ringing cycles inside one pulse (the exhaust's resonance, in multiples of the firing rate).</param>
/// <param name="Harmonics">Amplitudes of the firing rate's harmonics 1, 2, 3 …, laid under the pulses.</param>
/// <param name="Noise">Intake and exhaust hiss, 0 to 1, shaped by each pulse.</param>
/// <param name="Uneven">How much the strength of each pulse varies, 0 to 1 (a lumpy single, a smooth four).</param>
public sealed record EngineTone(float FiringHz, float Decay, float Formant, float[] Harmonics, float Noise, float Uneven)
{
    /// <summary>One firing cycle's pulse and harmonics, <paramref name="points"/> samples over the cycle; every term repeats
    /// each cycle, so a clip reads the cycle from this table instead of working it out per sample.</summary>
    internal float[] Cycle(int points)
    {
        var table = new float[points + 1];
        for (int i = 0; i <= points; i++)
        {
            double p = (double)i / points;
            double pulse = Math.Exp(-p * Decay) * Math.Sin(2 * Math.PI * p * Formant);
            double tone = 0;
            for (int h = 0; h < Harmonics.Length; h++)
                tone += Harmonics[h] * Math.Sin(2 * Math.PI * p * (h + 1));
            table[i] = (float)(pulse + tone);
        }
        return table;
    }

    /// <summary>The hiss's envelope over one cycle, as <see cref="Cycle"/> lays it out.</summary>
    internal float[] HissEnvelope(int points)
    {
        var table = new float[points + 1];
        for (int i = 0; i <= points; i++)
            table[i] = (float)Math.Exp(-(double)i / points * Decay);
        return table;
    }
}

/// <summary>Engine sounds made from an <see cref="EngineTone"/>: a steady loop, a rising or falling sweep and a rev-limiter cut.</summary>
/// <remarks>Loops hold whole firing cycles, so they repeat without a click. The same arguments give the same samples.</remarks>
public static class EngineSynth
{
    private const int CyclePoints = 2048;

    // Reads a tone's cycle tables at a phase in firing cycles.
    private readonly struct Reader(EngineTone tone)
    {
        private readonly float[] _cycle = tone.Cycle(CyclePoints);
        private readonly float[] _hiss = tone.HissEnvelope(CyclePoints);
        private readonly float _noise = tone.Noise;

        public float Sample(double phase, float strength, float noise)
        {
            double p = (phase - Math.Floor(phase)) * CyclePoints;
            int i = (int)p;
            float f = (float)(p - i);
            float body = _cycle[i] + (_cycle[i + 1] - _cycle[i]) * f;
            float env = _hiss[i] + (_hiss[i + 1] - _hiss[i]) * f;
            return strength * body + _noise * noise * env;
        }
    }

    /// <summary>The engine held at <paramref name="rate"/> times its firing rate, looping.</summary>
    public static AudioClip Loop(EngineTone tone, float rate = 1f, float seconds = 1f, int seed = 11, string name = "engine loop")
    {
        double hz = tone.FiringHz * rate;
        int cycles = Math.Max(2, (int)Math.Round(hz * seconds));
        int n = (int)Math.Round(cycles * SoundSynth.SampleRate / hz);
        var strength = Strengths(tone, cycles, seed);
        var rng = new Random(seed);
        var read = new Reader(tone);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double ph = (double)i * cycles / n;
            s[i] = read.Sample(ph, strength[(int)ph % cycles], Noise(rng));
        }
        return new AudioClip(name, SoundSynth.Normalise(s), SoundSynth.SampleRate);
    }

    /// <summary>The engine sweeping from <paramref name="fromRate"/> to <paramref name="toRate"/> times its firing rate (one-shot).</summary>
    public static AudioClip Sweep(EngineTone tone, float fromRate, float toRate, float seconds, int seed = 12, string? name = null)
    {
        int n = Math.Max(1, (int)(seconds * SoundSynth.SampleRate));
        var rng = new Random(seed);
        var strength = Strengths(tone, (int)(tone.FiringHz * Math.Max(fromRate, toRate) * seconds) + 2, seed);
        var read = new Reader(tone);
        var s = new float[n];
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // Quick at first and slowing toward the end, as revs climb or fall off.
            float eased = 1f - (1f - t) * (1f - t);
            ph += tone.FiringHz * (fromRate + (toRate - fromRate) * eased) / SoundSynth.SampleRate;
            float fade = MathF.Min(1f, MathF.Min(t * 40f, (1f - t) * 10f));
            s[i] = fade * read.Sample(ph, strength[(int)ph % strength.Length], Noise(rng));
        }
        return new AudioClip(name ?? (toRate >= fromRate ? "engine rise" : "engine fall"), SoundSynth.Normalise(s), SoundSynth.SampleRate);
    }

    /// <summary>The engine bouncing off its limiter at <paramref name="rate"/> times its firing rate: bursts of firing cut
    /// <paramref name="cutsPerSecond"/> times a second with a pop of unburnt fuel in each gap (looping).</summary>
    public static AudioClip LimiterCut(EngineTone tone, float rate = 3f, float cutsPerSecond = 12f, float seconds = 1f, int seed = 13)
    {
        int cuts = Math.Max(1, (int)Math.Round(cutsPerSecond * seconds));
        int gate = (int)Math.Round(SoundSynth.SampleRate / cutsPerSecond);
        int n = cuts * gate;
        var rng = new Random(seed);
        var s = new float[n];
        double hz = tone.FiringHz * rate;
        var read = new Reader(tone);
        for (int i = 0; i < n; i++)
        {
            int inGate = i % gate;
            bool firing = inGate < gate * 0.6;
            double ph = (double)i * hz / SoundSynth.SampleRate;
            float v = firing ? read.Sample(ph, 1f, Noise(rng)) : 0f;
            int sinceCut = inGate - (int)(gate * 0.6);
            if (sinceCut >= 0 && sinceCut < 400)
                v += 1.4f * Noise(rng) * (1f - sinceCut / 400f);
            s[i] = v;
        }
        return new AudioClip("limiter cut", SoundSynth.Normalise(s), SoundSynth.SampleRate);
    }

    private static float[] Strengths(EngineTone tone, int cycles, int seed)
    {
        var rng = new Random(seed * 7 + 1);
        var strength = new float[Math.Max(1, cycles)];
        for (int c = 0; c < strength.Length; c++)
            strength[c] = 1f - tone.Uneven * (float)rng.NextDouble();
        return strength;
    }

    private static float Noise(Random rng) => (float)(rng.NextDouble() * 2 - 1);
}
