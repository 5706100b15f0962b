using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Empinada.Engine.Networking.Transport;

/// <summary>What a simulated link does to each datagram on one pass: a one-way delay drawn evenly from a range, and a chance of loss per direction.</summary>
/// <param name="MinDelayMs">The shortest one-way delay, in milliseconds.</param>
/// <param name="MaxDelayMs">The longest one-way delay, in milliseconds; a spread reorders datagrams as a real path can.</param>
/// <param name="UpLossPercent">Percentage of datagrams dropped on their way to the target.</param>
/// <param name="DownLossPercent">Percentage of datagrams dropped on their way back from the target.</param>
public readonly record struct LinkConditions(double MinDelayMs, double MaxDelayMs, double UpLossPercent, double DownLossPercent);

/// <summary>A loopback UDP forwarder that stands between peers and a target (a host or the relay) and delays, reorders and drops datagrams.</summary>
/// <remarks>
/// For testing on a bad link with real sockets: each peer that sends to <see cref="EndPoint"/> gets its own socket towards the target,
/// so the target sees one address per peer, as it would across a network. It runs on a thread of its own.
/// </remarks>
public sealed class LinkSimulator : IDisposable
{
    private const int MaxDatagram = ushort.MaxValue;

    private readonly IPEndPoint _target;
    private readonly LinkConditions _conditions;
    private readonly Socket _front;
    private readonly Dictionary<EndPoint, Socket> _backs = [];
    private readonly Dictionary<Socket, EndPoint> _peerOf = [];
    private readonly PriorityQueue<Pending, long> _due = new();
    private readonly Random _random;
    private readonly Thread _thread;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private volatile bool _stopping;

    /// <summary>Starts forwarding to <paramref name="target"/> under <paramref name="conditions"/>; <paramref name="seed"/> makes the losses and delays repeatable.</summary>
    public LinkSimulator(IPEndPoint target, LinkConditions conditions, int seed)
    {
        if (conditions.MinDelayMs < 0 || conditions.MaxDelayMs < conditions.MinDelayMs)
            throw new ArgumentOutOfRangeException(nameof(conditions), "The delay range must run from zero or more up to its maximum.");
        _target = target;
        _conditions = conditions;
        _random = new Random(seed);
        _front = Bound();
        EndPoint = (IPEndPoint)_front.LocalEndPoint!;
        _thread = new Thread(Run) { IsBackground = true, Name = "link simulator" };
        _thread.Start();
    }

    /// <summary>Where peers send instead of the target.</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>Datagrams dropped on purpose so far.</summary>
    public long Dropped { get; private set; }

    /// <inheritdoc />
    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
        _front.Dispose();
        foreach (var s in _backs.Values)
            s.Dispose();
    }

    private static Socket Bound()
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 4 << 20, SendBufferSize = 4 << 20 };
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    private void Run()
    {
        var buffer = new byte[MaxDatagram];
        var readable = new List<Socket>();
        while (!_stopping)
        {
            readable.Clear();
            readable.Add(_front);
            readable.AddRange(_backs.Values);
            long now = Now();
            int waitUs = _due.TryPeek(out _, out long next) ? (int)Math.Clamp((next - now) * 1000, 0, 1000) : 1000;
            if (waitUs > 0)
                Socket.Select(readable, null, null, waitUs);
            else
                readable.RemoveAll(s => s.Available == 0);
            foreach (var s in readable)
                Drain(s, buffer);
            SendDue();
        }
    }

    private void Drain(Socket socket, byte[] buffer)
    {
        while (socket.Available > 0)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try
            {
                n = socket.ReceiveFrom(buffer, ref from);
            }
            catch (SocketException)
            {
                // A peer that went away answers with "port unreachable"; nothing to forward.
                return;
            }
            bool up = socket == _front;
            if (_random.NextDouble() * 100 < (up ? _conditions.UpLossPercent : _conditions.DownLossPercent))
            {
                Dropped++;
                continue;
            }
            Socket via;
            EndPoint to;
            if (up)
            {
                if (!_backs.TryGetValue(from, out via!))
                {
                    via = Bound();
                    _backs[from] = via;
                    _peerOf[via] = from;
                }
                to = _target;
            }
            else
            {
                via = _front;
                to = _peerOf[socket];
            }
            double delay = _conditions.MinDelayMs + _random.NextDouble() * (_conditions.MaxDelayMs - _conditions.MinDelayMs);
            _due.Enqueue(new Pending(via, to, buffer.AsSpan(0, n).ToArray()), Now() + (long)Math.Round(delay));
        }
    }

    private void SendDue()
    {
        long now = Now();
        while (_due.TryPeek(out var p, out long at) && at <= now)
        {
            _due.Dequeue();
            try
            {
                p.Via.SendTo(p.Data, p.To);
            }
            catch (SocketException)
            {
                // The far side is gone; a real path would lose the datagram too.
            }
        }
    }

    private long Now() => _clock.ElapsedMilliseconds;

    private sealed record Pending(Socket Via, EndPoint To, byte[] Data);
}
