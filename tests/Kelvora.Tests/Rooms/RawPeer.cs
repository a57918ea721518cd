using Kelvora.Rooms;
using Kelvora.Rooms.Wire;
using LiteNetLib;

namespace Kelvora.Tests.Rooms;

/// <summary>A peer that speaks the wire by hand, to send what no honest client would.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly NetManager _net;
    private readonly NetPeer _peer;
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
            DroppedWith = info.AdditionalData.AvailableBytes == 1 ? (DisconnectCause)info.AdditionalData.PeekByte() : DisconnectCause.None;
        _net = new NetManager(listener) { ChannelsCount = 2 };
        _net.StartInManualMode(0);
        var hello = new WireWriter();
        new Handshake(Handshake.CurrentProtocol, h.Settings.AppId, h.Settings.GameVersion).Write(hello);
        _peer = _net.Connect(NetUtils.MakeEndPoint("127.0.0.1", h.Server.Port), hello.Written);
        h.AddPoller(() => { _net.PollEvents(); _net.ManualUpdate(1); });
        h.Until(() => IsConnected, "raw peer connected");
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

    public void Dispose() => _net.Stop();
}
