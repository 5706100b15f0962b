/*
 * Checks synthesised clips as plain sample arrays. Make turns a clip name into a freshly generated
 * clip, so the theories can put several generators through the same checks. Rms measures loudness,
 * and Crossings counts sign changes, which stand in for pitch when spans of equal length are
 * compared.
 */
using Empinada.Engine.Audio;

namespace Empinada.Engine.Tests.Audio;

public class SoundSynthTests
{
    public static TheoryData<string> Clips => ["engine", "idle", "revup", "revdown", "cut", "wail", "yelp", "sparks", "click"];

    /// <summary>
    /// A name added to Clips needs its own arm here, because the discard arm answers any unmatched
    /// name with UiClick.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "engine" => SoundSynth.EngineLoop(),
        "idle" => SoundSynth.Idle(),
        "revup" => SoundSynth.RevUp(),
        "revdown" => SoundSynth.RevDown(),
        "cut" => SoundSynth.Cut(),
        "wail" => SoundSynth.SirenWail(),
        "yelp" => SoundSynth.SirenWail(periodSeconds: 0.4f),
        "sparks" => SoundSynth.SparkCrackle(),
        _ => SoundSynth.UiClick(),
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryClipIsAudibleWithinRangeAndTheSameEachTime(string name)
    {
        var clip = Make(name);
        Assert.Equal(SoundSynth.SampleRate, clip.SampleRate);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.Equal(0.9f, clip.Samples.Max(MathF.Abs), 3);
        Assert.True(Rms(clip.Samples) > 0.02f);
        Assert.Equal(clip.Samples, Make(name).Samples);
    }

    [Theory]
    [InlineData("engine")]
    [InlineData("idle")]
    [InlineData("wail")]
    public void LoopsMeetTheirOwnStartWithoutAJump(string name)
    {
        var s = Make(name).Samples;
        // Ends up as the largest step between neighbouring samples, not an average.
        float typicalStep = 0f;
        for (int i = 1; i < s.Length; i++)
            typicalStep = MathF.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
        // The wrap from the last sample to the first is no bigger a step than any inside the clip.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalStep + 1e-4f);
    }

    [Fact]
    public void TheSirenWailsUpAndBackDown()
    {
        var s = SoundSynth.SirenWail(650f, 1500f, 3f).Samples;
        // Each window is a sixth of the clip, at its start, centre and end; equal lengths make the
        // raw crossing counts comparable.
        int third = s.Length / 6;
        float start = Crossings(s.AsSpan(0, third)), middle = Crossings(s.AsSpan(s.Length / 2 - third / 2, third)), end = Crossings(s.AsSpan(s.Length - third, third));
        Assert.True(middle > start * 1.6f);
        Assert.True(middle > end * 1.6f);
    }

    [Fact]
    public void RevUpRisesAndRevDownFalls()
    {
        static float Rate(float[] s, bool firstHalf) =>
            Crossings(firstHalf ? s.AsSpan(0, s.Length / 2) : s.AsSpan(s.Length / 2));
        var up = SoundSynth.RevUp().Samples;
        var down = SoundSynth.RevDown().Samples;
        Assert.True(Rate(up, false) > Rate(up, true));
        Assert.True(Rate(down, true) > Rate(down, false));
    }

    [Fact]
    public void AClipBecomesA16BitMonoWav()
    {
        var clip = new AudioClip("c", [0f, 1f, -1f, 0.5f], 8000);
        var wav = clip.ToWav();
        // A 44-byte header plus four two-byte samples gives 52. Samples start at offset 44, so 46
        // holds the 1f sample and 48 the -1f one, which maps to -32767 rather than -32768.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF"u8.ToArray(), wav[..4]);
        Assert.Equal(8000, BitConverter.ToInt32(wav, 24));
        Assert.Equal((short)32767, BitConverter.ToInt16(wav, 46));
        Assert.Equal((short)-32767, BitConverter.ToInt16(wav, 48));
    }

    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    /// <summary>
    /// Zero counts as non-negative: -0.1, 0, 0.1 is one crossing, while 0, 0.1 is none.
    /// </summary>
    private static float Crossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
        {
            if (s[i - 1] < 0 != s[i] < 0)
                n++;
        }
        return n;
    }
}
