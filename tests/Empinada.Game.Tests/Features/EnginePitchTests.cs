/*
 * Checks the pitch and volume that MotoSound gives the engine's AudioSource. Two tests call Step
 * directly with chosen gear, ratio, speed, throttle and airborne values, so the expected pitch can
 * be worked out by hand from the straight Rpm curve. The last one rides a real bike and reads the
 * pitch that reaches a recording audio backend. Note builds the pair under test, and its flow
 * decides how far one Step moves towards the target: the share is frame time × flow.
 */
using Empinada.Engine.Audio;
using Empinada.Engine.Core;
using Empinada.Engine.Mathematics;
using Empinada.Game.Sound;
using Empinada.Game.Tests.Bike;
using WorldAudio = Empinada.Engine.Audio.AudioSystem;

namespace Empinada.Game.Tests.Features;

public sealed class EnginePitchTests
{
    /// <summary>
    /// Rises 0.4 per unit, so expected values are easy to derive: gear 2 at ratio 0.5 reads the
    /// curve at 0.7, which gives 0.28, and gear 0 reads it at 0.5, which gives 0.2.
    /// </summary>
    private static readonly Curve Rpm = Curve.Linear(0f, 0f, 2f, 0.8f);

    [Theory]
    // Throttling on the ground: the curve at gear × 0.1 + band, plus 1, plus a twentieth of the speed; full volume.
    [InlineData(2, 0.5f, 10f, true, false, 0.28f + 1f + 0.5f, 1f)]
    // A gear change reads gear 0: the pitch dips to the band's own point on the curve.
    [InlineData(0, 0.5f, 10f, true, false, 0.2f + 1f + 0.5f, 1f)]
    // Closed on the ground: a gear-dependent idle; half volume.
    [InlineData(3, 0.9f, 14f, false, false, 3 * 0.2f + 1f, 0.5f)]
    // In the air: higher, with the curve's value at 1.
    [InlineData(3, 0.9f, 14f, false, true, 3 * 0.2f + 1.5f + 0.4f, 0.5f)]
    public void AFlowOfOneFrameOrMoreJumpsToTheTargetInOneStep(int gear, float ratio, float speed, bool throttling, bool airborne, float pitch, float volume)
    {
        using var world = new World();
        // A flow of 60 over a frame of 1/60 s makes the share exactly 1, so a single Step must
        // land on the target whatever the pitch was before.
        var (note, source) = Note(world, flow: 60f);
        note.Step(source, gear, ratio, speed, throttling, airborne, 1f / 60f);
        Assert.Equal(pitch, source.Pitch, 4);
        Assert.Equal(volume, source.Volume, 4);
    }

    [Fact]
    public void LettingGoIdlesDownFromThePresentPitchAndReopeningClimbsFromTheLastThrottledOne()
    {
        using var world = new World();
        var (note, source) = Note(world, flow: 6f);
        // The share per step is 6/60 = 0.1, so each step covers a tenth of the remaining distance
        // and the starting point stays visible in the result.
        const float h = 1f / 60f, k = h * 6f;
        for (int i = 0; i < 120; i++)
            note.Step(source, 2, 0.5f, 10f, throttling: true, airborne: false, h);
        float throttled = source.Pitch;
        Assert.Equal(throttled, note.prevPitch);
        // Moves the pitch away from prevPitch, so the next assertion can tell which of the two the
        // idle descent starts from. The idle target is 2 × 0.2 + 1 = 1.4.
        source.Pitch = throttled + 0.3f;
        note.Step(source, 2, 0.5f, 10f, throttling: false, airborne: false, h);
        Assert.Equal(throttled + 0.3f + (1.4f - (throttled + 0.3f)) * k, source.Pitch, 4);
        for (int i = 0; i < 60; i++)
            note.Step(source, 2, 0.5f, 10f, throttling: false, airborne: false, h);
        // Idling must leave prevPitch alone, because reopening the throttle starts from it.
        Assert.Equal(throttled, note.prevPitch);
        // The target is 0.28 + 1.5 = 1.78, which the 120 steps had practically reached. A climb
        // from the idle pitch near 1.4 would give only about 1.44 here.
        float target = Rpm.Evaluate(0.7f) + 1.5f;
        note.Step(source, 2, 0.5f, 10f, throttling: true, airborne: false, h);
        Assert.Equal(throttled + (target - throttled) * k, source.Pitch, 4);
    }

    [Fact]
    public void OnARealRideTheNoteClimbsThroughTheGearsAndDipsAtEachChange()
    {
        // Heading away from the fixture's ramp, so the bike stays on the ground.
        using var ride = new RideFixture(0, heading: 180f);
        var backend = new RecordingAudioBackend();
        WorldAudio.For(ride.World).Backend = backend;
        var note = ride.Root.GetComponentInChildren<MotoSound>()!;
        // Looks the voice up again on each call and fails unless exactly one voice is playing the
        // engine's clip.
        var voice = () => Assert.Single(backend.Voices, v => ReferenceEquals(v.Clip, note.Source!.Clip) && v.Playing);
        var pitches = new List<(int Gear, float Pitch)>();
        ride.Hold(10f, acceleration: 2f, eachFrame: () => pitches.Add((ride.Moto.engineSettings.currentGear, voice().Pitch)));
        Assert.True(ride.Moto.currGear >= 3, $"only gear {ride.Moto.currGear} after 10 s");
        // Skips the first five frames, so the start is not taken from the very first readings.
        float start = pitches[5].Pitch, end = pitches[^1].Pitch;
        Assert.True(end > start + 0.5f, $"the note went from {start} to {end}");
        int dips = 0;
        for (int i = 1; i < pitches.Count; i++)
        {
            // Matches only the first frame of a change, when the gear drops from above 0 to 0, so
            // each change counts once however long it lasts.
            if (pitches[i].Gear == 0 && pitches[i - 1].Gear > 0)
            {
                float before = pitches[i - 1].Pitch;
                // Takes the lowest pitch over the whole run of gear 0 frames, since the pitch may
                // need several frames to fall.
                float low = pitches.Skip(i).TakeWhile(p => p.Gear == 0).Min(p => p.Pitch);
                Assert.True(low < before, $"no dip at the change after gear {pitches[i - 1].Gear}");
                dips++;
            }
        }
        Assert.True(dips >= 2, $"{dips} gear changes seen");
        ride.Hold(2f);
        float idle = voice().Pitch;
        // Compared to one decimal only, since the pitch approaches its idle target gradually.
        Assert.Equal(ride.Moto.engineSettings.currentGear * 0.2f + 1f, idle, 1);
    }

    private static (MotoSound Note, AudioSource Source) Note(World world, float flow)
    {
        var o = world.CreateObject("Som Motor");
        var source = o.AddComponent(new AudioSource { Clip = new AudioClip("note", [0f, 0.5f]), Loop = true, Volume = 0.5f });
        var note = o.AddComponent(new MotoSound { Source = source, engineRPM = Rpm, EngineFlow = flow });
        return (note, source);
    }
}
