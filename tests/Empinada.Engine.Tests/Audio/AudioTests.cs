/*
 * These tests follow audio sources from Play to the voices and events of a RecordingAudioBackend,
 * so no sound device is involved. Setup gives a world with that backend installed; tests then add
 * sources, advance the world in small fixed steps and read what was recorded. Playback time moves
 * with world steps, so clip lengths and step counts are chosen together. The last two tests build
 * the world themselves, because they concern a backend that arrives late or makes no sound.
 */
using System.Numerics;
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Rendering;

namespace Empinada.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// The backend is installed before any source exists, so the recording starts with the first
    /// Play. The caller owns the world and disposes of it.
    /// </summary>
    private static (World World, RecordingAudioBackend Backend) Setup()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var backend = new RecordingAudioBackend();
        AudioSystem.For(world).Backend = backend;
        return (world, backend);
    }

    /// <summary>
    /// At 1000 samples a second the array length is the duration in milliseconds. The samples are
    /// all zero, as only timing and events matter here.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "clip") => new(name, new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void AClipPlaysToItsEndFasterAtAHigherPitchAndLoopsWhenAsked()
    {
        var (world, backend) = Setup();
        using var _ = world;
        var src = world.CreateObject("s").AddComponent(new AudioSource { Clip = Clip(1f), Pitch = 2f, Volume = 0.5f });
        src.Play();
        Assert.True(src.IsPlaying);
        // At pitch 2 the 1 s clip lasts 0.5 s. After 24 steps 0.48 s have passed and it still
        // plays; the 25th step reaches the end.
        for (int i = 0; i < 24; i++)
            world.Step(0.02f);
        Assert.True(src.IsPlaying);
        world.Step(0.02f);
        Assert.False(src.IsPlaying);
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Stop], backend.Events.Select(e => e.Kind));
        Assert.Equal(new AudioEvent("clip", AudioEventKind.Play, 2f, 0.5f, false), backend.Events[0]);

        src.Loop = true;
        src.Play();
        // Two seconds cover the clip four times over at this pitch, so a source that failed to
        // loop would have stopped.
        for (int i = 0; i < 100; i++)
            world.Step(0.02f);
        Assert.True(src.IsPlaying);
        Assert.True(backend.Events[^1] is { Kind: AudioEventKind.Play, Loop: true });
    }

    [Fact]
    public void PauseResumeAndStopAreRecordedAndPausingHoldsThePosition()
    {
        var (world, backend) = Setup();
        using var _ = world;
        var src = world.CreateObject("s").AddComponent(new AudioSource { Clip = Clip(2f, "idle") });
        src.Play();
        world.Step(0.5f);
        src.Pause();
        float at = src.PlaybackTime;
        // The world moves on while the source is paused, yet its position must not.
        world.Step(0.2f);
        Assert.Equal(at, src.PlaybackTime);
        Assert.False(src.IsPlaying);
        src.UnPause();
        Assert.True(src.IsPlaying);
        src.Stop();
        // Stop rewinds to the start, unlike Pause.
        Assert.Equal(0f, src.PlaybackTime);
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.Resume, AudioEventKind.Stop], backend.Events.Select(e => e.Kind));
    }

    /// <summary>
    /// Gain is 10^(dB/20), so -20 dB gives 0.1. By that formula -80 dB would be 0.0001, which is 0
    /// at the three decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void TheMixerVolumeIsInDecibels(float db, float gain)
    {
        var (world, backend) = Setup();
        using var _ = world;
        var mixer = AudioSystem.For(world).Mixer;
        Assert.True(mixer.SetFloat(AudioMixer.VolumeParameter, db));
        var src = world.CreateObject("s").AddComponent(new AudioSource { Clip = Clip(5f), Loop = true });
        src.Play();
        // The gain is read from the voice after a step, once the mixer's level has been passed on
        // to it.
        world.Step(0.02f);
        Assert.Equal(gain, backend.Voices.Single().Gain, 3);
        // A parameter the mixer does not know is refused with false, not an exception.
        Assert.False(mixer.SetFloat("Music", 0f));
    }

    [Fact]
    public void A3dSourceIsQuieterFarFromTheListenerAndPannedToItsSide()
    {
        var (world, backend) = Setup();
        using var _ = world;
        var cam = world.CreateObject("cam");
        // The tag makes this the main camera, which serves as the listener. It stands at the
        // origin, so the sources are 1 m ahead and 20 m to the right.
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        var near = world.CreateObject("near", new Vector3(0, 0, 1)).AddComponent(new AudioSource { Clip = Clip(5f, "near"), SpatialBlend = 1f, Loop = true });
        var right = world.CreateObject("right", new Vector3(20, 0, 0)).AddComponent(new AudioSource { Clip = Clip(5f, "right"), SpatialBlend = 1f, Loop = true });
        near.Play();
        right.Play();
        world.Step(0.02f);
        var vNear = backend.Voices.Single(v => v.Clip.Name == "near");
        var vRight = backend.Voices.Single(v => v.Clip.Name == "right");
        Assert.Equal(1f, vNear.Gain, 3);
        // Gain falls with the inverse of distance: 1/20 is 0.05.
        Assert.Equal(0.05f, vRight.Gain, 3);
        Assert.Equal(1f, vRight.Pan, 3);
        Assert.Equal(0f, vNear.Pan, 3);
    }

    [Fact]
    public void OneShotsPlayOverTheClipAndAreReleasedAtTheirEnd()
    {
        var (world, backend) = Setup();
        using var _ = world;
        var src = world.CreateObject("s").AddComponent(new AudioSource { Clip = Clip(5f, "loop"), Loop = true });
        src.Play();
        src.PlayOneShot(Clip(0.1f, "click"));
        Assert.Equal(2, backend.Voices.Count);
        // Ten steps make 0.2 s, past the 0.1 s click but well inside the 5 s loop.
        for (int i = 0; i < 10; i++)
            world.Step(0.02f);
        Assert.True(backend.Voices.Single(v => v.Clip.Name == "click").Disposed);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void DestroyingOrDisablingTheSourceStopsIt()
    {
        var (world, backend) = Setup();
        using var _ = world;
        var obj = world.CreateObject("s");
        var src = obj.AddComponent(new AudioSource { Clip = Clip(5f), Loop = true });
        src.Play();
        obj.SetActive(false);
        // Deactivating the object stops the source at once, with no step needed.
        Assert.False(src.IsPlaying);
        obj.SetActive(true);
        src.Play();
        world.Destroy(obj);
        // The step lets the destruction take effect before the recording is checked.
        world.Step(0.02f);
        Assert.Equal(AudioEventKind.Stop, backend.Events[^1].Kind);
        Assert.True(backend.Voices[0].Disposed);
    }

    [Fact]
    public void SourcesAlreadyPlayingCarryOnWhenTheHostBringsADevice()
    {
        using var world = new World();
        // PlayOnAwake starts the source before the recording backend exists.
        var src = world.CreateObject("s").AddComponent(new AudioSource { Clip = Clip(5f, "engine"), Loop = true, PlayOnAwake = true });
        Assert.True(src.IsPlaying);
        var backend = new RecordingAudioBackend();
        AudioSystem.For(world).Backend = backend;
        // Installing the backend must replay the running source to it as one Play event with its
        // current settings, without another call to Play.
        Assert.Equal(new AudioEvent("engine", AudioEventKind.Play, 1f, 1f, true), backend.Events.Single());
        world.Step(0.02f);
        Assert.True(backend.Voices.Single().Playing);
    }

    [Fact]
    public void WithoutADeviceTheGameSaysSoOnceAndPlaysSilently()
    {
        var sink = new MemoryLogSink();
        var log = new Logger(sink);
        using var world = new World(new WorldOptions { Log = log });
        AudioSystem.For(world).Backend = new SilentAudioBackend(log, "no card");
        var src = world.CreateObject("s").AddComponent(new AudioSource { Clip = Clip(0.05f) });
        src.Play();
        // Five steps make 0.1 s, twice the clip's length: playback must still run to its end with
        // no device.
        for (int i = 0; i < 5; i++)
            world.Step(0.02f);
        Assert.False(src.IsPlaying);
        Assert.Single(sink.Entries, e => e.Message.Contains("without sound"));
    }
}
