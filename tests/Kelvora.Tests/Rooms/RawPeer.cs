using Kelvora.Rooms;
using Kelvora.Rooms.Wire;
using LiteNetLib;

namespace Kelvora.Tests.Rooms;

/// <summary>A peer that speaks the wire by hand, to send what no honest client would.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly NetManager _net;
    private NetPeer _peer;
    private byte[]? _cookie;
    public readonly List<byte[]> Received = [];
    public DisconnectCause? DroppedWith { get; private set; }
    public bool IsConnected => _peer.ConnectionState == ConnectionState.Connected;
    /// <summary>The largest unfragmented Sequenced packet, the same for every peer of this library on loopback.</summary>
    public int MaxSequencedBytes => _peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);

    public RawPeer(RoomsHarness h)
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (_, reader, _, _) => Received.Add(reader.GetRemainingBytes());
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            if (info.AdditionalData.AvailableBytes > 1 && info.AdditionalData.PeekByte() == Handshake.CookieReply)
                _cookie = info.AdditionalData.GetRemainingBytesSpan()[1..].ToArray();
            else DroppedWith = info.AdditionalData.AvailableBytes == 1 ? (DisconnectCause)info.AdditionalData.PeekByte() : DisconnectCause.None;
        };
        _net = new NetManager(listener) { ChannelsCount = 2 };
        _net.StartInManualMode(0);
        _peer = Connect(h, null);
        h.AddPoller(() => { if (Deaf) { _net.ManualUpdate(1); return; } _net.PollEvents(); _net.ManualUpdate(1); });
        h.Until(() => _cookie is not null || IsConnected, "the server's cookie");
        if (!IsConnected) _peer = Connect(h, _cookie);
        h.Until(() => IsConnected, "raw peer connected");
    }

    /// <summary>Stops reading the socket: it acknowledges nothing more, yet its pings keep the session alive.</summary>
    public bool Deaf { get; set; }

    private NetPeer Connect(RoomsHarness h, byte[]? cookie)
    {
        var hello = new WireWriter();
        new Handshake(Handshake.CurrentProtocol, h.Settings.AppId, h.Settings.GameVersion, cookie).Write(hello);
        return _net.Connect(NetUtils.MakeEndPoint("127.0.0.1", h.Server.Port), hello.Written);
    }

    public void Send(ReadOnlySpan<byte> message, byte channel = 0) =>
        _peer.Send(message, channel, channel == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    public void Send(MessageType type, Action<WireWriter> body, byte channel = 0)
    {
        var w = new WireWriter();
        w.Byte((byte)type);
        body(w);
        Send(w.Written, channel);
    }

    /// <summary>Goes without a goodbye, as a device that loses its network does.</summary>
    public void Vanish() => _net.Stop(sendDisconnectMessages: false);

    public void Dispose() => _net.Stop();
}
