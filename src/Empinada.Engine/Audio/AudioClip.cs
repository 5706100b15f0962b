namespace Empinada.Engine.Audio;

/// <summary>A mono sound held in memory as samples from −1 to 1.</summary>
public sealed class AudioClip
{
    /// <summary>A clip from samples at a sample rate.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        if (samples.Length == 0)
            throw new ArgumentException("A clip needs at least one sample.", nameof(samples));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>The samples.</summary>
    public float[] Samples { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>The clip as a 16-bit mono WAV file.</summary>
    public byte[] ToWav()
    {
        var (bytes, w) = WavFile.Start(SampleRate, 1, Samples.Length);
        using var _ = w;
        foreach (var s in Samples)
            w.Write((short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f));
        return bytes;
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
