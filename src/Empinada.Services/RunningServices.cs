using System.Net;
using Microsoft.AspNetCore.Builder;
using Empinada.Services.Records;
using Empinada.Services.Store;
using Microsoft.Extensions.Logging;

namespace Empinada.Services;

/// <summary>Services started by <see cref="ServicesHost.StartAsync"/>: the addresses they listen on; disposing stops them.</summary>
public sealed class RunningServices : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _sweeper;
    private readonly Task _verifier;
    private int _disposed;

    internal RunningServices(WebApplication app, ServicesState state, IReadOnlyList<Uri> httpAddresses, TimeSpan sweepInterval, ILogger log,
        ClaimVerifierLoop? verifier)
    {
        _app = app;
        State = state;
        HttpAddresses = httpAddresses;
        _sweeper = SweepAsync(sweepInterval, log);
        _verifier = verifier?.RunAsync(_stop.Token) ?? Task.CompletedTask;
    }

    /// <summary>The addresses of the HTTP API.</summary>
    public IReadOnlyList<Uri> HttpAddresses { get; }

    /// <summary>The first HTTP address, the one to give clients.</summary>
    public Uri HttpAddress => HttpAddresses[0];

    /// <summary>The relay's UDP endpoint.</summary>
    public IPEndPoint RelayEndPoint => State.Relay.LocalEndPoint;

    /// <summary>This instance's name among those sharing a store.</summary>
    public string NodeName => State.Figures.Name;

    /// <summary>Where the state lives: "memory" or the shared store's address without its password.</summary>
    public string StoreDescription => State.Store.Description;

    internal ServicesState State { get; }

    private async Task SweepAsync(TimeSpan interval, ILogger log)
    {
        using var timer = new PeriodicTimer(interval);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                try
                {
                    State.Sweep();
                }
                catch (Exception e)
                {
                    log.LogError(e, "services: clean-up failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    // The other instances stop sending joiners to this relay and stop listing this node at once, not when the records expire.
    private void Depart()
    {
        try
        {
            foreach (var allocation in State.Allocations.Live)
                State.Store.Directory.Forget(allocation);
            State.Store.Nodes.Leave(NodeName);
        }
        catch (Exception e) when (StoreFailure.IsUnreachable(e))
        {
            State.Log.LogWarning("services: node {Node} stopped without the store hearing of it: {Reason}", NodeName, e.Message);
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
            return;
        await _stop.CancelAsync();
        await _sweeper;
        await _verifier;
        await _app.StopAsync();
        await _app.DisposeAsync();
        State.Relay.Dispose();
        Depart();
        await State.Store.DisposeAsync();
        _stop.Dispose();
    }
}
