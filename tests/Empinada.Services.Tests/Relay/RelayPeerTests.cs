namespace Empinada.Services.Tests.Relay;

/// <summary>Tests that run the services and talk to their relay through peers of their own; the peers close before the services stop.</summary>
public abstract class RelayPeerTests(TestStore store) : IAsyncLifetime
{
    private protected TestServices Services { get; private set; } = null!;

    private protected List<RelayPeer> Peers { get; } = [];

    public async Task InitializeAsync() => Services = await TestServices.StartAsync(store);

    public async Task DisposeAsync()
    {
        foreach (var p in Peers)
            p.Dispose();
        await Services.DisposeAsync();
    }
}
