using Empinada.Engine.Core;

namespace Empinada.Engine.Networking;

/// <summary>The world's networking state reachable from any component: its one network manager.</summary>
internal sealed class NetworkContext
{
    public NetworkManager? Manager { get; set; }

    public static NetworkContext Of(World world) => world.Shared<NetworkContext>();
}
