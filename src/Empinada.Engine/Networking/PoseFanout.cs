using Empinada.Engine.Networking.Transport;
using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>Pose frames of a relayed room: each peer sends its own objects' records once, for the relay to copy to everyone, built on
/// what every member acknowledged; it reads the others' frames by the relay slot they came from, which names their sender.</summary>
/// <remarks>The relay seals each copy with its receiver's key and stamps the slot of the member that sent it, so a record is taken only
/// from the slot of its object's owner, as the host would check it.</remarks>
internal sealed class PoseFanout
{
    /// <summary>Pose frames between two that carry acknowledgements. Every member reads every frame, so each acknowledgement costs once per
    /// member; a baseline a few frames older costs a record far less than that.</summary>
    public const int AckInterval = 3;

    private readonly NetworkManager _manager;
    private readonly NetEndpoint _endpoint;
    private readonly PoseLink _poses = new();
    private readonly Dictionary<ulong, ushort> _slotOf = [];
    private int[] _receivers = [];
    private int _framesSinceAcks;

    public PoseFanout(NetworkManager manager, NetEndpoint endpoint)
    {
        _manager = manager;
        _endpoint = endpoint;
        endpoint.FannedIn += OnFannedIn;
    }

    public void Detach() => _endpoint.FannedIn -= OnFannedIn;

    /// <summary>Takes the room's members: a slot that passed to another client starts over from full records.</summary>
    public void SetMembers(IReadOnlyList<RoomMember> members)
    {
        foreach (var (client, slot) in _slotOf)
        {
            if (!members.Contains(new RoomMember(client, slot)))
                _poses.ForgetReceiver(slot);
        }
        _slotOf.Clear();
        foreach (var m in members)
            _slotOf[m.ClientId] = m.Slot;
        _receivers = [.. members.Where(m => m.ClientId != _manager.LocalClientId).Select(m => (int)m.Slot)];
    }

    public void ForgetPoses(ulong objectId) => _poses.Forget(objectId);

    /// <summary>Sends this peer's frame for the room: acknowledgements of what it received and its own objects' states not every member has.</summary>
    public void SendFrame(NetWriter records, NetWriter scratch, NetWriter frame, long tick, int poseInterval)
    {
        if (_receivers.Length == 0)
            return;
        records.Clear();
        int count = 0;
        foreach (var obj in _manager.Objects.All)
        {
            if (_poses.WriteOwned(records, scratch, obj, tick, poseInterval, _receivers, _manager.Tally))
                count++;
            if (records.Length > NetworkManager.MaxFrameBytes)
            {
                Send(frame, records, count);
                records.Clear();
                count = 0;
            }
        }
        bool acksDue = ++_framesSinceAcks >= AckInterval;
        if (acksDue)
            _framesSinceAcks = 0;
        Send(frame, records, count, acksDue);
    }

    private void Send(NetWriter frame, NetWriter records, int count, bool acksDue = false)
    {
        IReadOnlyList<PoseAck> acks = acksDue ? _poses.TakeAcks() : [];
        if (count == 0 && acks.Count == 0)
            return;
        frame.Clear();
        FrameMessage.Write(frame, acks, count, records);
        _manager.Tally?.Message("frame head and acknowledgements", frame.Length - records.Length);
        if (!_endpoint.SendToAll(frame))
            _manager.Log.Warning($"A pose frame of {frame.Length} bytes could not go to the room.");
    }

    private void OnFannedIn(int source, NetReader reader)
    {
        try
        {
            if (reader.Remaining > Limits.MaxMessageBytes)
                throw new MalformedMessageException($"message of {reader.Remaining} bytes is too large");
            var type = (MessageType)reader.ReadByte();
            if (type != MessageType.Frame)
                throw new MalformedMessageException($"unexpected message {(byte)type} to the whole room");
            var m = FrameMessage.Read(reader);
            foreach (var ack in m.Acks)
            {
                if (_manager.Objects.TryGet(ack.ObjectId, out var own) && own.IsOwner)
                    _poses.Acknowledged(ack.ObjectId, ack.Sequence, source);
            }
            foreach (var (id, body) in m.Records)
            {
                if (!_manager.Objects.TryGet(id, out var obj) || obj.Pose == null || obj.IsOwner)
                    continue;
                if (!_slotOf.TryGetValue(obj.OwnerClientId, out ushort slot) || slot != source)
                    continue;
                if (_poses.ReadRecord(id, body, obj.Pose.Shape) is { } state)
                    obj.Pose.Receive(state, forward: false);
            }
        }
        catch (MalformedMessageException e)
        {
            // The relay vouches for the sender's slot, not for what it says; one bad frame is dropped, never passed on.
            _manager.Log.Warning($"Dropped a malformed pose frame from relay slot {source} ({e.Message}).");
        }
    }
}
