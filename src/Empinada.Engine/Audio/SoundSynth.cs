namespace Empinada.Engine.Audio;

/// <summary>Makes the game's sounds in code, so it ships no sound files: engine loops, revs, a cut, sirens, sparks and clicks.</summary>
/// <remarks>Loops hold a whole number of waveform cycles, so they repeat without a click. The same arguments give the same samples.</remarks>
public static class SoundSynth
{
    /// <summary>The sample rate of every synthesised clip.</summary>
    public const int SampleRate = 44100;

    /// <summary>A running engine at a steady firing rate; raise the source's pitch with the revs.</summary>
    public static AudioClip EngineLoop(float firingHz = 45f, float seconds = 1f, int seed = 1)
    {
        int cycles = Math.Max(1, (int)MathF.Round(firingHz * seconds));
        int n = (int)MathF.Round(cycles * SampleRate / firingHz);
        var s = new float[n];
        var rng = new Random(seed);
        for (int i = 0; i < n; i++)
        {
            // Phase in whole cycles over the loop, so the end meets the start.
            double ph = (double)i * cycles / n;
            s[i] = Firing(ph) + 0.08f * ((float)rng.NextDouble() * 2 - 1) * Envelope(ph);
        }
        return new AudioClip("engine loop", Normalise(s), SampleRate);
    }

    /// <summary>A slow, uneven idle.</summary>
    public static AudioClip Idle(float firingHz = 22f, float seconds = 2f, int seed = 2)
    {
        int cycles = Math.Max(2, (int)MathF.Round(firingHz * seconds));
        int n = (int)MathF.Round(cycles * SampleRate / firingHz);
        var s = new float[n];
        var rng = new Random(seed);
        var strength = new float[cycles];
        for (int c = 0; c < cycles; c++)
            strength[c] = 0.7f + 0.3f * (float)rng.NextDouble();
        for (int i = 0; i < n; i++)
        {
            double ph = (double)i * cycles / n;
            s[i] = strength[(int)ph % cycles] * Firing(ph) + 0.05f * ((float)rng.NextDouble() * 2 - 1);
        }
        return new AudioClip("idle", Normalise(s), SampleRate);
    }

    /// <summary>A one-shot rev from <paramref name="fromHz"/> to <paramref name="toHz"/> firing rate; swap them to rev down.</summary>
    public static AudioClip Rev(float fromHz, float toHz, float seconds = 1.2f, int seed = 3)
    {
        int n = Math.Max(1, (int)(seconds * SampleRate));
        var s = new float[n];
        var rng = new Random(seed);
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float eased = t * t * (3 - 2 * t);
            ph += (fromHz + (toHz - fromHz) * eased) / SampleRate;
            float fade = MathF.Min(1f, MathF.Min(t * 20f, (1 - t) * 8f));
            s[i] = fade * (Firing(ph) + 0.08f * ((float)rng.NextDouble() * 2 - 1));
        }
        return new AudioClip(toHz >= fromHz ? "rev up" : "rev down", Normalise(s), SampleRate);
    }

    /// <summary>A rising rev (one-shot).</summary>
    public static AudioClip RevUp() => Rev(30f, 110f);

    /// <summary>A falling rev (one-shot).</summary>
    public static AudioClip RevDown() => Rev(110f, 30f);

    /// <summary>An ignition cut: the engine stutters and pops for a moment (one-shot).</summary>
    public static AudioClip Cut(float firingHz = 90f, float seconds = 0.35f, int seed = 4)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        var rng = new Random(seed);
        int gate = SampleRate / 30;
        for (int i = 0; i < n; i++)
        {
            double ph = (double)i * firingHz / SampleRate;
            bool firing = i / gate % 2 == 0;
            float pop = i % gate < 200 && !firing ? (float)(rng.NextDouble() * 2 - 1) * (1 - (i % gate) / 200f) : 0f;
            float fade = 1f - i / (float)n;
            s[i] = fade * ((firing ? Firing(ph) : 0f) + 1.2f * pop);
        }
        return new AudioClip("cut", Normalise(s), SampleRate);
    }

    /// <summary>A siren that wails between two tones over <paramref name="periodSeconds"/> (looping); a short period gives a yelp.</summary>
    public static AudioClip SirenWail(float lowHz = 650f, float highHz = 1500f, float periodSeconds = 3f)
    {
        int n = (int)MathF.Round(periodSeconds * SampleRate);
        var inc = new double[n];
        double total = 0;
        for (int i = 0; i < n; i++)
        {
            double m = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n);
            inc[i] = (lowHz + (highHz - lowHz) * m) / SampleRate;
            total += inc[i];
        }
        // Stretch the tone slightly so the loop holds whole cycles.
        double k = Math.Max(1, Math.Round(total)) / total;
        var s = new float[n];
        double ph = 0;
        for (int i = 0; i < n; i++)
        {
            s[i] = (float)Math.Tanh(2.5 * Math.Sin(2 * Math.PI * ph));
            ph += inc[i] * k;
        }
        return new AudioClip(periodSeconds < 1f ? "siren yelp" : "siren wail", Normalise(s), SampleRate);
    }

    /// <summary>Sparks scraping on the road: random crackles (looping).</summary>
    public static AudioClip SparkCrackle(float seconds = 1f, float cracklesPerSecond = 40f, int seed = 5)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        var rng = new Random(seed);
        int count = (int)(seconds * cracklesPerSecond);
        for (int c = 0; c < count; c++)
        {
            int at = rng.Next(n);
            int len = 150 + rng.Next(900);
            float amp = 0.4f + 0.6f * (float)rng.NextDouble();
            float prev = 0f;
            for (int j = 0; j < len; j++)
            {
                // High-passed noise with a fast decay: a bright crack.
                float white = (float)(rng.NextDouble() * 2 - 1);
                float hp = white - prev;
                prev = white;
                s[(at + j) % n] += amp * hp * MathF.Exp(-6f * j / len);
            }
        }
        return new AudioClip("spark crackle", Normalise(s), SampleRate);
    }

    /// <summary>A short interface click.</summary>
    public static AudioClip UiClick(float hz = 1800f)
    {
        int n = SampleRate * 40 / 1000;
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = MathF.Sin(MathF.Tau * hz * t) * MathF.Exp(-t * 140f) + (i < 30 ? 0.6f * (1 - i / 30f) : 0f);
        }
        return new AudioClip("ui click", Normalise(s), SampleRate);
    }

    // One firing stroke per cycle: a decaying pulse rich in harmonics.
    private static float Firing(double phase)
    {
        double p = phase - Math.Floor(phase);
        double body = Math.Exp(-p * 6) * Math.Sin(2 * Math.PI * p * 3);
        double low = Math.Sin(2 * Math.PI * phase) * 0.5 + Math.Sin(2 * Math.PI * phase * 2) * 0.25;
        return (float)(body * 0.8 + low);
    }

    private static float Envelope(double phase) => (float)Math.Exp(-(phase - Math.Floor(phase)) * 4);

    /// <summary>Scales samples in place so the loudest is at 0.9 of full scale.</summary>
    internal static float[] Normalise(float[] s)
    {
        float peak = 0f;
        foreach (var v in s)
            peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f)
        {
            float k = 0.9f / peak;
            for (int i = 0; i < s.Length; i++)
                s[i] *= k;
        }
        return s;
    }
}
