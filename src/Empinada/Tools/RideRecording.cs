using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using WorldAudio = Empinada.Engine.Audio.AudioSystem;

namespace Empinada.Tools;

/// <summary>Routes a headless ride's sound through the recording backend and writes what the listener heard as a stereo WAV.</summary>
internal sealed class RideRecording
{
    private readonly AudioMixdown _mix;
    private bool _recording;

    // Half the synthesis rate keeps a ride's file small; the engine's tones lie far below its top.
    private RideRecording(RecordingAudioBackend backend) => _mix = new AudioMixdown(backend, SoundSynth.SampleRate / 2);

    public static RideRecording Start(World world)
    {
        var backend = new RecordingAudioBackend();
        WorldAudio.For(world).Backend = backend;
        return new RideRecording(backend);
    }

    /// <summary>Starts the recording: the wait for the bike to appear is left out.</summary>
    public void Begin() => _recording = true;

    public void Advance(float seconds)
    {
        if (_recording)
            _mix.Advance(seconds);
    }

    public void Save(string path)
    {
        File.WriteAllBytes(path, _mix.ToWav());
        Console.Error.WriteLine($"Recorded {_mix.Seconds:F1} s of the ride's sound to {path}.");
    }
}
