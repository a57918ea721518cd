namespace Kelvora.Rooms.Server;

/// <summary>
/// Hands memory back to the system once peers that let much pile up are gone. Their queues become garbage only
/// when the transport forgets them, a timeout after the drop; the collector then keeps the freed heap for
/// reuse, so a collection that compacts and decommits runs once after a wave of such drops.
/// </summary>
internal sealed class MemoryReturn
{
    private long _dueMs = -1;

    /// <summary>A peer holding queued bytes was dropped; the transport lets it go within <paramref name="goneWithinMs"/>.</summary>
    public void PeerDropped(long nowMs, long goneWithinMs) => _dueMs = Math.Max(_dueMs, nowMs + goneWithinMs);

    /// <summary>Collects when due; returns a line for the log then, else null.</summary>
    public string? Sweep(long nowMs)
    {
        if (_dueMs < 0 || nowMs < _dueMs) return null;
        _dueMs = -1;
        long before = Environment.WorkingSet;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return $"Memory handed back after dropping peers that let much pile up: {before >> 20} MB to {Environment.WorkingSet >> 20} MB in {clock.ElapsedMilliseconds} ms";
    }
}
