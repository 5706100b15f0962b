namespace Empinada.Engine.Audio;

/// <summary>What happened to a voice.</summary>
public enum AudioEventKind
{
    /// <summary>Started from the beginning.</summary>
    Play,
    /// <summary>Paused.</summary>
    Pause,
    /// <summary>Resumed after a pause.</summary>
    Resume,
    /// <summary>Stopped.</summary>
    Stop,
}

/// <summary>One recorded voice event with the voice's pitch and gain at that moment.</summary>
public readonly record struct AudioEvent(string Clip, AudioEventKind Kind, float Pitch, float Gain, bool Loop);

/// <summary>A backend for tests that records what played, and the current state of every voice.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> _events = [];
    private readonly List<RecordedVoice> _voices = [];

    /// <summary>Every event in order.</summary>
    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Every voice created, in order.</summary>
    public IReadOnlyList<RecordedVoice> Voices => _voices;

    /// <inheritdoc />
    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var v = new RecordedVoice(this, clip);
        _voices.Add(v);
        return v;
    }

    /// <inheritdoc />
    public void Update() { }

    /// <inheritdoc />
    public void Dispose() { }

    internal void Record(AudioEvent e) => _events.Add(e);

    /// <summary>A voice of the recording backend.</summary>
    public sealed class RecordedVoice : IAudioVoice
    {
        private readonly RecordingAudioBackend _owner;

        internal RecordedVoice(RecordingAudioBackend owner, AudioClip clip)
        {
            _owner = owner;
            Clip = clip;
        }

        /// <summary>The clip.</summary>
        public AudioClip Clip { get; }

        /// <summary>True between play (or resume) and pause or stop.</summary>
        public bool Playing { get; private set; }

        /// <summary>Whether it was started looping.</summary>
        public bool Loop { get; private set; }

        /// <summary>The last pitch set.</summary>
        public float Pitch { get; private set; } = 1f;

        /// <summary>The last gain set.</summary>
        public float Gain { get; private set; } = 1f;

        /// <summary>The last pan set.</summary>
        public float Pan { get; private set; }

        /// <summary>True once disposed.</summary>
        public bool Disposed { get; private set; }

        /// <summary>How many times it was started from the beginning.</summary>
        public int Starts { get; private set; }

        /// <inheritdoc />
        public void Play(bool loop)
        {
            Loop = loop;
            Playing = true;
            Starts++;
            Add(AudioEventKind.Play);
        }

        /// <inheritdoc />
        public void Pause()
        {
            Playing = false;
            Add(AudioEventKind.Pause);
        }

        /// <inheritdoc />
        public void Resume()
        {
            Playing = true;
            Add(AudioEventKind.Resume);
        }

        /// <inheritdoc />
        public void Stop()
        {
            Playing = false;
            Add(AudioEventKind.Stop);
        }

        /// <inheritdoc />
        public void Set(float pitch, float gain, float pan)
        {
            Pitch = pitch;
            Gain = gain;
            Pan = pan;
        }

        /// <inheritdoc />
        public void Dispose() => Disposed = true;

        private void Add(AudioEventKind kind) => _owner.Record(new AudioEvent(Clip.Name, kind, Pitch, Gain, Loop));
    }
}
