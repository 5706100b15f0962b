/*
 * Receive threads share one UDP socket, and each takes a datagram through header check, member
 * lookup and authentication to the handler for its type. The handlers decide under the
 * allocation's lock who may send, from where and to whom, then seal and send after releasing it.
 * Slots and memberships change through the store, while this side keeps each member's endpoint and
 * last-seen time current, which the store's expiry relies on. Start may be called only once, Sweep
 * has to be called from outside at intervals, and Dispose stops the threads.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Empinada.Protocol.Relay;
using Microsoft.Extensions.Logging;

namespace Empinada.Services.Relay;

/// <summary>The UDP relay: binds members to endpoints, forwards DATA between an allocation's host and its joiners and copies FANOUT to
/// every other member, nothing else.</summary>
internal sealed class RelayServer : IDisposable
{
    private readonly Socket _socket;
    private readonly RelayAllocationStore _store;
    private readonly TimeProvider _clock;
    private readonly ILogger _log;
    private readonly Thread[] _threads;
    private volatile bool _stopping;

    public RelayServer(IPEndPoint bind, int threads, RelayAllocationStore store, TimeProvider clock, ILogger log)
    {
        _store = store;
        _clock = clock;
        _log = log;
        _socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        // Dual mode lets the IPv6 wildcard socket take IPv4 peers too; it has to be set before
        // Bind.
        if (bind.AddressFamily == AddressFamily.InterNetworkV6 && bind.Address.Equals(IPAddress.IPv6Any))
            _socket.DualMode = true;
        if (OperatingSystem.IsWindows())
        {
            // Without this an ICMP "port unreachable" from one gone peer fails the next receive for everyone.
            const int SioUdpConnReset = -1744830452;
            _socket.IOControl(SioUdpConnReset, [0, 0, 0, 0], null);
        }
        // 4 << 20 is 4,194,304 bytes each way, room for bursts while the receive threads are busy.
        _socket.ReceiveBufferSize = 4 << 20;
        _socket.SendBufferSize = 4 << 20;
        // Blocking receives wake up now and then so stopping never waits on a quiet socket.
        _socket.ReceiveTimeout = 250;
        _socket.Bind(bind);
        // Read back after Bind, so a requested port of 0 shows up here as the port the system
        // picked.
        LocalEndPoint = (IPEndPoint)_socket.LocalEndPoint!;
        _threads = [.. Enumerable.Range(0, Math.Max(1, threads)).Select(i => new Thread(ReceiveLoop) { IsBackground = true, Name = $"relay-{i}" })];
    }

    public IPEndPoint LocalEndPoint { get; }

    public RelayCounters Counters { get; } = new();

    public void Start()
    {
        foreach (var t in _threads)
            t.Start();
    }

    /// <summary>Runs the store's expiry and tells the joiners of ended allocations.</summary>
    public void Sweep()
    {
        // The store has released its locks by the time it returns the list, so no allocation is
        // held up while refusals go out.
        foreach (var refusal in _store.Sweep())
            SendRefused(refusal.Member, refusal.Member.Endpoint, refusal.Reason);
    }

    private void ReceiveLoop()
    {
        // The spare byte makes an oversized datagram show as longer than the limit instead of
        // being cut to a length that looks valid. These buffers belong to one thread and are
        // reused for each datagram, so nothing may keep a reference to them.
        var datagram = new byte[RelayWire.MaxDatagramSize + 1];
        var plain = new byte[RelayWire.MaxDatagramSize];
        var output = new byte[RelayWire.MaxDatagramSize];
        // ReceiveFrom overwrites this same object on each receive; an endpoint that must outlive
        // the datagram has to go through Copy.
        var from = new SocketAddress(_socket.AddressFamily);
        var copies = new List<(RelayMember Member, SocketAddress Endpoint)>();
        while (!_stopping)
        {
            int length;
            try
            {
                length = _socket.ReceiveFrom(datagram, SocketFlags.None, from);
            }
            catch (SocketException) when (!_stopping)
            {
                // A receive timeout lands here as well, which is how a quiet thread gets back to
                // checking _stopping.
                continue;
            }
            catch (Exception) when (_stopping)
            {
                return;
            }
            Counters.CountReceived();
            try
            {
                Handle(datagram.AsSpan(0, length), from, plain, output, copies);
            }
            catch (Exception e)
            {
                // One bad datagram must never stop the relay.
                Counters.CountMalformed();
                _log.LogError("relay: a datagram could not be handled: {Reason}", e.Message);
            }
        }
    }

    private void Handle(ReadOnlySpan<byte> datagram, SocketAddress from, Span<byte> plain, Span<byte> output, List<(RelayMember, SocketAddress)> copies)
    {
        // Bound and Refused only travel from the relay to members, so one arriving here is counted
        // as malformed.
        if (!RelayWire.TryReadHeader(datagram, out var header) || header.Type is RelayMessageType.Bound or RelayMessageType.Refused)
        {
            Counters.CountMalformed();
            return;
        }
        var member = _store.FindMember(header.MemberId);
        if (member == null)
        {
            Counters.CountUnknownMember();
            return;
        }
        // The member id in the header is only a claim until this succeeds, so no member or
        // allocation state may change before it.
        if (!member.Channel.TryOpen(datagram, header, plain, out int length))
        {
            Counters.CountRejected();
            return;
        }
        switch (header.Type)
        {
            case RelayMessageType.Bind:
                HandleBind(member, from, output);
                break;
            case RelayMessageType.Data:
                HandleData(member, from, plain[..length], output);
                break;
            case RelayMessageType.Fanout:
                HandleFanout(member, from, plain[..length], output, copies);
                break;
            case RelayMessageType.Close:
                HandleClose(member);
                break;
        }
    }

    private void HandleBind(RelayMember member, SocketAddress from, Span<byte> output)
    {
        var allocation = member.Allocation;
        string? refusal = null;
        List<RelayRefusal>? ended = null;
        int slot;
        lock (allocation.Lock)
        {
            if (_store.IsOver(allocation, _clock.GetUtcNow()))
            {
                // EndReason is already set if the host closed the allocation or a sweep ended it
                // first; it is null when this BIND is the first to notice the host's silence.
                refusal = allocation.EndReason ?? RelayAllocationStore.Expired;
                ended = _store.End(allocation, refusal);
            }
            else if (!member.IsHost && member.Slot == RelayMember.Unbound && !_store.Bind(member))
            {
                refusal = RelayAllocationStore.Full;
            }
            if (refusal == null)
            {
                // An authenticated BIND from a new endpoint moves the member there (a changed address or port).
                if (member.Endpoint == null || !member.Endpoint.Equals(from))
                    member.Endpoint = Copy(from);
                member.LastSeen = _clock.GetUtcNow();
            }
            slot = member.Slot;
        }
        if (refusal != null)
        {
            // Answers the address the BIND came from, because a member refused a slot may have no
            // endpoint yet.
            SendRefused(member, from, refusal);
            foreach (var r in ended ?? [])
            {
                // The sender has just been told above, so it is skipped here.
                if (r.Member != member)
                    SendRefused(r.Member, r.Member.Endpoint, r.Reason);
            }
            return;
        }
        // The reply carries the slot as two big-endian bytes: 0 0 for the host, 0 3 for the joiner
        // in slot 3. A member that already holds a slot skips Bind and gets the same number again,
        // so repeating a BIND after a lost reply is harmless.
        Span<byte> plain = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(plain, (ushort)slot);
        Send(member.Channel.Seal(RelayMessageType.Bound, plain, output), output, from);
    }

    private void HandleData(RelayMember member, SocketAddress from, ReadOnlySpan<byte> plain, Span<byte> output)
    {
        if (plain.Length < 2)
        {
            Counters.CountMalformed();
            return;
        }
        // DATA starts with the target slot in two bytes; the rest is payload and may be empty.
        int target = BinaryPrimitives.ReadUInt16BigEndian(plain);
        var allocation = member.Allocation;
        RelayMember? to;
        SocketAddress? toEndpoint;
        int source;
        lock (allocation.Lock)
        {
            if (!Admits(member, from))
                return;
            // Joiners reach only the host. With 4 connections the host may name slots 1 to 4,
            // while 0 or 5 gives null; a joiner naming anything but 0 gets null too.
            to = member.IsHost
                ? (target >= 1 && target <= allocation.MaxConnections ? allocation.Slots[target] : null)
                : (target == 0 ? allocation.Host : null);
            if (to is not { IsBound: true })
            {
                Counters.CountRefusedByRule();
                return;
            }
            // Safe to use after the lock is released: a move to a new address replaces the
            // Endpoint object and leaves the old one unchanged.
            toEndpoint = to.Endpoint!;
            source = member.Slot;
        }
        // The target slot is stripped and the sender's slot passed in its place, taken from the
        // relay's own state so a member can't pose as another.
        int length = to.Channel.SealData((ushort)source, plain[2..], output);
        if (Send(length, output, toEndpoint))
            Counters.CountForwarded();
    }

    /// <summary>One datagram from a member becomes one copy for each other bound member, each sealed with that member's own key, so a
    /// peer's upload grows with what it says, not with how many hear it.</summary>
    private void HandleFanout(RelayMember member, SocketAddress from, ReadOnlySpan<byte> payload, Span<byte> output, List<(RelayMember Member, SocketAddress Endpoint)> copies)
    {
        if (payload.IsEmpty || payload.Length > RelayWire.MaxPayloadSize)
        {
            Counters.CountMalformed();
            return;
        }
        var allocation = member.Allocation;
        // Cleared here too, because an exception during an earlier fanout may have left entries
        // behind.
        copies.Clear();
        int source;
        lock (allocation.Lock)
        {
            if (!Admits(member, from))
                return;
            source = member.Slot;
            // The host isn't in Slots, where index 0 stays empty, so it is added separately. If
            // slot 2 sends while slots 1 to 3 are bound, the copies go to the host, 1 and 3.
            if (allocation.Host != member && allocation.Host.IsBound)
                copies.Add((allocation.Host, allocation.Host.Endpoint!));
            foreach (var to in allocation.Slots)
            {
                if (to != null && to != member && to.IsBound)
                    copies.Add((to, to.Endpoint!));
            }
        }
        foreach (var (to, endpoint) in copies)
        {
            int length = to.Channel.SealFanoutCopy((ushort)source, payload, output);
            // Counted per copy, so Forwarded can exceed Received.
            if (Send(length, output, endpoint))
                Counters.CountForwarded();
        }
        // Drops the references, so members that have left aren't kept alive until this thread's
        // next fanout.
        copies.Clear();
    }

    /// <summary>Under the allocation's lock: true (and the member seen now) when it may send from <paramref name="from"/>: its allocation
    /// goes on and it is bound there; otherwise counted as refused.</summary>
    private bool Admits(RelayMember member, SocketAddress from)
    {
        if (member.Allocation.EndReason != null || !member.IsBound || !member.Endpoint!.Equals(from))
        {
            Counters.CountRefusedByRule();
            return false;
        }
        // Refreshed before the target is checked, so even DATA to an empty slot keeps its sender
        // from expiring.
        member.LastSeen = _clock.GetUtcNow();
        return true;
    }

    private void HandleClose(RelayMember member)
    {
        var allocation = member.Allocation;
        List<RelayRefusal>? refusals = null;
        lock (allocation.Lock)
        {
            // A host's close ends the allocation for everyone and yields the bound joiners to
            // notify; a joiner's close only frees its own place, with nobody to notify from here.
            if (member.IsHost)
                refusals = _store.End(allocation, RelayAllocationStore.Closed);
            else
                _store.Leave(member);
        }
        foreach (var r in refusals ?? [])
            SendRefused(r.Member, r.Member.Endpoint, r.Reason);
    }

    private void SendRefused(RelayMember member, SocketAddress? to, string reason)
    {
        if (to == null)
            return;
        Span<byte> output = stackalloc byte[RelayWire.MaxDatagramSize];
        Send(member.Channel.Seal(RelayMessageType.Refused, Encoding.UTF8.GetBytes(reason), output), output, to);
    }

    private bool Send(int length, Span<byte> buffer, SocketAddress to)
    {
        // A failed send just drops the datagram, as UDP may do anyway, so one unreachable peer
        // doesn't interrupt the copies to the others. The disposed case arises when Dispose closes
        // the socket while a thread is still handling a datagram.
        try
        {
            _socket.SendTo(buffer[..length], SocketFlags.None, to);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
    }

    private static SocketAddress Copy(SocketAddress address)
    {
        var copy = new SocketAddress(address.Family, address.Size);
        address.Buffer.Span[..address.Size].CopyTo(copy.Buffer.Span);
        return copy;
    }

    public void Dispose()
    {
        // Set before the socket closes, so the receive that fails as a result is taken as shutdown
        // and ends the loop.
        _stopping = true;
        _socket.Dispose();
        foreach (var t in _threads)
        {
            // Join throws on a thread that was never started, as when Dispose comes without Start.
            // The wait is limited to two seconds per thread.
            if (t.IsAlive)
                t.Join(TimeSpan.FromSeconds(2));
        }
    }
}
