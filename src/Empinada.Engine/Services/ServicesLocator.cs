using Empinada.Protocol;

namespace Empinada.Engine.Services;

/// <summary>Finds the services the game talks to: the configured address, else the local default when something answers there, else services started in this process.</summary>
public static class ServicesLocator
{
    /// <summary>How long the local default address gets to answer.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Returns <paramref name="configured"/> when given; otherwise probes <paramref name="localAddress"/> (the default local address when null) and, when nothing answers, calls <paramref name="startLocal"/>.</summary>
    public static async Task<Uri> ResolveAsync(Uri? configured, Func<CancellationToken, Task<Uri>> startLocal, Uri? localAddress = null, CancellationToken cancel = default)
    {
        if (configured != null)
            return configured;
        var local = localAddress ?? ServicesDefaults.LocalAddress;
        if (await AnswersAsync(local, ProbeTimeout, cancel).ConfigureAwait(false))
            return local;
        return await startLocal(cancel).ConfigureAwait(false);
    }

    /// <summary>True when the services answer their health check at <paramref name="address"/> within <paramref name="timeout"/>.</summary>
    public static async Task<bool> AnswersAsync(Uri address, TimeSpan timeout, CancellationToken cancel = default)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = timeout };
        try
        {
            // Only the status matters: the body is never read, so whatever answers there cannot fill memory.
            using var response = await http.GetAsync("v1/health", HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (HttpRequestException)
        {
            return false;
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return false;
        }
    }
}
