using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Kelvora.Rooms.Server.Transport;

/// <summary>What the transport tells the server, on the server's thread, as it happens.</summary>
internal interface IRelayListener
{
    void OnConnectionRequest(ConnectRequest request);
    void OnPeerConnected(RelayPeer peer);
    void OnPeerDisconnected(RelayPeer peer, DisconnectReason reason);
    void OnReceive(RelayPeer peer, ReadOnlySpan<byte> message, byte channel, DeliveryMethod method);
}

/// <summary>
/// The room server's own transport, speaking the wire of the clients' library. A pass reads the socket a batch at a
/// time and hands each message to the server; at its end <see cref="Flush"/> writes, for each peer something was queued
/// for (and only those, or those whose timer is due: a ping, a resend, a timeout), everything it is owed in as few
/// datagrams as fit, and sends all of them in batches. Nothing walks every peer.
/// </summary>
internal sealed class RelayTransport(IRelayListener listener, DatagramGate gate, Action<string, string> log)
{
    public const int BatchSize = 64;

    private readonly Dictionary<EndpointKey, RelayPeer> _peers = [];
    private readonly List<RelayPeer> _dirty = [];
    private readonly PriorityQueue<RelayPeer, long> _timers = new();
    private readonly DatagramBatch _received = new(BatchSize), _sending = new(BatchSize);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private DatagramSocket? _socket;
    private DatagramWriter? _writer;
    private int _lastId;

    public int ChannelsCount { get; init; } = 1;
    public int DisconnectTimeoutMs { get; init; } = 5000;
    public int PingIntervalMs { get; init; } = 1000;
    public int MaxFragmentsCount { get; init; } = ushort.MaxValue;
    /// <summary>How long acknowledgements owed may wait for a datagram that goes to the peer anyway; well under the
    /// library's first resend (25 ms and twice the round trip).</summary>
    public int AckDelayMs { get; init; } = 10;

    public bool IsRunning => _socket is not null;
    public int LocalPort => _socket?.LocalPort ?? 0;
    public int ReceiveBufferSize => _socket?.ReceiveBufferSize ?? 0;
    /// <summary>Whether a batch goes to and from the socket in one system call.</summary>
    public bool Batched => _socket?.Batched == true;
    public int PeerCount => _peers.Count;
    public long NowMs => _clock.ElapsedMilliseconds;

    public void Start(IPAddress address, int port, bool portable)
    {
        _socket = DatagramSocket.Open(address, port, portable);
        _writer = new DatagramWriter(_socket, _sending);
    }

    /// <summary>Reads one batch and handles it; returns the datagrams read (fewer than a batch: the socket is empty).</summary>
    public int Receive()
    {
        if (_socket is null) return 0;
        _socket.Receive(_received);
        long now = NowMs;
        for (int i = 0; i < _received.Count; i++)
        {
            var data = _received.Datagram(i);
            if (data.Length == 0) continue;
            var name = _received.Name(i);
            var key = EndpointKey.Of(name);
            _peers.TryGetValue(key, out var peer);
            try { Handle(data, name, key, peer, now); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault in one datagram must not end the pass for the others.
                log("Transport error", $"Transport error: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
            }
        }
        return _received.Count;
    }

    private void Handle(ReadOnlySpan<byte> data, ReadOnlySpan<byte> name, EndpointKey key, RelayPeer? peer, long now)
    {
        var from = peer ?? _socket!.EndPointOf(name);
        if (!gate.Admits(from, data)) return;
        if (!PacketKind.Verify(data))
        {
            log("Transport bad", $"Transport: dropped a datagram that is no packet of the wire ({data.Length} bytes, kind {PacketKind.KindOf(data[0])}) from {from}");
            return;
        }
        switch (PacketKind.KindOf(data[0]))
        {
            case PacketKind.ConnectRequest:
                Requested(data, name, key, from, peer);
                break;
            case PacketKind.Disconnect:
                if (peer is { State: PeerState.Connected } && BinaryPrimitives.ReadInt64LittleEndian(data[1..]) == peer.ConnectTime
                    && PacketKind.ConnectionNumberOf(data[0]) == peer.ConnectionNumber)
                    Gone(peer, DisconnectReason.RemoteConnectionClose);
                Answer(name, 0, [PacketKind.ShutdownOk]);
                break;
            case PacketKind.ShutdownOk:
                if (peer is { State: PeerState.ShutdownRequested }) Forget(peer);
                break;
            case PacketKind.ConnectAccept or PacketKind.PeerNotFound or PacketKind.InvalidProtocol or PacketKind.UnconnectedMessage
                or PacketKind.Broadcast or PacketKind.NatMessage or PacketKind.Empty:
                break; // a client's to read, or nothing a server takes
            default:
                peer?.Process(data, now);
                break;
        }
    }

    private void Requested(ReadOnlySpan<byte> data, ReadOnlySpan<byte> name, EndpointKey key, IPEndPoint from, RelayPeer? peer)
    {
        if (BinaryPrimitives.ReadInt32LittleEndian(data[1..]) != PacketKind.ProtocolId)
        {
            Answer(name, 0, [PacketKind.InvalidProtocol]);
            return;
        }
        byte connectionNumber = PacketKind.ConnectionNumberOf(data[0]);
        long connectTime = BinaryPrimitives.ReadInt64LittleEndian(data[5..]);
        int addressSize = data[PacketKind.ConnectRequestHeader - 1];
        if (addressSize is not (16 or 28) || data.Length < PacketKind.ConnectRequestHeader + addressSize) return;
        if (peer is not null)
        {
            if (connectTime < peer.ConnectTime) return; // an old request arriving late
            if (peer.State == PeerState.Connected)
            {
                if (connectTime == peer.ConnectTime)
                {
                    SendAccept(peer); // its accept was lost
                    return;
                }
                Gone(peer, DisconnectReason.Reconnect);
            }
            else Forget(peer);
            connectionNumber = (byte)((peer.ConnectionNumber + 1) % 4);
        }
        listener.OnConnectionRequest(new ConnectRequest(this, from, name.ToArray(), key, connectTime, connectionNumber,
            data[(PacketKind.ConnectRequestHeader + addressSize)..].ToArray()));
    }

    internal void Accept(ConnectRequest request)
    {
        if (_peers.ContainsKey(request.Key)) return;
        var peer = new RelayPeer(this, ++_lastId, request.RemoteEndPoint, request.Name, request.Key, request.ConnectTime, request.ConnectionNumber, NowMs);
        _peers[request.Key] = peer;
        SendAccept(peer);
        Schedule(peer, NowMs + PingIntervalMs);
        listener.OnPeerConnected(peer);
    }

    private void SendAccept(RelayPeer peer)
    {
        Span<byte> accept = stackalloc byte[PacketKind.ConnectAcceptSize];
        accept.Clear();
        accept[0] = PacketKind.ConnectAccept;
        BinaryPrimitives.WriteInt64LittleEndian(accept[1..], peer.ConnectTime);
        accept[9] = peer.ConnectionNumber;
        BinaryPrimitives.WriteInt32LittleEndian(accept[11..], peer.Id);
        Answer(peer.Name, peer.ConnectionNumber, accept);
    }

    internal void Refuse(ConnectRequest request, ReadOnlySpan<byte> reason)
    {
        if (reason.IsEmpty || PacketKind.DisconnectHeader + reason.Length >= PacketKind.Mtu) return;
        Span<byte> packet = stackalloc byte[PacketKind.DisconnectHeader + reason.Length];
        packet[0] = PacketKind.First(PacketKind.Disconnect, request.ConnectionNumber);
        BinaryPrimitives.WriteInt64LittleEndian(packet[1..], request.ConnectTime);
        reason.CopyTo(packet[PacketKind.DisconnectHeader..]);
        Answer(request.Name, request.ConnectionNumber, packet);
    }

    /// <summary>One packet to an address, in its own datagram, with the pass's sends.</summary>
    private void Answer(ReadOnlySpan<byte> name, byte connectionNumber, ReadOnlySpan<byte> packet)
    {
        _writer!.Begin(name.ToArray(), PacketKind.Mtu, connectionNumber);
        _writer.Write(packet);
        _writer.End();
    }

    internal void Deliver(RelayPeer peer, ReadOnlySpan<byte> message, byte channel, DeliveryMethod method) =>
        listener.OnReceive(peer, message, channel, method);

    internal void MarkDirty(RelayPeer peer)
    {
        if (peer.Dirty) return;
        peer.Dirty = true;
        _dirty.Add(peer);
    }

    internal void Schedule(RelayPeer peer, long dueMs)
    {
        if (dueMs >= peer.DueMs) return;
        peer.DueMs = dueMs;
        _timers.Enqueue(peer, dueMs);
    }

    /// <summary>When a peer's timer is next due (the server may sleep until then), or long.MaxValue.</summary>
    public long NextDueMs()
    {
        if (_dirty.Count > 0) return 0;
        while (_timers.TryPeek(out var peer, out long due))
        {
            if (peer.DueMs == due && peer.State != PeerState.Gone) return due;
            _timers.Dequeue();
        }
        return long.MaxValue;
    }

    /// <summary>Runs the timers that are due, then writes and sends everything owed to the peers that have something.</summary>
    public void Flush()
    {
        if (_socket is null) return;
        long now = NowMs;
        while (_timers.TryPeek(out var peer, out long due) && due <= now)
        {
            _timers.Dequeue();
            if (peer.DueMs != due) continue; // moved earlier since
            peer.DueMs = long.MaxValue;
            if (peer.State == PeerState.Gone) continue;
            if (peer.TimedOut(now))
            {
                if (peer.State == PeerState.Connected) Gone(peer, DisconnectReason.Timeout);
                else Forget(peer);
                continue;
            }
            MarkDirty(peer);
        }
        for (int i = 0; i < _dirty.Count; i++)
        {
            var peer = _dirty[i];
            peer.Dirty = false;
            if (peer.State == PeerState.Gone) continue;
            long due = peer.Flush(now, _writer!);
            if (due != long.MaxValue) Schedule(peer, due);
        }
        _dirty.Clear();
        _writer!.Flush();
    }

    /// <summary>Says goodbye to the peer with <paramref name="data"/> (resent until answered); the server is told at once.</summary>
    public void DisconnectPeer(RelayPeer peer, ReadOnlySpan<byte> data)
    {
        if (peer.State != PeerState.Connected) return;
        peer.Shutdown(data, NowMs);
        MarkDirty(peer);
        listener.OnPeerDisconnected(peer, DisconnectReason.DisconnectPeerCalled);
    }

    public void DisconnectAll(ReadOnlySpan<byte> data)
    {
        foreach (var peer in _peers.Values.ToList()) DisconnectPeer(peer, data);
    }

    private void Gone(RelayPeer peer, DisconnectReason reason)
    {
        Forget(peer);
        listener.OnPeerDisconnected(peer, reason);
    }

    private void Forget(RelayPeer peer)
    {
        peer.State = PeerState.Gone;
        peer.Release();
        if (_peers.TryGetValue(peer.Key, out var known) && known == peer) _peers.Remove(peer.Key);
    }

    /// <summary>Returns once a datagram waits, or after <paramref name="micros"/>.</summary>
    public void Wait(int micros)
    {
        if (_socket is { } socket) socket.Wait(micros);
        else Thread.Sleep(Math.Max(1, micros / 1000));
    }

    /// <summary>Closes the socket; peers not told are left to find out by their timeout.</summary>
    public void Stop()
    {
        _socket?.Dispose();
        _socket = null;
        foreach (var peer in _peers.Values) peer.Release();
        _peers.Clear();
        _dirty.Clear();
        _timers.Clear();
    }
}
