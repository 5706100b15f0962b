namespace Empinada.Engine.Audio;

/// <summary>The header of a 16-bit PCM WAV file.</summary>
internal static class WavFile
{
    /// <summary>A buffer for a whole file with its header written; the samples go on through the returned writer.</summary>
    public static (byte[] Bytes, BinaryWriter Writer) Start(int sampleRate, short channels, int frames)
    {
        int blockAlign = channels * 2;
        int dataBytes = frames * blockAlign;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(sampleRate);
        w.Write(sampleRate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        return (bytes, w);
    }
}
