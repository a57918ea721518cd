namespace Kelvora.Rooms.Server;

/// <summary>
/// What waits in the transport's reliable queue for one peer, in packets and bytes. The transport tells only
/// how many packets its queue holds, and takes them out in the order they went in; so each message sent is
/// noted with its packets and bytes, and the oldest notes go as the queue shrinks.
/// </summary>
internal sealed class ReliableBacklog
{
    /// <summary>What a queued packet costs beyond its payload: the transport's packet object and its header.</summary>
    public const int PacketOverheadBytes = 64;

    private readonly Queue<(int Packets, long Bytes)> _sent = new();
    private int _packets;
    private int _frontPacketsGone; // of a fragmented message, the fragments already out of the queue

    /// <summary>Counted whole until the last of a message's fragments has left.</summary>
    public long Bytes { get; private set; }

    private long _progressMs;

    /// <summary>How long packets have waited with none leaving the queue: the peer acknowledged nothing in that time.</summary>
    public long StuckForMs(long nowMs) => _packets > 0 ? nowMs - _progressMs : 0;

    /// <summary>Notes a message of <paramref name="bytes"/> that the transport split into <paramref name="packets"/>.</summary>
    public void Add(int packets, int bytes, long nowMs)
    {
        if (_packets == 0) _progressMs = nowMs;
        long cost = bytes + (long)packets * PacketOverheadBytes;
        _sent.Enqueue((packets, cost));
        _packets += packets;
        Bytes += cost;
    }

    /// <summary>Forgets what has left the queue, given how many packets the transport still holds in it.</summary>
    public void Trim(int queuedPackets, long nowMs)
    {
        if (queuedPackets == 0)
        {
            if (_packets > 0) Clear();
            return;
        }
        if (_packets > queuedPackets) _progressMs = nowMs;
        while (_packets > queuedPackets && _sent.TryPeek(out var oldest))
        {
            int gone = Math.Min(oldest.Packets - _frontPacketsGone, _packets - queuedPackets);
            _packets -= gone;
            _frontPacketsGone += gone;
            if (_frontPacketsGone < oldest.Packets) break;
            _sent.Dequeue();
            _frontPacketsGone = 0;
            Bytes -= oldest.Bytes;
        }
    }

    /// <summary>Forgets everything and gives back what the notes took.</summary>
    public void Clear()
    {
        _sent.Clear();
        _sent.TrimExcess();
        _packets = 0;
        _frontPacketsGone = 0;
        Bytes = 0;
    }
}
