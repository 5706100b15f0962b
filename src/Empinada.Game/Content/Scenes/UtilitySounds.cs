using Empinada.Engine.Audio;

namespace Empinada.Game.Content.Scenes;

/// <summary>The small sounds of the scenes' props and buttons, made from tones and noise so the game ships no sound files.</summary>
public static class UtilitySounds
{
    private const int Rate = SoundSynth.SampleRate;

    /// <summary>A soft four-chord loop for the menu's music button.</summary>
    public static AudioClip MenuTune()
    {
        float[][] chords = [[220f, 277.2f, 329.6f], [196f, 246.9f, 293.7f], [174.6f, 220f, 261.6f], [196f, 246.9f, 293.7f]];
        const float beat = 1.2f;
        var samples = new float[(int)(Rate * beat * chords.Length)];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)Rate;
            int c = Math.Min(chords.Length - 1, (int)(t / beat));
            float local = t - c * beat;
            float envelope = MathF.Min(1f, local * 8f) * MathF.Exp(-local * 1.2f);
            float v = 0f;
            foreach (float hz in chords[c])
                v += MathF.Sin(2f * MathF.PI * hz * t);
            samples[i] = 0.18f * envelope * v;
        }
        return new AudioClip("musica menu", samples);
    }

    /// <summary>A two-note chime, played once as a bike rides up.</summary>
    public static AudioClip Chime() => Notes("sino", [(880f, 0.25f), (1318.5f, 0.6f)]);

    /// <summary>A short bright jingle that loops while someone is near.</summary>
    public static AudioClip Jingle() => Notes("vinheta", [(659.3f, 0.18f), (784f, 0.18f), (987.8f, 0.18f), (784f, 0.18f), (0f, 0.5f)]);

    /// <summary>A dull thud with a burst of noise: something landing on the ground.</summary>
    public static AudioClip Thud() => Shaped("baque", 0.35f, t => (MathF.Sin(2f * MathF.PI * 70f * t) * 0.8f + Noise(t) * 0.3f) * MathF.Exp(-t * 14f));

    /// <summary>A soft knock: something coming to rest.</summary>
    public static AudioClip Knock() => Shaped("toque", 0.2f, t => MathF.Sin(2f * MathF.PI * 180f * t) * MathF.Exp(-t * 30f) * 0.6f);

    /// <summary>A soft motor hum, looped while the photo camera climbs or sinks.</summary>
    public static AudioClip Hum() => Shaped("zumbido", 1f, t => 0.15f * (MathF.Sin(2f * MathF.PI * 120f * t) + 0.5f * MathF.Sin(2f * MathF.PI * 240f * t)));

    /// <summary>A camera shutter's click.</summary>
    public static AudioClip Shutter() => Shaped("obturador", 0.12f, t => Noise(t) * MathF.Exp(-t * 60f) * 0.8f);

    private static AudioClip Notes(string name, (float Hz, float Seconds)[] notes)
    {
        var all = new List<float>();
        foreach (var (hz, seconds) in notes)
        {
            int n = (int)(Rate * seconds);
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                all.Add(hz <= 0f ? 0f : 0.4f * MathF.Sin(2f * MathF.PI * hz * t) * MathF.Exp(-t * 5f) * MathF.Min(1f, t * 200f));
            }
        }
        return new AudioClip(name, [.. all]);
    }

    private static AudioClip Shaped(string name, float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(Rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = Math.Clamp(wave(i / (float)Rate), -1f, 1f);
        return new AudioClip(name, samples);
    }

    // A fixed hash rather than a random source: the same sound every run, and nothing drawn from the world's numbers.
    private static float Noise(float t)
    {
        uint x = (uint)(t * Rate) * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
        return ((x >> 22) ^ x) / (float)uint.MaxValue * 2f - 1f;
    }
}
