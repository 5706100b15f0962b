using System.Globalization;

namespace Empinada.Engine.Services;

/// <summary>Reads an HTTP answer's body into memory up to a size cap, so a server that never stops sending costs at most the cap.</summary>
internal static class LimitedBody
{
    /// <summary>The body's bytes; throws <see cref="AnswerTooLargeException"/> as soon as it passes <paramref name="maxBytes"/>.</summary>
    public static async Task<byte[]> ReadAsync(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > maxBytes)
            throw new AnswerTooLargeException(maxBytes);
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var copy = new MemoryStream();
        var buffer = new byte[Math.Min(maxBytes + 1, 81920)];
        int n;
        while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (copy.Length + n > maxBytes)
                throw new AnswerTooLargeException(maxBytes);
            copy.Write(buffer, 0, n);
        }
        return copy.ToArray();
    }

    /// <summary>A size for a log line or a failure: "64 KB", "8 MB" or bytes.</summary>
    public static string SizeText(int bytes) =>
        bytes % (1024 * 1024) == 0 ? string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024 * 1024)} MB")
        : bytes % 1024 == 0 ? string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024} KB")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes");
}

/// <summary>An answer's body passed its size cap; reading stopped there and the rest was never taken in.</summary>
internal sealed class AnswerTooLargeException(int maxBytes) : Exception($"the answer is larger than {LimitedBody.SizeText(maxBytes)}");
