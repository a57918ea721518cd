using System.Buffers;
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace Kelvora.Rooms.Server.Transport;

internal enum PeerState { Connected, ShutdownRequested, Gone }

/// <summary>
/// One client's connection on the server's own transport: its reliable and sequenced channels both ways, its pings,
/// and what it is owed, sent at the end of the pass in as few datagrams as fit. Acknowledgements wait a little for a
/// datagram that goes to the peer anyway.
/// </summary>
internal sealed class RelayPeer : IPEndPoint
{
    private const int ChannelTypes = 4;
    private const long ShutdownResendMs = 300;

    public readonly int Id;
    internal readonly byte[] Name;
    internal readonly EndpointKey Key;
    internal readonly long ConnectTime;
    internal readonly byte ConnectionNumber;
    internal readonly int Mtu = PacketKind.Mtu;
    internal PeerState State = PeerState.Connected;
    internal long LastHeardMs;
    internal bool Dirty;
    internal long DueMs = long.MaxValue;
    /// <summary>The gate's count of this endpoint's datagrams (kept here, so a datagram costs no lookup).</summary>
    internal object? GateCounts;

    private readonly RelayTransport _transport;
    private readonly ReliableIn?[] _in;
    private readonly ReliableOut?[] _out;
    private readonly ushort[] _sequencedIn;
    private readonly bool[] _sequencedAckOwed;
    private int _sequencedOut;
    private byte[] _small = new byte[256]; // packets sent once (the stream, pongs, answers): [length][packet]...
    private int _smallLength;
    private Dictionary<ushort, FragmentHold>? _fragments;
    private ushort _fragmentId;
    private long _acksDueMs = long.MaxValue;

    private ushort _pingSequence, _pongSequence;
    private long _pingSentTicks = -1, _nextPingMs;
    private int _rttSum, _rttCount, _rttResets;
    private double _resendMs = 27;
    private byte[]? _shutdown;
    private long _shutdownSentMs;

    internal RelayPeer(RelayTransport transport, int id, IPEndPoint endPoint, byte[] name, EndpointKey key, long connectTime, byte connectionNumber, long nowMs)
        : base(endPoint.Address, endPoint.Port)
    {
        _transport = transport;
        Id = id;
        Name = name;
        Key = key;
        ConnectTime = connectTime;
        ConnectionNumber = connectionNumber;
        LastHeardMs = nowMs;
        _nextPingMs = nowMs + transport.PingIntervalMs;
        int ids = transport.ChannelsCount * ChannelTypes;
        _in = new ReliableIn?[ids];
        _out = new ReliableOut?[ids];
        _sequencedIn = new ushort[ids];
        _sequencedAckOwed = new bool[ids];
    }

    /// <summary>The average round trip of its pings, in milliseconds.</summary>
    public int RoundTripTime => _rttCount == 0 ? 0 : _rttSum / _rttCount;

    public int GetMaxSinglePacketSize(DeliveryMethod method) => Mtu - (method == DeliveryMethod.Unreliable ? 1 : PacketKind.ChanneledHeader);

    /// <summary>Reliable packets waiting to enter the channel's window (as the library counts them).</summary>
    public int GetPacketsCountInReliableQueue(byte channel, bool ordered) =>
        _out[channel * ChannelTypes + (ordered ? (int)DeliveryMethod.ReliableOrdered : (int)DeliveryMethod.ReliableUnordered)]?.Waiting ?? 0;

    public void Send(ReadOnlySpan<byte> data, byte channel, DeliveryMethod method)
    {
        if (State != PeerState.Connected || channel >= _transport.ChannelsCount) return;
        int id = channel * ChannelTypes + (int)method;
        if (method is DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered)
        {
            var channelOut = _out[id] ??= new ReliableOut((byte)id, ConnectionNumber);
            if (PacketKind.ChanneledHeader + data.Length <= Mtu)
            {
                var packet = ArrayPool<byte>.Shared.Rent(PacketKind.ChanneledHeader + data.Length);
                data.CopyTo(packet.AsSpan(PacketKind.ChanneledHeader));
                channelOut.Enqueue(packet, PacketKind.ChanneledHeader + data.Length, fragmented: false);
            }
            else
            {
                int part = Mtu - PacketKind.ChanneledHeader - PacketKind.FragmentHeader;
                int parts = (data.Length + part - 1) / part;
                if (parts > _transport.MaxFragmentsCount) throw new InvalidOperationException($"A message of {data.Length} bytes needs {parts} fragments, past {_transport.MaxFragmentsCount}.");
                ushort fragmentId = ++_fragmentId;
                for (int i = 0; i < parts; i++)
                {
                    var piece = data.Slice(i * part, Math.Min(part, data.Length - i * part));
                    int length = PacketKind.ChanneledHeader + PacketKind.FragmentHeader + piece.Length;
                    var packet = ArrayPool<byte>.Shared.Rent(length);
                    BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(4), fragmentId);
                    BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(6), (ushort)i);
                    BinaryPrimitives.WriteUInt16LittleEndian(packet.AsSpan(8), (ushort)parts);
                    piece.CopyTo(packet.AsSpan(PacketKind.ChanneledHeader + PacketKind.FragmentHeader));
                    channelOut.Enqueue(packet, length, fragmented: true);
                }
            }
        }
        else
        {
            int header = method == DeliveryMethod.Unreliable ? 1 : PacketKind.ChanneledHeader;
            if (header + data.Length > Mtu) throw new InvalidOperationException($"An unfragmented packet of {data.Length} bytes is past the MTU.");
            var packet = SmallPacket(header + data.Length);
            if (method == DeliveryMethod.Unreliable) packet[0] = PacketKind.First(PacketKind.Unreliable, ConnectionNumber);
            else
            {
                _sequencedOut = (_sequencedOut + 1) % PacketKind.MaxSequence;
                packet[0] = PacketKind.First(PacketKind.Channeled, ConnectionNumber);
                BinaryPrimitives.WriteUInt16LittleEndian(packet[1..], (ushort)_sequencedOut);
                packet[3] = (byte)id;
            }
            data.CopyTo(packet[header..]);
        }
        _transport.MarkDirty(this);
    }

    /// <summary>Room at the end of the once-only packets for one of <paramref name="length"/> bytes.</summary>
    private Span<byte> SmallPacket(int length)
    {
        if (_smallLength + 2 + length > _small.Length) Array.Resize(ref _small, Math.Max(_small.Length * 2, _smallLength + 2 + length));
        BinaryPrimitives.WriteUInt16LittleEndian(_small.AsSpan(_smallLength), (ushort)length);
        var packet = _small.AsSpan(_smallLength + 2, length);
        _smallLength += 2 + length;
        return packet;
    }

    /// <summary>A datagram (or a packet inside a merged one) from the peer, already past the gate and verified.</summary>
    internal void Process(ReadOnlySpan<byte> packet, long nowMs)
    {
        if (State != PeerState.Connected || PacketKind.ConnectionNumberOf(packet[0]) != ConnectionNumber) return;
        LastHeardMs = nowMs;
        switch (PacketKind.KindOf(packet[0]))
        {
            case PacketKind.Merged:
                for (int at = 1; at + 2 <= packet.Length;)
                {
                    int size = BinaryPrimitives.ReadUInt16LittleEndian(packet[at..]);
                    at += 2;
                    if (size == 0 || packet.Length - at < size) break;
                    var inner = packet.Slice(at, size);
                    if (!PacketKind.Verify(inner)) break;
                    at += size;
                    Process(inner, nowMs);
                    if (State != PeerState.Connected) return;
                }
                break;
            case PacketKind.Ping:
                ushort ping = PacketKind.Sequence(packet);
                if (PacketKind.Relative(ping, _pongSequence) > 0)
                {
                    _pongSequence = ping;
                    var pong = SmallPacket(PacketKind.PongSize);
                    pong[0] = PacketKind.First(PacketKind.Pong, ConnectionNumber);
                    BinaryPrimitives.WriteUInt16LittleEndian(pong[1..], ping);
                    BinaryPrimitives.WriteInt64LittleEndian(pong[3..], DateTime.UtcNow.Ticks);
                    _transport.MarkDirty(this);
                }
                break;
            case PacketKind.Pong:
                if (PacketKind.Sequence(packet) == _pingSequence && _pingSentTicks >= 0)
                {
                    Measured((int)((Stopwatch.GetTimestamp() - _pingSentTicks) * 1000 / Stopwatch.Frequency));
                    _pingSentTicks = -1;
                }
                break;
            case PacketKind.Channeled or PacketKind.ReliableMerged or PacketKind.Ack:
                Channeled(packet, nowMs);
                break;
            case PacketKind.Unreliable:
                _transport.Deliver(this, packet[1..], 0, DeliveryMethod.Unreliable);
                break;
            case PacketKind.MtuCheck:
                // Answered as the library does, though this server never asks for more than the smallest MTU itself.
                if (packet.Length >= PacketKind.Mtu && packet.Length <= PacketKind.LargestMtu
                    && BinaryPrimitives.ReadInt32LittleEndian(packet[1..]) == packet.Length
                    && BinaryPrimitives.ReadInt32LittleEndian(packet[^4..]) == packet.Length)
                {
                    var ok = SmallPacket(packet.Length);
                    packet.CopyTo(ok);
                    ok[0] = PacketKind.First(PacketKind.MtuOk, ConnectionNumber);
                    _transport.MarkDirty(this);
                }
                break;
        }
    }

    private void Channeled(ReadOnlySpan<byte> packet, long nowMs)
    {
        int id = packet[3];
        if (id >= _in.Length) return;
        var method = (DeliveryMethod)(id % ChannelTypes);
        bool ack = PacketKind.KindOf(packet[0]) == PacketKind.Ack;
        switch (method)
        {
            case DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered:
                if (ack)
                {
                    if (_out[id] is { } channelOut && channelOut.Acknowledged(packet)) _transport.MarkDirty(this);
                    return;
                }
                var channelIn = _in[id] ??= new ReliableIn(this, (byte)id);
                channelIn.Receive(packet);
                if (_acksDueMs == long.MaxValue)
                {
                    _acksDueMs = nowMs + _transport.AckDelayMs;
                    _transport.Schedule(this, _acksDueMs);
                }
                return;
            default: // sequenced, and sequenced with its last packet acknowledged
                if (ack || PacketKind.IsFragmented(packet[0])) return;
                ushort sequence = PacketKind.Sequence(packet);
                if (method == DeliveryMethod.ReliableSequenced)
                {
                    _sequencedAckOwed[id] = true;
                    _transport.MarkDirty(this);
                }
                if (sequence < PacketKind.MaxSequence && PacketKind.Relative(sequence, _sequencedIn[id]) > 0)
                {
                    _sequencedIn[id] = sequence;
                    _transport.Deliver(this, packet[PacketKind.ChanneledHeader..], (byte)(id / ChannelTypes), method);
                }
                return;
        }
    }

    /// <summary>A reliable packet in order: one message, merged messages, or a fragment of one.</summary>
    internal void DeliverReliable(ReadOnlySpan<byte> packet, byte id)
    {
        var method = (DeliveryMethod)(id % ChannelTypes);
        byte channel = (byte)(id / ChannelTypes);
        if (PacketKind.KindOf(packet[0]) == PacketKind.ReliableMerged)
        {
            for (int at = PacketKind.ChanneledHeader; at + 2 <= packet.Length;)
            {
                int size = BinaryPrimitives.ReadUInt16LittleEndian(packet[at..]);
                at += 2;
                if (size == 0 || at + size > packet.Length) break;
                _transport.Deliver(this, packet.Slice(at, size), channel, method);
                at += size;
                if (State != PeerState.Connected) return;
            }
            return;
        }
        if (!PacketKind.IsFragmented(packet[0]))
        {
            _transport.Deliver(this, packet[PacketKind.ChanneledHeader..], channel, method);
            return;
        }
        ushort fragmentId = BinaryPrimitives.ReadUInt16LittleEndian(packet[4..]);
        int part = BinaryPrimitives.ReadUInt16LittleEndian(packet[6..]), total = BinaryPrimitives.ReadUInt16LittleEndian(packet[8..]);
        if (total == 0 || total > _transport.MaxFragmentsCount || part >= total) return;
        _fragments ??= [];
        if (!_fragments.TryGetValue(fragmentId, out var hold))
        {
            if (_fragments.Count >= FragmentHold.MaxHeldPerChannel * _transport.ChannelsCount * 2) return;
            _fragments[fragmentId] = hold = new FragmentHold(total, id);
        }
        else if (hold.Parts.Length != total || hold.Channel != id) return;
        if (hold.Parts[part] is not null) return;
        hold.Parts[part] = packet[(PacketKind.ChanneledHeader + PacketKind.FragmentHeader)..].ToArray();
        hold.Received++;
        hold.Bytes += hold.Parts[part]!.Length;
        if (hold.Received < total) return;
        _fragments.Remove(fragmentId);
        var whole = new byte[hold.Bytes];
        int atWhole = 0;
        foreach (var piece in hold.Parts)
        {
            piece!.CopyTo(whole, atWhole);
            atWhole += piece.Length;
        }
        _transport.Deliver(this, whole, channel, method);
    }

    private sealed class FragmentHold(int total, byte channel)
    {
        public const int MaxHeldPerChannel = 32;
        public readonly byte[]?[] Parts = new byte[total][];
        public readonly byte Channel = channel;
        public int Received, Bytes;
    }

    private void Measured(int rttMs)
    {
        _rttSum += rttMs;
        _rttCount++;
        _resendMs = 25 + RoundTripTime * 2.1;
    }

    /// <summary>Writes what is owed and due into <paramref name="writer"/>; returns when the peer next needs a look.</summary>
    internal long Flush(long nowMs, DatagramWriter writer)
    {
        writer.Begin(this);
        if (State == PeerState.ShutdownRequested)
        {
            if (_shutdown is not null && nowMs - _shutdownSentMs >= ShutdownResendMs)
            {
                writer.Write(_shutdown);
                _shutdownSentMs = nowMs;
            }
            writer.End();
            return Math.Min(_shutdownSentMs + ShutdownResendMs, LastHeardMs + _transport.DisconnectTimeoutMs);
        }
        if (State != PeerState.Connected) return long.MaxValue;
        for (int id = 0; id < _in.Length; id++)
        {
            if (_in[id] is { MustSendAcks: true } channelIn) writer.Write(channelIn.TakeAcks());
            if (_sequencedAckOwed[id])
            {
                _sequencedAckOwed[id] = false;
                Span<byte> ack = [PacketKind.First(PacketKind.Ack, ConnectionNumber), (byte)_sequencedIn[id], (byte)(_sequencedIn[id] >> 8), (byte)id];
                writer.Write(ack);
            }
        }
        _acksDueMs = long.MaxValue;
        if (nowMs >= _nextPingMs)
        {
            if (_pingSentTicks >= 0) Measured((int)((Stopwatch.GetTimestamp() - _pingSentTicks) * 1000 / Stopwatch.Frequency));
            if (++_rttResets >= 3 && _rttCount > 0)
            {
                // As the library does: older round trips weigh less.
                _rttResets = 0;
                _rttSum = RoundTripTime;
                _rttCount = 1;
            }
            _pingSequence++;
            _pingSentTicks = Stopwatch.GetTimestamp();
            _nextPingMs = nowMs + _transport.PingIntervalMs;
            Span<byte> ping = [PacketKind.First(PacketKind.Ping, ConnectionNumber), (byte)_pingSequence, (byte)(_pingSequence >> 8)];
            writer.Write(ping);
        }
        long due = Math.Min(_nextPingMs, LastHeardMs + _transport.DisconnectTimeoutMs + 1);
        foreach (var channelOut in _out)
        {
            if (channelOut is null) continue;
            channelOut.Fill(Mtu);
            if (channelOut.WriteDue(nowMs, _resendMs, writer)) due = Math.Min(due, channelOut.NextResendMs(_resendMs));
        }
        for (int at = 0; at < _smallLength;)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(_small.AsSpan(at));
            writer.Write(_small.AsSpan(at + 2, size));
            at += 2 + size;
        }
        _smallLength = 0;
        if (_small.Length > 4096) _small = new byte[256]; // a burst's buffer is not kept
        writer.End();
        return due;
    }

    /// <summary>Whether the peer has gone silent past the timeout.</summary>
    internal bool TimedOut(long nowMs) => nowMs - LastHeardMs > _transport.DisconnectTimeoutMs;

    /// <summary>Starts the goodbye: a disconnect packet carrying <paramref name="data"/>, sent again until answered or timed out.</summary>
    internal void Shutdown(ReadOnlySpan<byte> data, long nowMs)
    {
        State = PeerState.ShutdownRequested;
        LastHeardMs = nowMs;
        _shutdownSentMs = long.MinValue / 2;
        int length = PacketKind.DisconnectHeader + data.Length;
        _shutdown = new byte[length < PacketKind.Mtu ? length : PacketKind.DisconnectHeader];
        _shutdown[0] = PacketKind.First(PacketKind.Disconnect, ConnectionNumber);
        BinaryPrimitives.WriteInt64LittleEndian(_shutdown.AsSpan(1), ConnectTime);
        if (length < PacketKind.Mtu) data.CopyTo(_shutdown.AsSpan(PacketKind.DisconnectHeader));
        Release();
    }

    /// <summary>Gives back what its queues hold.</summary>
    internal void Release()
    {
        foreach (var channelOut in _out) channelOut?.Clear();
        Array.Clear(_in);
        _fragments = null;
        _smallLength = 0;
    }

    /// <summary>The receiving side of a reliable channel: the acknowledgement bits of its window, and what came early.</summary>
    private sealed class ReliableIn
    {
        private readonly RelayPeer _peer;
        private readonly byte _id;
        private readonly byte[] _acks = new byte[PacketKind.AckSize];
        private readonly byte[]?[] _early = new byte[PacketKind.Window][];
        private int _remoteSequence, _windowStart;
        public bool MustSendAcks { get; private set; }

        public ReliableIn(RelayPeer peer, byte id)
        {
            _peer = peer;
            _id = id;
            _acks[0] = PacketKind.First(PacketKind.Ack, peer.ConnectionNumber);
            _acks[3] = id;
        }

        public ReadOnlySpan<byte> TakeAcks()
        {
            MustSendAcks = false;
            return _acks;
        }

        public void Receive(ReadOnlySpan<byte> packet)
        {
            int sequence = PacketKind.Sequence(packet);
            if (sequence >= PacketKind.MaxSequence) return;
            int relative = PacketKind.Relative(sequence, _windowStart);
            if (PacketKind.Relative(sequence, _remoteSequence) > PacketKind.Window || relative < 0 || relative >= PacketKind.Window * 2) return;
            if (relative >= PacketKind.Window)
            {
                int newStart = (_windowStart + relative - PacketKind.Window + 1) % PacketKind.MaxSequence;
                BinaryPrimitives.WriteUInt16LittleEndian(_acks.AsSpan(1), (ushort)newStart);
                while (_windowStart != newStart)
                {
                    int old = _windowStart % PacketKind.Window;
                    _acks[PacketKind.ChanneledHeader + old / 8] &= (byte)~(1 << old % 8);
                    _windowStart = (_windowStart + 1) % PacketKind.MaxSequence;
                }
            }
            MustSendAcks = true;
            int slot = sequence % PacketKind.Window;
            ref byte bits = ref _acks[PacketKind.ChanneledHeader + slot / 8];
            if ((bits & (1 << slot % 8)) != 0) return; // a copy of one already taken
            bits |= (byte)(1 << slot % 8);
            if (sequence != _remoteSequence)
            {
                _early[slot] = packet.ToArray();
                return;
            }
            _peer.DeliverReliable(packet, _id);
            _remoteSequence = (_remoteSequence + 1) % PacketKind.MaxSequence;
            while (_peer.State == PeerState.Connected && _early[_remoteSequence % PacketKind.Window] is { } next)
            {
                _early[_remoteSequence % PacketKind.Window] = null;
                _peer.DeliverReliable(next, _id);
                _remoteSequence = (_remoteSequence + 1) % PacketKind.MaxSequence;
            }
        }
    }
}
