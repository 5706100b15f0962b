using System.Net.Sockets;
using Empinada.Protocol;

namespace Empinada.Engine.Services;

/// <summary>Finds the services the game talks to: the configured address, else the local default when something answers there, else services started in this process.</summary>
public static class ServicesLocator
{
    /// <summary>How long one health check of the local default address may take: running services on a busy machine can take seconds.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How many health checks a listener that does not answer in time gets before the game starts its own services.</summary>
    public const int ProbeTries = 3;

    /// <summary>Returns <paramref name="configured"/> when given; otherwise probes <paramref name="localAddress"/> (the default local address when null) and, when nothing answers, calls <paramref name="startLocal"/>.</summary>
    public static async Task<Uri> ResolveAsync(Uri? configured, Func<CancellationToken, Task<Uri>> startLocal, Uri? localAddress = null, CancellationToken cancel = default)
    {
        if (configured != null)
            return configured;
        var local = localAddress ?? ServicesDefaults.LocalAddress;
        if (await AnswersAsync(local, ProbeTimeout, ProbeTries, cancel).ConfigureAwait(false))
            return local;
        return await startLocal(cancel).ConfigureAwait(false);
    }

    /// <summary>How many times the local address is asked, <see cref="RelocatePause"/> apart, before services that stopped answering
    /// are taken for gone.</summary>
    public const int RelocateTries = 3;

    /// <summary>The pause between two of those tries.</summary>
    public static readonly TimeSpan RelocatePause = TimeSpan.FromSeconds(0.5);

    /// <summary>After the services at <paramref name="localAddress"/> stopped answering: returns that address again when services answer
    /// there within <see cref="RelocateTries"/> tries (another window took the port, or they were only slow), otherwise calls
    /// <paramref name="startLocal"/>.</summary>
    public static async Task<Uri> RelocateAsync(Uri localAddress, Func<CancellationToken, Task<Uri>> startLocal, CancellationToken cancel = default)
    {
        for (int i = 0; i < RelocateTries; i++)
        {
            if (i > 0)
                await Task.Delay(RelocatePause, cancel).ConfigureAwait(false);
            if (await AnswersAsync(localAddress, ProbeTimeout, cancel: cancel).ConfigureAwait(false))
                return localAddress;
        }
        return await startLocal(cancel).ConfigureAwait(false);
    }

    /// <summary>True when the services answer their health check at <paramref name="address"/>, asked up to <paramref name="tries"/> times
    /// with <paramref name="timeout"/> each. A refused connection or any answer other than healthy ends the asking at once, so only a
    /// listener too busy to answer is asked again.</summary>
    public static async Task<bool> AnswersAsync(Uri address, TimeSpan timeout, int tries = 1, CancellationToken cancel = default)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = timeout };
        for (int attempt = 0; attempt < tries; attempt++)
        {
            try
            {
                // Only the status matters: the body is never read, so whatever answers there cannot fill memory.
                using var response = await http.GetAsync("v1/health", HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
                return response.IsSuccessStatusCode;
            }
            catch (HttpRequestException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionRefused })
            {
                return false;
            }
            catch (HttpRequestException)
            {
                // Something is there but broke off: it may be too busy, so it is asked again.
            }
            catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
            {
                // Timed out: as busy as above.
            }
        }
        return false;
    }
}
