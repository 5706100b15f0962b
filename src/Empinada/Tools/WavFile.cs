/*
 * Decodes a WAV file held in memory by walking its chunks from byte 12, remembering the format and
 * returning at the first data chunk. The format chunk must therefore come before the data;
 * unsupported content ends in an InvalidDataException that carries the given name.
 */
namespace Empinada.Tools;

/// <summary>A 16-bit PCM WAV file read into one mono channel (the channels averaged).</summary>
internal sealed record WavFile(float[] Samples, int SampleRate)
{
    public static WavFile Read(byte[] bytes, string name)
    {
        string Bad(string what) => $"{name} is not a 16-bit PCM WAV file: {what}.";
        if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F' || bytes[8] != 'W' || bytes[9] != 'A' || bytes[10] != 'V' || bytes[11] != 'E')
            throw new InvalidDataException(Bad("no RIFF WAVE header"));
        int channels = 0, rate = 0, bits = 0;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            long size = BitConverter.ToUInt32(bytes, at + 4);
            long body = at + 8;
            // A chunk claiming more bytes than remain is cut to what is there, so a truncated
            // recording still loads.
            if (body + size > bytes.Length)
                size = bytes.Length - body;
            if (id == "fmt " && size >= 16)
            {
                if (BitConverter.ToInt16(bytes, (int)body) != 1)
                    throw new InvalidDataException(Bad("compressed samples"));
                channels = BitConverter.ToInt16(bytes, (int)body + 2);
                rate = BitConverter.ToInt32(bytes, (int)body + 4);
                bits = BitConverter.ToInt16(bytes, (int)body + 14);
            }
            else if (id == "data")
            {
                // Also catches data with no format before it, since channels is then still 0.
                if (channels is < 1 or > 8 || bits != 16 || rate is < 1000 or > 384000)
                    throw new InvalidDataException(Bad($"{channels} channels of {bits} bits at {rate} Hz"));
                // Leftover bytes short of a whole frame are dropped: 10 bytes of stereo make 2
                // frames.
                int frames = (int)(size / (2 * channels));
                var samples = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0f;
                    // Scales to -1 up to just under 1; stereo 16384 and 0 average to 0.25.
                    for (int c = 0; c < channels; c++)
                        sum += BitConverter.ToInt16(bytes, (int)body + (f * channels + c) * 2) / 32768f;
                    samples[f] = sum / channels;
                }
                return new WavFile(samples, rate);
            }
            // Chunks are padded to even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            at = (int)(body + size + (size & 1));
        }
        throw new InvalidDataException(Bad("no data chunk"));
    }
}
