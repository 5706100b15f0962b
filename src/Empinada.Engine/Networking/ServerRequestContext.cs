using Empinada.Engine.Networking.Wire;

namespace Empinada.Engine.Networking;

/// <summary>What a server request handler receives: who sent it and the packed arguments to read in order.</summary>
public sealed class ServerRequestContext
{
    internal ServerRequestContext(ulong senderClientId, NetReader args)
    {
        SenderClientId = senderClientId;
        Args = args;
    }

    /// <summary>The client that sent the request (always the component's owner).</summary>
    public ulong SenderClientId { get; }

    /// <summary>The arguments, in the order the sender wrote them.</summary>
    public NetReader Args { get; }
}
