using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Kelvora.Rooms.Server;

/// <summary>
/// The transport as the server runs it: the same manager, with a larger receive buffer on its IPv4 socket. The
/// transport asks for 1 MB, which at a few tens of thousands of datagrams a second holds only some tens of
/// milliseconds; a pass of the server's thread that runs longer than that used to lose honest datagrams at the
/// socket, and each then waited for its resend with everything behind it on its channel. Only the transport's
/// public surface is used (its IPv4 socket is the one it hands to a manager made from it).
/// </summary>
internal sealed class ServerTransport(INetEventListener listener, PacketLayerBase layer) : NetManager(listener, layer)
{
    /// <summary>What the server asks for; the system may grant less (net.core.rmem_max on Linux).</summary>
    public const int ReceiveBufferBytes = 8 << 20;

    /// <summary>The IPv4 socket, once started (the IPv6 one, when there is one, the transport keeps to itself).</summary>
    public Socket? Ipv4Socket => _udpSocketv4;

    /// <summary>Call after starting: the transport sets its own sizes when it binds. Returns the size the system granted.</summary>
    public int EnlargeReceiveBuffer()
    {
        try { _udpSocketv4.ReceiveBufferSize = ReceiveBufferBytes; }
        catch (SocketException) { } // keeps the transport's own size
        return _udpSocketv4.ReceiveBufferSize;
    }
}
