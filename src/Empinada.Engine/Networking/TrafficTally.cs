namespace Empinada.Engine.Networking;

/// <summary>Bytes a transport sends, counted by what they carry, for finding where a connection's bandwidth goes.</summary>
/// <remarks>Two views: <see cref="AtSocket"/> splits whole datagrams (relay framing, the library's own packets, each message kind,
/// resends included); <see cref="InMessages"/> splits the messages this side wrote (record heads, each transform, each value).</remarks>
public sealed class TrafficTally
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, (long Bytes, long Count)> _socket = [];
    private readonly Dictionary<string, (long Bytes, long Count)> _messages = [];

    /// <summary>Datagram bytes by part, with how many parts of that kind were sent.</summary>
    public IReadOnlyDictionary<string, (long Bytes, long Count)> AtSocket
    {
        get { lock (_lock) return new Dictionary<string, (long, long)>(_socket); }
    }

    /// <summary>Message bytes by content, with how many pieces of that content were written.</summary>
    public IReadOnlyDictionary<string, (long Bytes, long Count)> InMessages
    {
        get { lock (_lock) return new Dictionary<string, (long, long)>(_messages); }
    }

    /// <summary>Forgets everything counted so far.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _socket.Clear();
            _messages.Clear();
        }
    }

    internal void Socket(string part, long bytes) => Add(_socket, part, bytes);

    internal void Message(string content, long bytes) => Add(_messages, content, bytes);

    private void Add(Dictionary<string, (long Bytes, long Count)> into, string label, long bytes)
    {
        lock (_lock)
        {
            into.TryGetValue(label, out var entry);
            into[label] = (entry.Bytes + bytes, entry.Count + 1);
        }
    }
}
