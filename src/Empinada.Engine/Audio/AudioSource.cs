using System.Numerics;
using Empinada.Engine.Core;

namespace Empinada.Engine.Audio;

/// <summary>Plays a clip from its object: play from the start, pause, stop, loop, pitch and volume, optionally placed in 3D.</summary>
public sealed class AudioSource : Component
{
    private readonly List<(AudioClip Clip, IAudioVoice Voice, float Volume, float Left)> _oneShots = [];
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private bool _paused;

    /// <summary>The clip; changing it stops the old one.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
                return;
            Stop();
            DropVoice();
            _clip = value;
        }
    }

    /// <summary>Whether the clip starts over at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Playback speed and pitch; 1 is normal, 2 an octave up.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Loudness, 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>0 for flat (heard the same anywhere), 1 for fully placed in the world.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Within this distance a 3D source plays at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a 3D source gets no quieter.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>Starts playing when the component is created.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True while playing (not paused, not stopped, not past the end of a clip that does not loop).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The playback position in seconds of the clip.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>The gain last handed to the backend (volume, mixer, distance).</summary>
    public float EffectiveGain { get; private set; }

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled)
            return;
        var voice = EnsureVoice();
        PlaybackTime = 0f;
        IsPlaying = true;
        _paused = false;
        Push();
        voice.Play(Loop);
    }

    /// <summary>Holds the playback; <see cref="UnPause"/> or <see cref="Play"/> carries on.</summary>
    public void Pause()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        _paused = true;
        _voice?.Pause();
    }

    /// <summary>Carries on after <see cref="Pause"/>.</summary>
    public void UnPause()
    {
        if (!_paused || _voice == null)
            return;
        _paused = false;
        IsPlaying = true;
        _voice.Resume();
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        bool was = IsPlaying || _paused;
        IsPlaying = false;
        _paused = false;
        PlaybackTime = 0f;
        if (was)
            _voice?.Stop();
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's pitch.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled)
            return;
        var voice = AudioSystem.For(World).Backend.CreateVoice(clip);
        _oneShots.Add((clip, voice, volumeScale, clip.Length));
        Push();
        voice.Play(false);
    }

    /// <inheritdoc />
    protected override void OnEnabled()
    {
        AudioSystem.For(World).Register(this);
        if (PlayOnAwake)
            Play();
    }

    /// <inheritdoc />
    protected override void OnDisabled()
    {
        Stop();
        StopOneShots();
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        Stop();
        StopOneShots();
        DropVoice();
        World.GetSystem<AudioSystem>()?.Unregister(this);
    }

    internal void Advance(float dt, float master, Vector3 listener, Vector3 right)
    {
        float gain = Mute ? 0f : Math.Clamp(Volume, 0f, 1f) * master;
        float pan = 0f;
        if (SpatialBlend > 0f)
        {
            var d = Transform.Position - listener;
            float dist = d.Length();
            float att = MinDistance / Math.Clamp(dist, MathF.Max(MinDistance, 1e-3f), MathF.Max(MinDistance, MaxDistance));
            float blend = Math.Clamp(SpatialBlend, 0f, 1f);
            gain *= 1f + (att - 1f) * blend;
            if (dist > 1e-4f)
                pan = Vector3.Dot(d / dist, right) * blend;
        }
        EffectiveGain = gain;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            o.Left -= dt * MathF.Max(0f, Pitch);
            if (o.Left <= 0f)
            {
                o.Voice.Dispose();
                _oneShots.RemoveAt(i);
                continue;
            }
            o.Voice.Set(Pitch, gain * o.Volume, pan);
            _oneShots[i] = o;
        }
        if (!IsPlaying || _clip == null || _voice == null)
            return;
        PlaybackTime += dt * MathF.Max(0f, Pitch);
        if (PlaybackTime >= _clip.Length)
        {
            if (Loop)
            {
                PlaybackTime %= _clip.Length;
            }
            else
            {
                Stop();
                return;
            }
        }
        _voice.Set(Pitch, gain, pan);
    }

    internal void Rebind()
    {
        if (_clip == null || (!IsPlaying && !_paused))
            return;
        var voice = EnsureVoice();
        Push();
        voice.Play(Loop);
        if (_paused)
            voice.Pause();
    }

    internal void DropVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private IAudioVoice EnsureVoice()
    {
        if (_voice != null)
            return _voice;
        var system = AudioSystem.For(World);
        system.Register(this);
        _voice = system.Backend.CreateVoice(_clip!);
        return _voice;
    }

    private void Push()
    {
        var (pos, right) = AudioSystem.For(World).Listener();
        Advance(0f, AudioSystem.For(World).Mixer.MasterGain, pos, right);
    }

    private void StopOneShots()
    {
        foreach (var o in _oneShots)
        {
            o.Voice.Stop();
            o.Voice.Dispose();
        }
        _oneShots.Clear();
    }
}
