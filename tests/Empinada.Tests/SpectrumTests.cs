/*
 * Checks the sound tools on clips made in memory and the timing of held keys in ride scripts. A
 * synthesised or hand-made clip is turned into WAV bytes and read back by WavFile, whole or
 * damaged; the whole sweep then goes on to SpectrumCommand, whose traced tones are compared with
 * the pitch that went in.
 */
using Empinada.Engine.Audio;
using Empinada.Tools;

namespace Empinada.Tests;

public sealed class SpectrumTests
{
    [Fact]
    public void AnEngineNoteRisingAnOctaveIsTracedFromItsFiringRateToTwiceIt()
    {
        var tone = new EngineTone(50f, 4f, 3f, [0.6f, 0.3f], 0f, 0f);
        var clip = EngineSynth.Sweep(tone, 1f, 2f, 3f);
        var wav = WavFile.Read(clip.ToWav(), "sweep.wav");
        Assert.Equal(clip.SampleRate, wav.SampleRate);
        var (png, tones) = SpectrumCommand.Draw(wav, 300, 600);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
        // The sweep climbs an octave from 50 Hz, so the trace must start near 50, end near 100 and
        // keep rising through its middle.
        Assert.InRange(tones[30].Hz, 45, 70);
        Assert.InRange(tones[^30].Hz, 90, 110);
        Assert.True(tones[^30].Hz > tones[150].Hz && tones[150].Hz > tones[30].Hz);
    }

    /// <summary>
    /// The second input is a complete 12-byte RIFF WAVE header with no chunk after it, so it passes
    /// the header check and fails on the missing data.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "no RIFF WAVE header")]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 4, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' }, "no data chunk")]
    public void AFileThatIsNotAWavSaysWhatIsWrong(byte[] bytes, string what)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(bytes, "x.wav"));
        Assert.Equal($"x.wav is not a 16-bit PCM WAV file: {what}.", e.Message);
    }

    [Fact]
    public void AnEightBitOrCutShortFileIsRefusedOrReadAsFarAsItGoes()
    {
        var good = new AudioClip("c", [0.5f, -0.5f, 0.25f, 0f], 8000).ToWav();
        var eightBit = (byte[])good.Clone();
        // Byte 34 of the plain WAV header holds the bits per sample.
        eightBit[34] = 8;
        Assert.Contains("1 channels of 8 bits", Assert.Throws<InvalidDataException>(() => WavFile.Read(eightBit, "x.wav")).Message);
        // Cut inside its last sample: the whole samples before it are kept.
        var cut = WavFile.Read(good[..^1], "x.wav");
        // Four 16-bit samples take 8 bytes; with 7 left, three are whole. The tolerance covers
        // rounding to 16 bits.
        Assert.Equal([0.5f, -0.5f, 0.25f], cut.Samples, (a, b) => MathF.Abs(a - b) < 1e-3f);
    }

    [Fact]
    public void RideScriptsHoldTheLightsAndSoundKeysBesideTheDriveControls()
    {
        // The steps run from 0 to 0.5, 0.5 to 2.5 and 2.5 to 2.6 s, so the times asked below fall
        // inside the first, second and third.
        var script = RideScript.Parse("throttle+setaesquerda 0.5; corte+faisca 2; sirene+alerta+setadireita+escape 0.1");
        Assert.Equal([RideControl.Throttle, RideControl.SetaEsquerda], script.HeldAt(0.2).Order());
        Assert.Equal([RideControl.Corte, RideControl.Faisca], script.HeldAt(1).Order());
        Assert.Equal(4, script.HeldAt(2.55).Count);
    }
}
