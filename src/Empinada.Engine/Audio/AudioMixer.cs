namespace Empinada.Engine.Audio;

/// <summary>The world's audio mixer; its exposed parameter "Volume" is the master level in decibels (0 is full, −80 silent).</summary>
public sealed class AudioMixer
{
    /// <summary>The master volume parameter.</summary>
    public const string VolumeParameter = "Volume";

    /// <summary>The lowest level; at or below it the mix is silent.</summary>
    public const float MinDecibels = -80f;

    private readonly Dictionary<string, float> _params = new(StringComparer.Ordinal) { [VolumeParameter] = 0f };

    /// <summary>Sets an exposed parameter; false (and nothing set) for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_params.ContainsKey(name) || float.IsNaN(value))
            return false;
        _params[name] = Math.Clamp(value, MinDecibels, 20f);
        return true;
    }

    /// <summary>Reads an exposed parameter.</summary>
    public bool GetFloat(string name, out float value) => _params.TryGetValue(name, out value);

    /// <summary>The master level as a linear gain.</summary>
    public float MasterGain => DecibelsToGain(_params[VolumeParameter]);

    /// <summary>Decibels to a linear gain; −80 dB and below is 0.</summary>
    public static float DecibelsToGain(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);
}
