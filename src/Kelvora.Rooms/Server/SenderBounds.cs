using Kelvora.Rooms.Wire;

namespace Kelvora.Rooms.Server;

/// <summary>
/// What one member makes the server queue toward the others is that member's to answer for: its reliable relays
/// are bounded in bytes a second, and in bytes waiting for any one receiver that keeps acknowledging. A sender past
/// either is dropped at the end of the pass (and nothing more of it is relayed meanwhile), so a receiver's queue
/// never fills with another's traffic. A receiver that acknowledges nothing at all is the one at fault: its own
/// bounds drop it.
/// </summary>
internal sealed class SenderBounds(RoomServerOptions options)
{
    private readonly List<(Session Sender, Session Receiver, long GoneAt)> _suspects = [];
    private readonly List<(Session Sender, string Why)> _dropping = [];

    public bool IsDropping(Session sender) => sender.DropPending;

    /// <summary>Charges a relay of <paramref name="bytes"/> to its sender; false when the sender is past its rate (and is to be dropped).</summary>
    public bool Relayed(Session sender, int bytes, long nowMs)
    {
        if (sender.DropPending) return false;
        if (sender.Relayed.Take(nowMs, options.MaxRelayedBytesPerSecond, bytes)) return true;
        Drop(sender, $"relayed more than {Kb(options.MaxRelayedBytesPerSecond)} a second to its room");
        return false;
    }

    /// <summary>A message of the sender's was queued for the receiver: past the sender's share there, the receiver is watched.</summary>
    public void Noted(Session sender, Session receiver)
    {
        if (receiver.Backlog.BytesFrom(sender.Peer.Id) <= options.MaxQueuedBytesPerSender) return;
        foreach (var (s, r, _) in _suspects)
            if (s == sender && r == receiver) return;
        _suspects.Add((sender, receiver, receiver.Backlog.PacketsGone));
    }

    /// <summary>
    /// The senders to drop now: past their rate, or whose share still waits for a receiver that acknowledged
    /// something since it passed the bound (so it listens, only not as fast as the sender sends).
    /// </summary>
    public List<(Session Sender, string Why)> ToDrop(long nowMs)
    {
        for (int i = _suspects.Count - 1; i >= 0; i--)
        {
            var (sender, receiver, goneAt) = _suspects[i];
            if (sender.Dropped || sender.DropPending || receiver.Dropped || receiver.Backlogged)
            {
                _suspects.RemoveAt(i);
                continue;
            }
            receiver.Backlog.Trim(receiver.Peer.GetPacketsCountInReliableQueue(Channels.Reliable, ordered: true), nowMs);
            long waiting = receiver.Backlog.BytesFrom(sender.Peer.Id);
            if (waiting <= options.MaxQueuedBytesPerSender) _suspects.RemoveAt(i);
            else if (receiver.Backlog.PacketsGone > goneAt)
            {
                _suspects.RemoveAt(i);
                Drop(sender, $"{Kb(waiting)} of its messages wait for {receiver}, which keeps acknowledging (a member may have {Kb(options.MaxQueuedBytesPerSender)} waiting for another)");
            }
        }
        if (_dropping.Count == 0) return [];
        var drops = _dropping.ToList();
        _dropping.Clear();
        return drops;
    }

    public void Clear()
    {
        _suspects.Clear();
        _dropping.Clear();
    }

    private void Drop(Session sender, string why)
    {
        sender.DropPending = true;
        _dropping.Add((sender, why));
    }

    private static string Kb(long bytes) => $"{(bytes + 1023) / 1024} KB";
}
