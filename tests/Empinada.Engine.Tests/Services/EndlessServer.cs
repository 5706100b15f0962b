using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Empinada.Engine.Tests.Services;

/// <summary>A real HTTP server on a free loopback port that answers every request with a status, a fixed body or one that never ends,
/// as a hostile or broken server could.</summary>
internal sealed class EndlessServer : IAsyncDisposable
{
    /// <summary>How the answer to one request path goes.</summary>
    public sealed record Answer(int Status, string Start, bool Endless, TimeSpan Pause = default);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, Answer> _answer;
    private readonly Task _accepting;
    private long _sent;

    public EndlessServer(Func<string, Answer> answer)
    {
        _answer = answer;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    /// <summary>Body bytes written so far, over every connection.</summary>
    public long BytesSent => Interlocked.Read(ref _sent);

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPathAsync(stream);
                var answer = _answer(path);
                var head = $"HTTP/1.1 {answer.Status} X\r\nContent-Type: application/json\r\nConnection: close\r\n" +
                           (answer.Endless ? "" : $"Content-Length: {Encoding.UTF8.GetByteCount(answer.Start)}\r\n") + "\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(Encoding.UTF8.GetBytes(answer.Start), _stop.Token);
                var chunk = Encoding.ASCII.GetBytes(new string('a', answer.Pause > TimeSpan.Zero ? 1 : 64 * 1024));
                while (answer.Endless && !_stop.IsCancellationRequested)
                {
                    await stream.WriteAsync(chunk, _stop.Token);
                    Interlocked.Add(ref _sent, chunk.Length);
                    if (answer.Pause > TimeSpan.Zero)
                        await Task.Delay(answer.Pause, _stop.Token);
                }
                // Closing with the request body unread would reset the connection under the answer: finish sending, then wait for the
                // game to hang up.
                client.Client.Shutdown(SocketShutdown.Send);
                var drain = new byte[4096];
                while (await stream.ReadAsync(drain, _stop.Token) > 0)
                {
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The game hung up, which is what a capped reader does.
            }
        }
    }

    // The request line and headers; a request body, if any, is left unread.
    private static async Task<string> ReadRequestPathAsync(NetworkStream stream)
    {
        var seen = new StringBuilder();
        var one = new byte[1];
        while (!seen.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one) == 1)
            seen.Append((char)one[0]);
        return seen.ToString().Split(' ') is [_, var path, ..] ? path : "";
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        await _accepting;
        _stop.Dispose();
    }
}
