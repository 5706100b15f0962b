/*
 * Reads a sound file and shows which frequencies are loud at which moment. Run checks the options
 * and loads the samples, Draw builds the picture, and Run then writes it and prints a sparse table
 * of the traced tone. Draw needs two passes, because colours are relative to the loudest bin of
 * the whole file: the first transforms a window of samples per pixel column, the second paints.
 * Grid lines and then the trace go over the painted pixels, so that order must stay.
 */
using System.Globalization;
using System.Numerics;
using Empinada.Cli;

namespace Empinada.Tools;

/// <summary>"spectrum": draws a WAV file's spectrogram as a PNG, with the strongest low tone of each moment traced in white.</summary>
/// <remarks>Time runs left to right, frequency bottom to top (grid lines every 100 Hz and every second); brighter is louder.
/// The traced tone is the firing rate an engine recording climbs and falls with.</remarks>
internal sealed class SpectrumCommand : ICommand
{
    /// <summary>
    /// Samples per transform; must be a power of two for Fft. A longer window separates closer
    /// tones but blurs time: at 44100 Hz, bins are about 5.4 Hz apart and a window spans 0.19 s.
    /// </summary>
    private const int Window = 8192;
    private const int Height = 480;

    public string Name => "spectrum";

    public string Summary => "draw a WAV file's spectrogram and its main tone as a PNG";

    public IReadOnlyList<string> Arguments { get; } = ["IN.wav"];

    public IReadOnlyList<CommandOption> Options { get; } =
    [
        new("--out", "OUT.png", "the picture to write (required)"),
        new("--max-hz", "HZ", "the highest frequency shown, 50 to 20000; 1000 unless set"),
        new("--width", "PX", "the picture's width, 100 to 8000; 1200 unless set"),
    ];

    public int Run(CommandArgs args)
    {
        if (args.Words.Count == 0)
            throw new UsageException("spectrum wants a WAV file: spectrum IN.wav --out OUT.png.");
        var input = args.Words[0];
        var output = args.Get("--out") ?? throw new UsageException("spectrum wants --out OUT.png.");
        double maxHz = args.GetDouble("--max-hz") ?? 1000;
        int width = args.GetInt("--width", 1200);
        if (maxHz is < 50 or > 20000)
            throw new UsageException("--max-hz wants 50 to 20000.");
        if (width is < 100 or > 8000)
            throw new UsageException("--width wants 100 to 8000 pixels.");
        WavFile wav;
        try
        {
            wav = WavFile.Read(File.ReadAllBytes(input), input);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        var (png, tones) = Draw(wav, width, maxHz);
        File.WriteAllBytes(output, png);
        // Prints an evenly spaced selection: 1200 columns give a stride of 60, so 20 lines.
        foreach (var (t, hz) in tones.Where((_, i) => i % Math.Max(1, tones.Count / 20) == 0))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"t={t:F2} tone_hz={hz:F1}"));
        return 0;
    }

    /// <summary>The picture and, per column, the time and the main tone in hertz.</summary>
    public static (byte[] Png, List<(double T, double Hz)> Tones) Draw(WavFile wav, int width, double maxHz)
    {
        var s = wav.Samples;
        double seconds = s.Length / (double)wav.SampleRate;
        double binHz = wav.SampleRate / (double)Window;
        int bins = Math.Min(Window / 2, (int)(maxHz / binHz) + 1);
        var columns = new float[width][];
        var tones = new List<(double, double)>();
        // The tiny floor keeps the later division defined when the file is silent.
        float peak = 1e-9f;
        for (int x = 0; x < width; x++)
        {
            // Samples at the middle of the column's time slice: column 0 of 1200 over 120000
            // samples is centred on sample 50, so its window starts before the file.
            int centre = (int)((x + 0.5) / width * s.Length);
            var mag = Magnitudes(s, centre - Window / 2, bins);
            columns[x] = mag;
            peak = MathF.Max(peak, mag.Max());
            tones.Add((centre / (double)wav.SampleRate, MainTone(mag, binHz)));
        }
        var rgb = new byte[width * Height * 3];
        for (int x = 0; x < width; x++)
        {
            for (int y = 0; y < Height; y++)
            {
                double hz = (Height - 1 - y) / (double)(Height - 1) * maxHz;
                // When maxHz lies above half the sample rate, the rows up there repeat the last
                // bin.
                int bin = Math.Min(bins - 1, (int)(hz / binHz));
                // Decibels below the file's peak; the small addend stops a zero magnitude at -120
                // instead of minus infinity. The next line maps -55 dB or less to 0 and the peak
                // to 1, so -27.5 dB gives 0.5.
                float db = 20f * MathF.Log10(columns[x][bin] / peak + 1e-6f);
                float v = Math.Clamp((db + 55f) / 55f, 0f, 1f);
                Put(rgb, width, x, y, Heat(v));
            }
        }
        for (double hz = 100; hz < maxHz; hz += 100)
            Line(rgb, width, y: (int)((1 - hz / maxHz) * (Height - 1)), horizontal: true);
        // For a vertical line the y argument carries the column: second 1 of a 10 s file lands at
        // 120 of 1200.
        for (double t = 1; t < seconds; t += 1)
            Line(rgb, width, y: (int)(t / seconds * width), horizontal: false);
        for (int x = 0; x < width; x++)
        {
            int y = (int)((1 - tones[x].Item2 / maxHz) * (Height - 1));
            for (int dy = -1; dy <= 1; dy++)
            {
                if (y + dy is >= 0 and < Height)
                    Put(rgb, width, x, y + dy, (255, 255, 255));
            }
        }
        return (PngWriter.Encode(width, Height, rgb), tones);
    }

    // A Hann-windowed transform of one stretch; samples outside the file count as silence.
    private static float[] Magnitudes(float[] s, int start, int bins)
    {
        var buffer = new Complex[Window];
        for (int i = 0; i < Window; i++)
        {
            int at = start + i;
            double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (Window - 1));
            buffer[i] = at >= 0 && at < s.Length ? s[at] * w : 0;
        }
        Fft(buffer);
        var mag = new float[bins];
        for (int k = 0; k < bins; k++)
            mag[k] = (float)buffer[k].Magnitude;
        return mag;
    }

    // The strongest tone from 15 to 400 Hz, scored with its first three harmonics so a rich engine note counts at its root.
    private static double MainTone(float[] mag, double binHz)
    {
        // Starting at bin 1 or above skips the constant offset and keeps the left neighbour in
        // range. The top also stops at a third of the bins, so the third harmonic stays in view:
        // 186 bins of 5.4 Hz end the search at bin 62, about 334 Hz. In silence no score beats 0
        // and the lowest bin is returned.
        int lo = Math.Max(1, (int)(15 / binHz)), hi = Math.Min(mag.Length / 3, (int)(400 / binHz));
        double best = 0;
        int at = lo;
        for (int k = lo; k <= hi; k++)
        {
            double score = mag[k] + 0.8 * mag[Math.Min(mag.Length - 1, 2 * k)] + 0.6 * mag[Math.Min(mag.Length - 1, 3 * k)];
            if (score > best)
            {
                best = score;
                at = k;
            }
        }
        // A parabola through the peak and its neighbours places the tone between bins.
        double a = mag[at - 1], b = mag[at], c = mag[at + 1];
        // Neighbours 2 and 3 around a peak of 4 give a shift of 1/6 bin towards the 3. The clamp
        // below matters because the best score need not sit on a local peak of the magnitudes.
        double shift = a - 2 * b + c == 0 ? 0 : 0.5 * (a - c) / (a - 2 * b + c);
        return (at + Math.Clamp(shift, -0.5, 0.5)) * binHz;
    }

    /// <summary>
    /// In-place radix-2 forward transform, left unscaled since Draw compares magnitudes only with
    /// each other.
    /// </summary>
    private static void Fft(Complex[] a)
    {
        int n = a.Length;
        // Puts the elements in bit-reversed order, j counting with its bits mirrored: of 8
        // elements, 1 swaps with 4 and 3 with 6. The i < j test stops a pair from being swapped
        // back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
                (a[i], a[j]) = (a[j], a[i]);
        }
        // Merges neighbouring transforms of half the length into one, doubling until the whole
        // array is covered.
        for (int len = 2; len <= n; len <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -2 * Math.PI / len);
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int j = 0; j < len / 2; j++)
                {
                    var u = a[i + j];
                    var v = a[i + j + len / 2] * w;
                    a[i + j] = u + v;
                    a[i + j + len / 2] = u - v;
                    w *= step;
                }
            }
        }
    }

    /// <summary>
    /// Runs from dark blue at 0 through orange near 0.5 to yellow at 1.
    /// </summary>
    private static (byte R, byte G, byte B) Heat(float v) =>
        ((byte)(255 * Math.Clamp(v * 1.6f, 0f, 1f)), (byte)(255 * Math.Clamp(v * 1.6f - 0.6f, 0f, 1f)), (byte)(255 * Math.Clamp(0.35f - v + (v > 0.85f ? (v - 0.85f) * 4f : 0f), 0f, 1f)));

    private static void Put(byte[] rgb, int width, int x, int y, (byte R, byte G, byte B) c)
    {
        int i = (y * width + x) * 3;
        rgb[i] = c.R;
        rgb[i + 1] = c.G;
        rgb[i + 2] = c.B;
    }

    /// <summary>
    /// Brightens pixels instead of replacing them, so the spectrum shows through; the cap at 255
    /// prevents byte wrap-around.
    /// </summary>
    private static void Line(byte[] rgb, int width, int y, bool horizontal)
    {
        int count = horizontal ? width : Height;
        for (int i = 0; i < count; i++)
        {
            int px = horizontal ? i : y, py = horizontal ? y : i;
            if (px < 0 || px >= width || py < 0 || py >= Height)
                continue;
            int at = (py * width + px) * 3;
            for (int c = 0; c < 3; c++)
                rgb[at + c] = (byte)Math.Min(255, rgb[at + c] + 50);
        }
    }
}
