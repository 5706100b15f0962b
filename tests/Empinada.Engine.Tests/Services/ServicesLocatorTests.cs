/*
 * Checks how a services address is chosen: a configured one first, then a local one that answers,
 * else the one a start callback returns. NobodyListening supplies a dead port, SlowListener a
 * server that holds back its first requests and then sends one fixed status, and ServicesHost real
 * services. MustNotStart is the callback wherever starting would be wrong, so a needless start
 * fails the test. SlowListener's request count shows how often AnswersAsync tried.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Empinada.Engine.Services;
using Empinada.Services;

namespace Empinada.Engine.Tests.Services;

public sealed class ServicesLocatorTests
{
    /// <summary>
    /// The listener must start before its port is read, and stop before the address is used, so
    /// that connections are refused instead of left waiting.
    /// </summary>
    private static Uri NobodyListening()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    private static Task<Uri> MustNotStart(CancellationToken _) => throw new InvalidOperationException("nothing should be started");

    /// <summary>A listener on a free port that leaves its first requests unanswered, as a busy machine does, then answers with one status.</summary>
    private sealed class SlowListener : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Keeps unanswered connections open until Dispose; closing one early would end the
        /// caller's wait at once instead of letting it time out. The lock is needed because the
        /// serving task adds while Dispose walks the list.
        /// </summary>
        private readonly List<TcpClient> _held = [];
        private int _requests;

        public SlowListener(int unanswered, HttpStatusCode status)
        {
            _listener.Start();
            // Nobody awaits this task. Dispose ends it: cancelling and stopping the listener raise
            // exceptions that the loop's catch absorbs.
            _ = Task.Run(() => ServeAsync(unanswered, status));
        }

        public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

        public int Requests => Volatile.Read(ref _requests);

        private async Task ServeAsync(int unanswered, HttpStatusCode status)
        {
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    // The first bytes of the request are enough to count it.
                    if (await client.GetStream().ReadAsync(new byte[4096], _stop.Token) == 0)
                    {
                        // Zero bytes means the peer closed without sending anything, so the
                        // connection is not counted as a request.
                        client.Dispose();
                        continue;
                    }
                    // With unanswered at 1, the first request raises the count to 1 and is held,
                    // and the second raises it to 2 and is answered. With 0 the first is answered
                    // already.
                    if (Interlocked.Increment(ref _requests) <= unanswered)
                    {
                        lock (_held)
                            _held.Add(client);
                        continue;
                    }
                    var answer = Encoding.ASCII.GetBytes($"HTTP/1.1 {(int)status} {status}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    await client.GetStream().WriteAsync(answer, _stop.Token);
                    client.Dispose();
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or IOException)
            {
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_held)
                _held.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public async Task AConfiguredAddressWinsAndAnAnsweringLocalAddressIsUsedAsItIs()
    {
        var configured = new Uri("https://servicos.example/");
        // The local address is dead and starting would throw, so this passes only if the
        // configured address is returned without needing either.
        Assert.Equal(configured, await ServicesLocator.ResolveAsync(configured, MustNotStart, NobodyListening()));

        await using var running = await ServicesHost.StartAsync(new ServicesOptions { HttpPort = 0, RelayPort = 0 });
        Assert.Equal(running.HttpAddress, await ServicesLocator.ResolveAsync(null, MustNotStart, running.HttpAddress));
        // Looking again after a failed call keeps services that answer there (another window's, or ones that were only slow).
        Assert.Equal(running.HttpAddress, await ServicesLocator.RelocateAsync(running.HttpAddress, MustNotStart));
    }

    [Fact]
    public async Task ServicesTooBusyToAnswerAtOnceAreAskedAgainAndOtherListenersAreNot()
    {
        // The first request is held until its two seconds run out and the second gets OK, within
        // the five tries allowed.
        using (var busy = new SlowListener(unanswered: 1, HttpStatusCode.OK))
            Assert.True(await ServicesLocator.AnswersAsync(busy.Address, TimeSpan.FromSeconds(2), tries: 5));

        using (var silent = new SlowListener(unanswered: int.MaxValue, HttpStatusCode.OK))
        {
            Assert.False(await ServicesLocator.AnswersAsync(silent.Address, TimeSpan.FromSeconds(0.3), tries: 3));
            // A try can time out before the listener has read its request, so the count may lag
            // behind the result and is given time to reach 3.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (silent.Requests < 3 && DateTime.UtcNow < deadline)
                await Task.Delay(20);
            Assert.Equal(3, silent.Requests);
        }

        // Another program's answer, or nobody at all, is not worth a second try: even an endless timeout returns at once.
        using (var other = new SlowListener(unanswered: 0, HttpStatusCode.NotFound))
        {
            // With no timeout on the try itself, WaitAsync is the only bound: a call that hung
            // would fail the test after 60 s instead of blocking it.
            Assert.False(await ServicesLocator.AnswersAsync(other.Address, Timeout.InfiniteTimeSpan, tries: 3).WaitAsync(TimeSpan.FromSeconds(60)));
            Assert.Equal(1, other.Requests);
        }
        Assert.False(await ServicesLocator.AnswersAsync(NobodyListening(), Timeout.InfiniteTimeSpan, tries: 3).WaitAsync(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public async Task WithNothingAnsweringTheGameStartsItsOwnServicesEvenWhenThePortIsTaken()
    {
        // Plays two parts: its 404 keeps the local address from passing as services, and it
        // occupies the port that the callback then asks for.
        using var squatter = new SlowListener(unanswered: 0, HttpStatusCode.NotFound);
        int taken = squatter.Address.Port;
        // Declared outside the callback so that the finally block can dispose the host even when a
        // later step throws; it stays null if the callback never got a host.
        RunningServices? started = null;
        try
        {
            var address = await ServicesLocator.ResolveAsync(null, async cancel =>
            {
                started = await ServicesHost.StartLocalAsync(httpPort: taken, relayPort: 0, cancel: cancel);
                return started.HttpAddress;
            }, squatter.Address);
            Assert.NotEqual(taken, address.Port);
            // Parse also requires the host to be a literal IP address; a name such as localhost
            // would throw.
            Assert.True(IPAddress.IsLoopback(IPAddress.Parse(address.Host)));
            using var client = new ServicesClient(address);
            await client.SignInAnonymouslyAsync();
            Assert.True(client.IsSignedIn);
        }
        finally
        {
            if (started != null)
                await started.DisposeAsync();
        }
    }
}
