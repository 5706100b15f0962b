using Empinada.Engine.Core;

namespace Empinada.Engine.Audio;

/// <summary>Sound output: the desktop's audio device, silence, or a recorder for tests.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>A voice that plays one clip.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Called once per frame after the voices were updated.</summary>
    void Update();
}

/// <summary>One playing clip in a backend.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Plays from the start.</summary>
    void Play(bool loop);

    /// <summary>Holds the playback where it is.</summary>
    void Pause();

    /// <summary>Carries on after a pause.</summary>
    void Resume();

    /// <summary>Stops and rewinds.</summary>
    void Stop();

    /// <summary>Sets pitch (speed) 1 for normal, gain 0 to 1 and pan −1 (left) to 1 (right).</summary>
    void Set(float pitch, float gain, float pan);
}

/// <summary>A backend without a device: everything plays in silence.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>A silent backend; when given a log it says once that the game runs without sound.</summary>
    public SilentAudioBackend(Logger? log = null, string? reason = null)
    {
        if (log != null)
            log.Warning($"No audio device{(reason == null ? "" : $" ({reason})")}: the game runs without sound.");
    }

    /// <inheritdoc />
    public IAudioVoice CreateVoice(AudioClip clip) => new Voice();

    /// <inheritdoc />
    public void Update() { }

    /// <inheritdoc />
    public void Dispose() { }

    private sealed class Voice : IAudioVoice
    {
        public void Play(bool loop) { }
        public void Pause() { }
        public void Resume() { }
        public void Stop() { }
        public void Set(float pitch, float gain, float pan) { }
        public void Dispose() { }
    }
}
