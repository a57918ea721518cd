using System.Buffers;
using System.Buffers.Binary;

namespace Kelvora.Rooms.Server.Transport;

/// <summary>
/// One reliable channel's sending side: packets wait in a queue, enter a window of 64 as the peer acknowledges, are
/// merged on the way in (small messages share one sequence number) and sent again until acknowledged.
/// </summary>
internal sealed class ReliableOut(byte channelId, byte connectionNumber)
{
    private const int MergeEntryHeader = 2, MergeSlack = 20;
    private readonly Queue<(byte[] Data, int Length)> _waiting = new();
    private readonly byte[]?[] _window = new byte[PacketKind.Window][];
    private readonly int[] _lengths = new int[PacketKind.Window];
    private readonly long[] _sentMs = new long[PacketKind.Window];
    private readonly bool[] _sent = new bool[PacketKind.Window];
    private int _localSequence, _windowStart;

    /// <summary>Packets not yet in the window.</summary>
    public int Waiting => _waiting.Count;
    public bool InFlight => _localSequence != _windowStart;

    /// <summary>Queues a packet whose first four bytes are left for the header.</summary>
    public void Enqueue(byte[] packet, int length, bool fragmented)
    {
        packet[0] = (byte)(PacketKind.First(PacketKind.Channeled, connectionNumber) | (fragmented ? 0x80 : 0));
        packet[3] = channelId;
        _waiting.Enqueue((packet, length));
    }

    /// <summary>Moves waiting packets into the window while it has room.</summary>
    public void Fill(int mtu)
    {
        while (_waiting.Count > 0 && PacketKind.Relative(_localSequence, _windowStart) < PacketKind.Window)
        {
            var (data, length) = Next(mtu);
            BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(1), (ushort)_localSequence);
            int slot = _localSequence % PacketKind.Window;
            _window[slot] = data;
            _lengths[slot] = length;
            _sent[slot] = false;
            _localSequence = (_localSequence + 1) % PacketKind.MaxSequence;
        }
    }

    // Small messages in a row go as one packet of the merged kind: each entry its length and its payload.
    private (byte[] Data, int Length) Next(int mtu)
    {
        int room = mtu - PacketKind.ChanneledHeader;
        var (first, firstLength) = _waiting.Peek();
        if (_waiting.Count == 1 || PacketKind.IsFragmented(first[0]) || MergeEntryHeader + firstLength - PacketKind.ChanneledHeader > room)
            return _waiting.Dequeue();
        var merged = ArrayPool<byte>.Shared.Rent(mtu);
        merged[0] = PacketKind.First(PacketKind.ReliableMerged, connectionNumber);
        merged[3] = channelId;
        int at = PacketKind.ChanneledHeader;
        while (_waiting.Count > 0)
        {
            var (data, length) = _waiting.Peek();
            if (PacketKind.IsFragmented(data[0])) break;
            int payload = length - PacketKind.ChanneledHeader;
            int end = at - PacketKind.ChanneledHeader + MergeEntryHeader + payload;
            if ((end + MergeSlack > room && at > PacketKind.ChanneledHeader) || end > room) break;
            BinaryPrimitives.WriteUInt16LittleEndian(merged.AsSpan(at), (ushort)payload);
            data.AsSpan(PacketKind.ChanneledHeader, payload).CopyTo(merged.AsSpan(at + MergeEntryHeader));
            at += MergeEntryHeader + payload;
            ArrayPool<byte>.Shared.Return(_waiting.Dequeue().Data);
        }
        return (merged, at);
    }

    /// <summary>Writes the packets never sent, and those unacknowledged past <paramref name="resendMs"/>; returns whether any stays in flight.</summary>
    public bool WriteDue(long nowMs, double resendMs, DatagramWriter writer)
    {
        for (int sequence = _windowStart; sequence != _localSequence; sequence = (sequence + 1) % PacketKind.MaxSequence)
        {
            int slot = sequence % PacketKind.Window;
            if (_window[slot] is not { } data) continue;
            if (_sent[slot] && nowMs - _sentMs[slot] < resendMs) continue;
            _sent[slot] = true;
            _sentMs[slot] = nowMs;
            writer.Write(data.AsSpan(0, _lengths[slot]));
        }
        return InFlight;
    }

    /// <summary>The earliest time a packet in flight is due again, or long.MaxValue.</summary>
    public long NextResendMs(double resendMs)
    {
        long due = long.MaxValue;
        for (int sequence = _windowStart; sequence != _localSequence; sequence = (sequence + 1) % PacketKind.MaxSequence)
        {
            int slot = sequence % PacketKind.Window;
            if (_window[slot] is not null) due = Math.Min(due, _sent[slot] ? _sentMs[slot] + (long)resendMs : 0);
        }
        return due;
    }

    /// <summary>Takes in the peer's acknowledgement of the window; returns whether the window moved.</summary>
    public bool Acknowledged(ReadOnlySpan<byte> ack)
    {
        if (ack.Length != PacketKind.AckSize) return false;
        int ackStart = PacketKind.Sequence(ack);
        int relative = PacketKind.Relative(_windowStart, ackStart);
        if (ackStart >= PacketKind.MaxSequence || relative < 0 || relative >= PacketKind.Window) return false;
        int startBefore = _windowStart;
        for (int sequence = _windowStart; sequence != _localSequence && PacketKind.Relative(sequence, ackStart) < PacketKind.Window;
             sequence = (sequence + 1) % PacketKind.MaxSequence)
        {
            int slot = sequence % PacketKind.Window;
            if ((ack[PacketKind.ChanneledHeader + slot / 8] & (1 << slot % 8)) == 0) continue;
            if (sequence == _windowStart) _windowStart = (_windowStart + 1) % PacketKind.MaxSequence;
            if (_window[slot] is { } data)
            {
                ArrayPool<byte>.Shared.Return(data);
                _window[slot] = null;
            }
        }
        return _windowStart != startBefore;
    }

    /// <summary>Gives every buffer back.</summary>
    public void Clear()
    {
        while (_waiting.TryDequeue(out var waiting)) ArrayPool<byte>.Shared.Return(waiting.Data);
        for (int i = 0; i < _window.Length; i++)
        {
            if (_window[i] is { } data) ArrayPool<byte>.Shared.Return(data);
            _window[i] = null;
        }
        _windowStart = _localSequence;
    }
}
