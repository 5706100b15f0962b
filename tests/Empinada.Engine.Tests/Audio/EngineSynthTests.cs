/*
 * These tests check synthesized engine sounds by measuring the samples, and check the mixdown that
 * renders recorded voices to stereo. FiringRate estimates the pulses per second from the loudness
 * envelope, Rms measures level and Crossings counts sign changes, so the tests need no stored
 * reference audio. For the mixdown, voices created on a RecordingAudioBackend are rendered by
 * calling Advance, which appends samples to Left and Right.
 */
using Empinada.Engine.Audio;
using Empinada.Engine.Core;

namespace Empinada.Engine.Tests.Audio;

public class EngineSynthTests
{
    /// <summary>
    /// The first value is the firing rate in hertz at rate 1, which the loop test relies on to pick
    /// its tone.
    /// </summary>
    private static readonly EngineTone Thump = new(24f, 6f, 2.5f, [0.7f, 0.35f, 0.12f], 0.14f, 0.3f);
    private static readonly EngineTone Howl = new(66f, 2.2f, 4f, [0.35f, 0.4f, 0.25f, 0.15f], 0.06f, 0.06f);

    [Theory]
    [InlineData(24f, 1f)]
    [InlineData(66f, 1f)]
    [InlineData(24f, 0.75f)]
    public void ALoopFiresAtItsRateAndHoldsWholeCycles(float firingHz, float rate)
    {
        // With the noise off, the envelope repeats cleanly enough for its rate to be measured.
        var tone = (firingHz == 24f ? Thump : Howl) with { Noise = 0f };
        var clip = EngineSynth.Loop(tone, rate, seconds: 1f);
        Assert.InRange(FiringRate(clip.Samples), firingHz * rate * 0.97f, firingHz * rate * 1.03f);
        // A loop joins without a jump only if it holds a whole number of firing cycles. For 24 Hz
        // at rate 0.75 that is 18 cycles a second.
        double cycles = clip.Samples.Length * firingHz * rate / SoundSynth.SampleRate;
        Assert.Equal(Math.Round(cycles), cycles, 2);
        // Equal arguments must give identical samples.
        Assert.Equal(clip.Samples, EngineSynth.Loop(tone, rate, seconds: 1f).Samples);
    }

    [Fact]
    public void ARiseClimbsAFallDropsAndTheCutStutters()
    {
        var tone = Thump with { Noise = 0f };
        var rise = EngineSynth.Sweep(tone, 1f, 3f, 2f).Samples;
        var fall = EngineSynth.Sweep(tone, 3f, 1f, 2f).Samples;
        // Quick at first and slowing toward the end: the quarters differ by well over half again.
        int q = rise.Length / 4;
        Assert.True(FiringRate(rise.AsSpan(rise.Length - q, q)) > 1.6f * FiringRate(rise.AsSpan(0, q)));
        Assert.True(FiringRate(fall.AsSpan(0, q)) > 1.6f * FiringRate(fall.AsSpan(fall.Length - q, q)));

        var cut = EngineSynth.LimiterCut(tone, rate: 3f, cutsPerSecond: 10f).Samples;
        // One cut cycle in samples. The level is measured over 0 to 50 % and 70 to 100 % of it,
        // which keeps clear of the change at 60 %.
        int gate = SoundSynth.SampleRate / 10;
        // Each tenth of a second fires for its first 60 % and then falls quiet but for the pop.
        float firing = Rms(cut.AsSpan(0, gate * 5 / 10)), quiet = Rms(cut.AsSpan(gate * 7 / 10, gate * 3 / 10));
        Assert.True(quiet < firing * 0.1f, $"the gap ({quiet}) is not quiet beside the firing ({firing})");
        // A whole number of cut cycles lets the clip repeat without breaking the rhythm.
        Assert.Equal(0, cut.Length % gate);
    }

    [Fact]
    public void TheMixdownPlaysEachVoiceAtItsPitchGainAndPanAndRestartsItOnPlay()
    {
        var backend = new RecordingAudioBackend();
        var mix = new AudioMixdown(backend, 8000);
        // The clip holds 0.1 s of a 100 Hz sine, exactly ten cycles, so looping it adds no false
        // crossings.
        var sine = new float[800];
        for (int i = 0; i < sine.Length; i++)
            sine[i] = MathF.Sin(MathF.Tau * 100f * i / 8000f);
        var voice = backend.CreateVoice(new AudioClip("sine", sine, 8000));
        voice.Set(2f, 0.5f, -1f);
        voice.Play(loop: true);
        mix.Advance(0.5f);
        Assert.Equal(4000, mix.Left.Count);
        var left = mix.Left.ToArray();
        // A cycle crosses zero twice, so crossings per second are halved. Pitch 2 turns the 100 Hz
        // into 200 Hz.
        Assert.InRange(Crossings(left) / 0.5f / 2f, 196f, 204f);
        Assert.Equal(0.5f, left.Max(), 2);
        Assert.All(mix.Right, r => Assert.Equal(0f, r, 4));

        // Started again and not looping, it plays the clip once from its start and then falls silent.
        voice.Set(1f, 1f, 0f);
        voice.Play(loop: false);
        mix.Advance(0.2f);
        // Advance appends to what was already mixed, so the first 4000 samples belong to the
        // looped part.
        var after = mix.Left.Skip(4000).ToArray();
        Assert.Equal(0f, after[0], 3);
        // A centred voice is scaled by cos(π/4), about 0.707, on each side. Sample 10 of the sine
        // is also sin(π/4), so about 0.5 is expected.
        Assert.Equal(MathF.Sin(MathF.Tau * 100f * 10 / 8000f) * MathF.Cos(MathF.PI / 4f), after[10], 3);
        Assert.All(after.Skip(800), s => Assert.Equal(0f, s));

        var wav = mix.ToWav();
        // A 44-byte header is followed by 4000 + 1600 frames of two 16-bit channels, four bytes
        // each. Bytes 22 and 24 of the header hold the channel count and sample rate.
        Assert.Equal(44 + 5600 * 4, wav.Length);
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
    }

    [Fact]
    public void ARideOfTheGameWorldIsHeardThroughTheMixdown()
    {
        using var world = new World();
        var backend = new RecordingAudioBackend();
        AudioSystem.For(world).Backend = backend;
        var mix = new AudioMixdown(backend);
        var source = world.CreateObject("Motor").AddComponent(new AudioSource { Clip = EngineSynth.Loop(Howl), Loop = true, Volume = 0.8f });
        source.Play();
        for (int i = 0; i < 30; i++)
        {
            // The world steps first so that the mixdown renders the voice as that frame left it.
            world.Step(1f / 60f);
            mix.Advance(1f / 60f);
        }
        Assert.Equal(0.5f, mix.Seconds, 2);
        Assert.InRange(Rms(mix.Left.ToArray()), 0.1f, 0.8f);
    }

    // The firing rate: the first lag at which the loudness envelope nearly repeats as well as it ever does (8 to 200 Hz).
    private static float FiringRate(ReadOnlySpan<float> s)
    {
        var env = new float[s.Length];
        float e = 0f, mean = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            // Each sample moves the envelope 2 % of the way to the current loudness, which smooths
            // out the waveform and keeps the firing pulses.
            e += (MathF.Abs(s[i]) - e) * 0.02f;
            env[i] = e;
            mean += e;
        }
        mean /= s.Length;
        int lo = SoundSynth.SampleRate / 200, hi = SoundSynth.SampleRate / 8;
        // Stopping hi samples before the end keeps env[i + lag] in range for the longest lag, so
        // the span must be longer than an eighth of a second.
        int n = Math.Min(s.Length - hi, SoundSynth.SampleRate / 2);
        var score = new double[hi + 1];
        double best = 0;
        for (int lag = lo; lag <= hi; lag++)
        {
            double sum = 0;
            // Subtracting the mean keeps steady loudness from scoring well at every lag. Using
            // every second sample halves the work.
            for (int i = 0; i < n; i += 2)
                sum += (env[i] - mean) * (env[i + lag] - mean);
            score[lag] = sum;
            best = Math.Max(best, sum);
        }
        for (int lag = lo + 1; lag < hi; lag++)
        {
            // Multiples of the true period score nearly as well, so the highest score could belong
            // to 12 Hz for a 24 Hz tone. Taking the first local peak within 90 % of the best
            // avoids that.
            if (score[lag] >= 0.9 * best && score[lag] >= score[lag - 1] && score[lag] >= score[lag + 1])
                return SoundSynth.SampleRate / (float)lag;
        }
        return 0f;
    }

    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s)
            sum += v * v;
        // An empty span gives 0 rather than a division by zero.
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    private static int Crossings(float[] s)
    {
        int c = 0;
        for (int i = 1; i < s.Length; i++)
        {
            // Zero counts as positive, so a sample exactly on the axis is not counted twice.
            if (s[i - 1] < 0f != s[i] < 0f)
                c++;
        }
        return c;
    }
}
