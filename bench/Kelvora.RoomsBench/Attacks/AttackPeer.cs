using System.Net;
using Kelvora.Rooms;
using Kelvora.Rooms.Wire;
using LiteNetLib;

namespace Kelvora.RoomsBench.Attacks;

/// <summary>
/// A hostile session on a transport of its own, from a chosen loopback address: it connects as a client would
/// (returning the server's cookie when asked), then sends what it likes and reads only when it wants to.
/// </summary>
internal sealed class AttackPeer : IDisposable
{
    private const byte CookieReply = 0xC0;
    private readonly NetManager _net;
    private readonly RoomSettings _settings;
    private NetPeer? _peer;
    private byte[]? _cookie;
    private bool _retry;

    public AttackPeer(RoomSettings settings, IPAddress local)
    {
        _settings = settings;
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += _ => Connected = true;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (info.AdditionalData.AvailableBytes > 1 && info.AdditionalData.PeekByte() == CookieReply)
            {
                _cookie = info.AdditionalData.GetRemainingBytesSpan()[1..].ToArray();
                _retry = true;
            }
            else if (Connected) Dropped = true;
            else Refused = true;
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) => Received++;
        _net = new NetManager(listener) { ChannelsCount = Channels, IPv6Enabled = false, DisconnectTimeout = 30_000 };
        _net.StartInManualMode(local, IPAddress.IPv6Any, 0);
        Connect();
    }

    public const int Channels = 2;
    public bool Connected { get; private set; }
    public bool Dropped { get; private set; }
    public bool Refused { get; private set; }
    public int Received { get; private set; }

    private void Connect()
    {
        var w = new WireWriter();
        new Handshake(Handshake.CurrentProtocol, _settings.AppId, _settings.GameVersion).Write(w);
        if (_cookie is not null) { w.Byte((byte)_cookie.Length); w.Raw(_cookie); }
        _peer = _net.Connect(new IPEndPoint(IPAddress.Loopback, _settings.Port), w.Written);
    }

    /// <summary>Sends what is queued; reads the socket only when <paramref name="read"/> (a deaf peer acknowledges nothing).</summary>
    public void Pump(bool read = true)
    {
        if (read || !Connected) _net.PollEvents();
        if (_retry) { _retry = false; Connect(); }
        _net.ManualUpdate(1);
    }

    public void Send(ReadOnlySpan<byte> message, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (Connected && !Dropped) _peer?.Send(message, method == DeliveryMethod.Sequenced ? (byte)1 : (byte)0, method);
    }

    public static byte[] Message(MessageType type, Action<WireWriter> body)
    {
        var w = new WireWriter();
        w.Byte((byte)type);
        body(w);
        return w.Written.ToArray();
    }

    public void Dispose() => _net.Stop();
}
