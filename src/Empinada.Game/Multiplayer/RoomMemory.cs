using System.Numerics;
using Empinada.Engine.Networking;

namespace Empinada.Game.Multiplayer;

/// <summary>A player's rejoin ticket: a value only that player's game can make for this room (see <see cref="RejoinTicket"/>).</summary>
public readonly record struct Ticket(ulong High, ulong Low);

/// <summary>What the room knew of a rider who left: the room board's entry, the tank, the delivery under way and where the bike was.</summary>
public sealed record RiderRecord(float BestSeconds, float BestMetres, float LastSeconds, float LastMetres, float Fuel, bool OnDelivery, int DeliveryPlace,
    Vector3 Position, float Yaw);

/// <summary>On the host: the riders who left the room in the last <see cref="KeepSeconds"/>, by rejoin ticket, so one who comes back
/// gets back what the room knew of them. One memory per room: a new network manager starts an empty one.</summary>
internal sealed class RoomMemory
{
    /// <summary>How long, in real seconds, the room keeps a rider who left.</summary>
    public const double KeepSeconds = 120;

    private readonly Dictionary<ulong, Ticket> _tickets = [];
    private readonly Dictionary<Ticket, (RiderRecord Record, double LeftAt)> _left = [];
    private NetworkManager? _room;

    /// <summary>The memory of the room that <paramref name="manager"/> serves.</summary>
    public static RoomMemory Of(NetworkManager manager)
    {
        var memory = manager.World.Shared<RoomMemory>();
        if (memory._room != manager)
        {
            memory._room = manager;
            memory._tickets.Clear();
            memory._left.Clear();
        }
        return memory;
    }

    /// <summary>Client <paramref name="clientId"/> showed its ticket; a client keeps its first one, and a ticket already shown by a
    /// client still in the room is refused. False when refused.</summary>
    public bool Introduce(ulong clientId, Ticket ticket)
    {
        if (_tickets.ContainsKey(clientId) || _tickets.ContainsValue(ticket))
            return false;
        _tickets[clientId] = ticket;
        return true;
    }

    /// <summary>Client <paramref name="clientId"/> left with its bike as <paramref name="record"/> says; nothing is kept for a client
    /// that showed no ticket.</summary>
    public void Remember(ulong clientId, RiderRecord record, double now)
    {
        if (!_tickets.Remove(clientId, out var ticket))
            return;
        Forget(now);
        _left[ticket] = (record, now);
    }

    /// <summary>What the room kept of the rider whose ticket client <paramref name="clientId"/> showed, if they left less than
    /// <see cref="KeepSeconds"/> ago; it is given back once.</summary>
    public RiderRecord? TakeBack(ulong clientId, double now)
    {
        Forget(now);
        if (!_tickets.TryGetValue(clientId, out var ticket) || !_left.Remove(ticket, out var kept))
            return null;
        return kept.Record;
    }

    private void Forget(double now)
    {
        foreach (var (ticket, kept) in _left.ToList())
        {
            if (now - kept.LeftAt > KeepSeconds)
                _left.Remove(ticket);
        }
    }
}
