using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;
using LiteNetLib.Layers;

namespace Kelvora.Rooms.Server;

/// <summary>
/// The transport as the server runs it: the same manager, with a larger receive buffer on its IPv4 socket, read in
/// batches (<see cref="BatchReceive"/>). The transport asks for 1 MB, which at a few tens of thousands of
/// datagrams a second holds only some tens of milliseconds; a pass of the server's thread that runs longer than
/// that used to lose honest datagrams at the socket, and each then waited for its resend with everything behind
/// it on its channel.
/// </summary>
internal sealed class ServerTransport(INetEventListener listener, PacketLayerBase layer) : NetManager(listener, layer)
{
    /// <summary>What the server asks for; the system may grant less (net.core.rmem_max on Linux).</summary>
    public const int ReceiveBufferBytes = 8 << 20;

    private static readonly FieldInfo? V6Field = typeof(LiteNetManager).GetField("_udpSocketv6", BindingFlags.Instance | BindingFlags.NonPublic);

    private BatchReceive? _v4, _v6;

    /// <summary>Whether <see cref="ReceiveDirect"/> reads (otherwise the transport's own receive is used).</summary>
    public bool ReadsDirectly => _v4 is not null;

    /// <summary>Call after starting: the transport sets its own sizes when it binds. Returns the size the system granted.</summary>
    public int EnlargeReceiveBuffer()
    {
        try { _udpSocketv4.ReceiveBufferSize = ReceiveBufferBytes; }
        catch (SocketException) { } // keeps the transport's own size
        return _udpSocketv4.ReceiveBufferSize;
    }

    /// <summary>Call after starting: reads in batches from here on, where it can.</summary>
    public void ReadDirectly()
    {
        StopReadingDirectly();
        if (!BatchReceive.Available || _udpSocketv4 is null) return;
        _v4 = new BatchReceive(this, _udpSocketv4);
        if (V6Field?.GetValue(this) is Socket v6 && v6 != _udpSocketv4) _v6 = new BatchReceive(this, v6);
        // With one socket the read itself can wait; with two a wait watches both.
        WaitsInRead = _v6 is null && _v4.WaitAtMost(ReadWaitMicros);
    }

    /// <summary>The longest a waiting read sleeps with nothing arriving.</summary>
    public const int ReadWaitMicros = 5000;

    /// <summary>Whether <see cref="ReceiveDirect"/> can wait for the first datagram (one socket, its read timeout set).</summary>
    public bool WaitsInRead { get; private set; }

    /// <summary>Call before stopping: frees the batch buffers.</summary>
    public void StopReadingDirectly()
    {
        _v4?.Dispose();
        _v6?.Dispose();
        _v4 = _v6 = null;
        WaitsInRead = false;
    }

    /// <summary>Reads up to <paramref name="max"/> datagrams from each socket into the transport (its events run meanwhile).
    /// Returns whether every socket ran dry.
    /// With <paramref name="wait"/> (only where <see cref="WaitsInRead"/>) it first waits for a datagram, at most <see cref="ReadWaitMicros"/>.</summary>
    public bool ReceiveDirect(int max, bool wait = false) => _v4!.Drain(max, wait) & (_v6?.Drain(max) ?? true);
}
