/*
 * Plays audio clips as voices by wrapping each clip's WAV bytes in a raylib music stream, one
 * stream per voice. CreateVoice copies a clip into native memory on first use, and later voices of
 * that clip read the same copy. Update has to be called regularly, because a music stream refills
 * its buffers only when it is updated. Dispose unloads the voices before it frees the memory they
 * read from, and closes the audio device last.
 */
using System.Runtime.InteropServices;
using Empinada.Engine.Audio;
using Raylib_cs;

namespace Empinada.Engine.Desktop;

/// <summary>Plays voices on the audio device as in-memory WAV streams, which loop without gaps and change pitch freely.</summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Keyed by reference, so two clips with equal contents still get a buffer each.
    /// </summary>
    private readonly Dictionary<AudioClip, (nint Data, int Length)> _wavs = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = [];

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!_wavs.TryGetValue(clip, out var wav))
        {
            var bytes = clip.ToWav();
            // The stream reads from this memory while it plays, so it stays until the backend closes.
            var p = (nint)NativeMemory.Alloc((nuint)bytes.Length);
            bytes.CopyTo(new Span<byte>((void*)p, bytes.Length));
            wav = (p, bytes.Length);
            _wavs[clip] = wav;
        }
        Music music;
        // The extension tells raylib which decoder to use, and is read as a zero-terminated C
        // string.
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)wav.Data, wav.Length);
        var v = new Voice(this, music);
        _voices.Add(v);
        return v;
    }

    public void Update()
    {
        foreach (var v in _voices)
            v.Update();
    }

    public void Dispose()
    {
        // Walks a copy, because each voice removes itself from the list as it is disposed.
        foreach (var v in _voices.ToArray())
            v.Dispose();
        foreach (var (p, _) in _wavs.Values)
            NativeMemory.Free((void*)p);
        _wavs.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(RaylibAudioBackend owner, Music music) : IAudioVoice
    {
        private Music _music = music;
        /// <summary>
        /// Stays true after an unlooped clip has run out; only Pause and Stop clear it.
        /// </summary>
        private bool _playing;
        private bool _disposed;

        public void Play(bool loop)
        {
            if (_disposed)
                return;
            _music.Looping = loop;
            // Stopping rewinds the stream, so Play starts from the beginning even if the voice was
            // already playing.
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
            _playing = true;
        }

        public void Pause()
        {
            if (_disposed)
                return;
            Raylib.PauseMusicStream(_music);
            _playing = false;
        }

        public void Resume()
        {
            if (_disposed)
                return;
            Raylib.ResumeMusicStream(_music);
            _playing = true;
        }

        public void Stop()
        {
            if (_disposed)
                return;
            Raylib.StopMusicStream(_music);
            _playing = false;
        }

        public void Set(float pitch, float gain, float pan)
        {
            if (_disposed)
                return;
            Raylib.SetMusicPitch(_music, Math.Clamp(pitch, 0.05f, 8f));
            Raylib.SetMusicVolume(_music, Math.Clamp(gain, 0f, 1f));
            // The device pans 1 to the left and 0 to the right.
            Raylib.SetMusicPan(_music, 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f));
        }

        public void Update()
        {
            if (_playing && !_disposed)
                Raylib.UpdateMusicStream(_music);
        }

        public void Dispose()
        {
            if (_disposed)
                return;
            // Set before unloading, so a second Dispose or a late Play does nothing instead of
            // touching a freed stream.
            _disposed = true;
            Raylib.UnloadMusicStream(_music);
            owner._voices.Remove(this);
        }
    }
}
