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
            if (await AnswersAsync(localAddress, ProbeTimeout, cancel).ConfigureAwait(false))
                return localAddress;
        }
        return await startLocal(cancel).ConfigureAwait(false);
    }

    /// <summary>True when the services answer their health check at <paramref name="address"/> within <paramref name="timeout"/>.</summary>
    public static async Task<bool> AnswersAsync(Uri address, TimeSpan timeout, CancellationToken cancel = default)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = timeout };
        try
        {
            using var response = await http.GetAsync("v1/health", cancel).ConfigureAwait(false);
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
