using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Kelvora.Rooms.Wire;

namespace Kelvora.Tests.Rooms;

/// <summary>
/// A bare UDP socket that speaks the transport's own packets by hand: connect requests, pings and channelled
/// packets, as a hostile client would send them, without the library's manners.
/// </summary>
internal sealed class RawUdp : IDisposable
{
    // The transport's packet kinds (the low five bits of the first byte).
    public const byte Channeled = 1, Ping = 4, Pong = 5, ConnectRequest = 6, ConnectAccept = 7, Disconnect = 8;
    private const int TransportProtocol = 13;

    private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint _server;
    private readonly long _connectTime = DateTime.UtcNow.Ticks;
    private ushort _sequence;

    public RawUdp(int serverPort) => _server = new IPEndPoint(IPAddress.Loopback, serverPort);

    public void Send(byte[] datagram) => _udp.Send(datagram, datagram.Length, _server);

    public static byte[] Hello(RoomsHarness h, string? appId = null, byte[]? cookie = null)
    {
        var w = new WireWriter();
        new Handshake(Handshake.CurrentProtocol, appId ?? h.Settings.AppId, h.Settings.GameVersion, cookie).Write(w);
        return w.Written.ToArray();
    }

    public void SendConnectRequest(byte[] data)
    {
        var packet = new byte[18 + 16 + data.Length];
        packet[0] = ConnectRequest;
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(1), TransportProtocol);
        BinaryPrimitives.WriteInt64LittleEndian(packet.AsSpan(5), _connectTime);
        packet[17] = 16; // the target's socket address; the server does not read it
        data.CopyTo(packet, 34);
        Send(packet);
    }

    public void SendPing() => Send([Ping, (byte)++_sequence, (byte)(_sequence >> 8)]);

    /// <summary>A reliable-ordered packet on channel 0, as if from a session.</summary>
    public void SendChanneled(byte[] message)
    {
        var packet = new byte[4 + message.Length];
        packet[0] = Channeled;
        BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(1), _sequence++);
        packet[3] = 2; // channel 0, reliable ordered
        message.CopyTo(packet, 4);
        Send(packet);
    }

    /// <summary>Polls the harness until a datagram of <paramref name="kind"/> arrives; returns it.</summary>
    public byte[] Await(RoomsHarness h, byte kind, string what)
    {
        byte[]? got = null;
        h.Until(() =>
        {
            while (_udp.Available > 0)
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                var datagram = _udp.Receive(ref from);
                if ((datagram[0] & 0x1F) == kind) { got = datagram; return true; }
            }
            return false;
        }, what);
        return got!;
    }

    /// <summary>Everything waiting on the socket, read and returned.</summary>
    public List<byte[]> Drain()
    {
        var all = new List<byte[]>();
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (_udp.Available > 0) all.Add(_udp.Receive(ref from));
        return all;
    }

    /// <summary>The whole connect, cookie round trip included; returns once the server accepts.</summary>
    public void Connect(RoomsHarness h)
    {
        SendConnectRequest(Hello(h));
        var refusal = Await(h, Disconnect, "the cookie");
        Assert.Equal(Handshake.CookieReply, refusal[9]);
        SendConnectRequest(Hello(h, cookie: refusal[10..]));
        Await(h, ConnectAccept, "accepted");
    }

    public void Dispose() => _udp.Dispose();
}
