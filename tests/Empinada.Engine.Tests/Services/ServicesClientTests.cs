/*
 * Checks the services client against a real services host that is started before each test and
 * disposed after it. Two tests take clients through lobby and relay calls, one along the working
 * path and one along the refusals. Another swaps the host for a closed port and a mute listener to
 * see how connection failures, timeouts and cancellation surface. The last awaits a sign-in inside
 * a stepping world and checks where the code after the await runs.
 */
using System.Net;
using System.Net.Sockets;
using Empinada.Engine.Core;
using Empinada.Engine.Services;
using Empinada.Protocol;
using Empinada.Services;
using Empinada.Tests.Shared;

namespace Empinada.Engine.Tests.Services;

public sealed class ServicesClientTests : IAsyncLifetime
{
    private RunningServices _services = null!;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's lobbies.
    /// The ports are requested as 0 and the real ones are read back from _services.
    /// </summary>
    public async Task InitializeAsync() => _services = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = 0, RelayPort = 0, RelayThreads = 1 });

    public async Task DisposeAsync() => await _services.DisposeAsync();

    /// <summary>
    /// The caller owns the returned client and must dispose it. Each call signs in anew, which
    /// gives host and guest different player ids.
    /// </summary>
    private async Task<ServicesClient> SignedInAsync()
    {
        var client = new ServicesClient(_services.HttpAddress);
        await client.SignInAnonymouslyAsync();
        return client;
    }

    [Fact]
    public async Task HostingAndJoiningGoThroughLobbyAndRelay()
    {
        using var host = await SignedInAsync();
        using var guest = await SignedInAsync();
        Assert.True(host.IsSignedIn);
        Assert.NotEqual(host.PlayerId, guest.PlayerId);

        var allocation = await host.Relay.CreateAllocationAsync(5);
        Assert.True(allocation.IsHost);
        Assert.Equal((IPAddress.Loopback.ToString(), _services.RelayEndPoint.Port), (allocation.RelayHost, allocation.RelayPort));
        var code = await host.Relay.GetJoinCodeAsync(allocation.AllocationId);
        // The join code is member-only data while VERSION keeps the default visibility: the guest
        // reads VERSION from the query result, but takes START_KEY from the lobby that joining
        // returns.
        var lobby = await host.Lobbies.CreateLobbyAsync("Sala", 5, new CreateLobbyOptions
        {
            Data = { ["START_KEY"] = new(code, LobbyDataVisibility.Member), ["VERSION"] = new(AppServices.Version) },
        });

        // Single also fails on a second lobby, so this relies on the host being fresh for the
        // test.
        var listed = (await guest.Lobbies.QueryLobbiesAsync(new LobbyQuery())).Results.Single();
        Assert.Equal(AppServices.Version, listed.Data["VERSION"].Value);
        var joined = await guest.Lobbies.JoinLobbyByIdAsync(listed.Id);
        var membership = await guest.Relay.JoinAllocationAsync(joined.Data["START_KEY"].Value);
        // The equal id shows that the code led the guest to the host's allocation; the keys must
        // still differ, one for each member.
        Assert.Equal(allocation.AllocationId, membership.AllocationId);
        Assert.Equal(32, membership.Key.Length);
        Assert.NotEqual(allocation.Key, membership.Key);

        await guest.Lobbies.RemovePlayerAsync(lobby.Id, guest.PlayerId!);
        await host.Lobbies.DeleteLobbyAsync(lobby.Id);
        Assert.Empty(await host.Lobbies.GetJoinedLobbiesAsync());
    }

    [Fact]
    public async Task FailuresAreTypedByServiceAndCarryTheServerMessage()
    {
        using var host = await SignedInAsync();
        using var guest = await SignedInAsync();
        // The creator takes the only place, so the guest's join has to be refused as full.
        var lobby = await host.Lobbies.CreateLobbyAsync("Solo", 1);

        var full = await Assert.ThrowsAsync<LobbyServiceException>(() => guest.Lobbies.JoinLobbyByIdAsync(lobby.Id));
        Assert.Contains("lobby is full", full.Message);
        // An id made of path segments must not steer the request to another route, such as the
        // lobby query. The word "join" in the message shows that the failure still belongs to the
        // join call; the empty id below is held to the same rule.
        var missing = await Assert.ThrowsAsync<LobbyServiceException>(() => guest.Lobbies.JoinLobbyByIdAsync("../../v1/lobbies/query"));
        Assert.Contains("join", missing.Message);
        Assert.Contains("join", (await Assert.ThrowsAsync<LobbyServiceException>(() => guest.Lobbies.JoinLobbyByIdAsync(""))).Message);
        var relay = await Assert.ThrowsAsync<RelayServiceException>(() => guest.Relay.JoinAllocationAsync("ZZZZZZZZZZ"));
        Assert.Equal(404, relay.StatusCode);
        Assert.Contains("join code", relay.Message);

        // This client never signs in. Its failure carries no status code, unlike the 404 above,
        // which came from a server answer.
        using var stranger = new ServicesClient(_services.HttpAddress);
        var unsigned = await Assert.ThrowsAsync<LobbyServiceException>(() => stranger.Lobbies.GetJoinedLobbiesAsync());
        Assert.Equal(("not signed in", (int?)null), (unsigned.Message, unsigned.StatusCode));
    }

    [Fact]
    public async Task AnAbsentOrSilentServerFailsAsTheCallingServiceAndCancellingStaysACancellation()
    {
        // Port 0 becomes a real number only once the listener starts, so the port is read between
        // Start and Stop. After Stop nobody listens there and a connection is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        int closedPort = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var nobody = new ServicesClient(new Uri($"http://127.0.0.1:{closedPort}/"));
        var unreachable = await Assert.ThrowsAsync<SignInServiceException>(() => nobody.SignInAnonymouslyAsync());
        Assert.Null(unreachable.StatusCode);
        Assert.Contains("could not reach", unreachable.Message);

        // Accepts connections and never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // No accept call is needed: the system completes connections from the listener's backlog,
        // so the client connects and then waits for an answer.
        silent.Start();
        using var slow = new ServicesClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"),
            new ServicesClientOptions { Timeout = TimeSpan.FromMilliseconds(300) });
        var timedOut = await Assert.ThrowsAsync<SignInServiceException>(() => slow.SignInAnonymouslyAsync());
        Assert.Contains("did not answer", timedOut.Message);

        // Without the 300 ms timeout, the token's 200 ms must be what ends the call. ThrowsAny is
        // used because cancellation often surfaces as the derived TaskCanceledException, which
        // ThrowsAsync would reject.
        using var patient = new ServicesClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"));
        using var cancel = new CancellationTokenSource(200);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => patient.SignInAnonymouslyAsync(cancel.Token));
        Assert.False(patient.IsSignedIn);
    }

    [Fact]
    public async Task AwaitedInsideAWorldStepTheResultResumesOnTheMainThreadWithinAFrame()
    {
        using var client = new ServicesClient(_services.HttpAddress);
        using var world = new World();
        var caller = world.CreateObject("Initialize").AddComponent<SignInOnStart>();
        caller.Client = client;
        // The world only moves when stepped here, and the short delay gives the request time to
        // finish. If the answer never comes, the loop ends at the deadline and the null thread id
        // fails the first assertion.
        var deadline = DateTime.UtcNow + Patience.Deadline;
        while (caller.ResumedOnThread == null && DateTime.UtcNow < deadline)
        {
            world.Step(1f / 60f);
            await Task.Delay(5);
        }
        // The test itself may continue on another pool thread after each delay, so the expected id
        // comes from the world.
        Assert.Equal(world.MainThread, caller.ResumedOnThread);
        Assert.True(caller.ResumedWhileStepping);
        Assert.True(client.IsSignedIn);
    }

    private sealed class SignInOnStart : Component
    {
        public ServicesClient Client { get; set; } = null!;

        public int? ResumedOnThread { get; private set; }

        public bool ResumedWhileStepping { get; private set; }

        protected override async void OnStart()
        {
            // ResumedOnThread is set last because the test's loop stops as soon as it is non-null,
            // and the stepping flag must be in place by then.
            await Client.SignInAnonymouslyAsync();
            ResumedWhileStepping = World.IsStepping;
            ResumedOnThread = Environment.CurrentManagedThreadId;
        }
    }
}
