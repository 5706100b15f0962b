namespace Empinada.Engine.Audio;

/// <summary>Mixes what a <see cref="RecordingAudioBackend"/> plays into stereo samples, frame by frame, as a device would hear it.</summary>
/// <remarks>Each voice is read at its pitch (linear interpolation), scaled by its gain and panned with equal power.</remarks>
public sealed class AudioMixdown(RecordingAudioBackend backend, int sampleRate = SoundSynth.SampleRate)
{
    private readonly Dictionary<RecordingAudioBackend.RecordedVoice, (int Starts, double Cursor)> _cursors = new(ReferenceEqualityComparer.Instance);
    private readonly List<float> _left = [];
    private readonly List<float> _right = [];
    private double _owed;

    /// <summary>Samples per second of the mix.</summary>
    public int SampleRate => sampleRate;

    /// <summary>The mixed length in seconds.</summary>
    public float Seconds => _left.Count / (float)sampleRate;

    /// <summary>The left channel so far.</summary>
    public IReadOnlyList<float> Left => _left;

    /// <summary>The right channel so far.</summary>
    public IReadOnlyList<float> Right => _right;

    /// <summary>Mixes the next <paramref name="seconds"/> of every voice that plays now.</summary>
    public void Advance(float seconds)
    {
        _owed += seconds * sampleRate;
        int n = (int)_owed;
        _owed -= n;
        int start = _left.Count;
        for (int i = 0; i < n; i++)
        {
            _left.Add(0f);
            _right.Add(0f);
        }
        foreach (var v in backend.Voices)
        {
            if (!_cursors.TryGetValue(v, out var c) || c.Starts != v.Starts)
                c = (v.Starts, 0d);
            if (!v.Playing || v.Disposed)
            {
                _cursors[v] = c;
                continue;
            }
            var clip = v.Clip.Samples;
            double step = Math.Max(0f, v.Pitch) * v.Clip.SampleRate / sampleRate;
            float pan = Math.Clamp(v.Pan, -1f, 1f);
            float angle = (pan + 1f) * MathF.PI / 4f;
            float gl = MathF.Cos(angle) * v.Gain, gr = MathF.Sin(angle) * v.Gain;
            double cur = c.Cursor;
            for (int i = 0; i < n; i++)
            {
                if (cur >= clip.Length)
                {
                    if (!v.Loop)
                        break;
                    cur %= clip.Length;
                }
                int a = (int)cur;
                float f = (float)(cur - a);
                float s = clip[a] + (clip[(a + 1) % clip.Length] - clip[a]) * f;
                _left[start + i] += s * gl;
                _right[start + i] += s * gr;
                cur += step;
            }
            _cursors[v] = (c.Starts, cur);
        }
    }

    /// <summary>The mix so far as a 16-bit stereo WAV file; peaks beyond full scale are clipped.</summary>
    public byte[] ToWav()
    {
        int frames = _left.Count;
        var (bytes, w) = WavFile.Start(sampleRate, 2, frames);
        using var _ = w;
        for (int i = 0; i < frames; i++)
        {
            w.Write((short)MathF.Round(Math.Clamp(_left[i], -1f, 1f) * 32767f));
            w.Write((short)MathF.Round(Math.Clamp(_right[i], -1f, 1f) * 32767f));
        }
        return bytes;
    }
}
