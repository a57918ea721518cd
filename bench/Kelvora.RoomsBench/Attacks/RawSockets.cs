using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Kelvora.Rooms.Wire;

namespace Kelvora.RoomsBench.Attacks;

/// <summary>Bare UDP sockets that send the transport's packets by hand, without its manners; they count what comes back.</summary>
internal sealed class RawSockets : IDisposable
{
    public const byte Channeled = 1, Ping = 4, ConnectRequest = 6, ConnectAccept = 7, Disconnect = 8;
    private readonly List<Socket> _sockets = [];
    private readonly IPEndPoint _server;
    private readonly byte[] _buffer = new byte[2048];
    private ushort _sequence;
    public long BytesSent, BytesReceived;

    public RawSockets(int port, IEnumerable<IPAddress> locals)
    {
        _server = new IPEndPoint(IPAddress.Loopback, port);
        foreach (var local in locals)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            socket.Bind(new IPEndPoint(local, 0));
            _sockets.Add(socket);
        }
    }

    public int Count => _sockets.Count;

    public void Send(int socket, byte[] datagram)
    {
        try { _sockets[socket].SendTo(datagram, _server); BytesSent += datagram.Length; }
        catch (SocketException) { } // a full send buffer drops it, as the network would
    }

    public static byte[] ConnectPacket(byte[] data)
    {
        var packet = new byte[18 + 16 + data.Length];
        packet[0] = ConnectRequest;
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(1), 13); // the transport's protocol id
        BinaryPrimitives.WriteInt64LittleEndian(packet.AsSpan(5), DateTime.UtcNow.Ticks);
        packet[17] = 16;
        data.CopyTo(packet, 34);
        return packet;
    }

    public static byte[] Hello(string appId, string version)
    {
        var w = new WireWriter();
        new Handshake(Handshake.CurrentProtocol, appId, version).Write(w);
        return w.Written.ToArray();
    }

    public byte[] PingPacket() { _sequence++; return [Ping, (byte)_sequence, (byte)(_sequence >> 8)]; }

    public byte[] ChanneledPacket(byte[] message)
    {
        var packet = new byte[4 + message.Length];
        packet[0] = Channeled;
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(1), _sequence++);
        packet[3] = 2; // channel 0, reliable ordered
        message.CopyTo(packet, 4);
        return packet;
    }

    /// <summary>Reads what is waiting on one socket; returns the first datagram of <paramref name="kind"/>, if any.</summary>
    public byte[]? Drain(int socket, params byte[] kinds)
    {
        byte[]? found = null;
        var s = _sockets[socket];
        while (s.Available > 0)
        {
            int n;
            try { n = s.Receive(_buffer); } catch (SocketException) { break; }
            BytesReceived += n;
            if (found is null && n > 0 && kinds.Contains((byte)(_buffer[0] & 0x1F))) found = _buffer[..n];
        }
        return found;
    }

    /// <summary>A session by hand: connect, return the cookie if one comes, until accepted or the time runs out.</summary>
    public bool Connect(int socket, byte[] hello, TimeSpan within)
    {
        Send(socket, ConnectPacket(hello));
        var deadline = DateTime.UtcNow + within;
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            var reply = Drain(socket, ConnectAccept, Disconnect);
            if (reply is null) continue;
            if ((reply[0] & 0x1F) == ConnectAccept) return true;
            if (reply.Length > 10 && reply[9] == 0xC0)
                Send(socket, ConnectPacket([.. hello, (byte)(reply.Length - 10), .. reply[10..]]));
            else return false;
        }
        return false;
    }

    public void Dispose() { foreach (var s in _sockets) s.Dispose(); }
}
