namespace Kelvora.Rooms.Server;

/// <summary>
/// What waits in the transport's reliable queue for one peer, in packets and bytes, and whose requests put it
/// there. The transport tells only how many packets its queue holds, and takes them out in the order they went
/// in; so each message sent is noted with its packets, bytes and cause, and the oldest notes go as the queue shrinks.
/// </summary>
internal sealed class ReliableBacklog
{
    /// <summary>What a queued packet costs beyond its payload: the transport's packet object and its header.</summary>
    public const int PacketOverheadBytes = 64;

    /// <summary>The cause of what the server says of its own accord, or answers the peer itself.</summary>
    public const int NoSender = -1;

    private readonly Queue<(int Packets, long Bytes, int Sender)> _sent = new();
    private readonly Dictionary<int, long> _bytesFrom = [];
    private int _packets;
    private int _frontPacketsGone; // of a fragmented message, the fragments already out of the queue

    /// <summary>Counted whole until the last of a message's fragments has left.</summary>
    public long Bytes { get; private set; }

    /// <summary>Packets that have left the queue, acknowledged, since the peer connected: grows while the peer keeps up at all.</summary>
    public long PacketsGone { get; private set; }

    private long _progressMs;

    /// <summary>How long packets have waited with none leaving the queue: the peer acknowledged nothing in that time.</summary>
    public long StuckForMs(long nowMs) => _packets > 0 ? nowMs - _progressMs : 0;

    /// <summary>The bytes waiting that another peer's requests (<paramref name="sender"/>, a peer id) caused.</summary>
    public long BytesFrom(int sender) => _bytesFrom.GetValueOrDefault(sender);

    /// <summary>Notes a message of <paramref name="bytes"/> that the transport split into <paramref name="packets"/>.</summary>
    public void Add(int packets, int bytes, long nowMs, int sender = NoSender)
    {
        if (_packets == 0) _progressMs = nowMs;
        long cost = bytes + (long)packets * PacketOverheadBytes;
        _sent.Enqueue((packets, cost, sender));
        _packets += packets;
        Bytes += cost;
        if (sender != NoSender) _bytesFrom[sender] = _bytesFrom.GetValueOrDefault(sender) + cost;
    }

    /// <summary>Forgets what has left the queue, given how many packets the transport still holds in it.</summary>
    public void Trim(int queuedPackets, long nowMs)
    {
        if (queuedPackets == 0)
        {
            if (_packets > 0)
            {
                PacketsGone += _packets;
                Clear();
            }
            return;
        }
        if (_packets > queuedPackets) _progressMs = nowMs;
        while (_packets > queuedPackets && _sent.TryPeek(out var oldest))
        {
            int gone = Math.Min(oldest.Packets - _frontPacketsGone, _packets - queuedPackets);
            _packets -= gone;
            PacketsGone += gone;
            _frontPacketsGone += gone;
            if (_frontPacketsGone < oldest.Packets) break;
            _sent.Dequeue();
            _frontPacketsGone = 0;
            Bytes -= oldest.Bytes;
            if (oldest.Sender != NoSender && (_bytesFrom[oldest.Sender] -= oldest.Bytes) <= 0) _bytesFrom.Remove(oldest.Sender);
        }
    }

    /// <summary>Forgets everything and gives back what the notes took.</summary>
    public void Clear()
    {
        _sent.Clear();
        _sent.TrimExcess();
        _bytesFrom.Clear();
        _packets = 0;
        _frontPacketsGone = 0;
        Bytes = 0;
    }
}
