using System.Diagnostics;

namespace Kelvora.Rooms.Server;

/// <summary>
/// Keeps a flood of alike lines out of the log: each kind of line is written at most a few times per interval,
/// and the next line of that kind after the interval tells how many were left out.
/// </summary>
internal sealed class LogLimiter(Action<string> write, int perInterval = 20, long intervalMs = 10_000)
{
    private readonly Dictionary<string, (long Since, int Written, int Skipped)> _kinds = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Lock _lock = new(); // the transport logs from whatever thread it runs on

    public void Write(string kind, string line)
    {
        lock (_lock)
        {
            long now = _clock.ElapsedMilliseconds;
            var entry = _kinds.TryGetValue(kind, out var known) ? known : (Since: now, Written: 0, Skipped: 0);
            if (now - entry.Since >= intervalMs) entry = Close(kind, entry, now);
            if (entry.Written < perInterval) { entry.Written++; write(line); }
            else entry.Skipped++;
            _kinds[kind] = entry;
            if (_kinds.Count > 1024) _kinds.Clear(); // kinds are a fixed few; never let them grow
        }
    }

    /// <summary>Tells of what was left out in intervals that have ended, so a flood that stops is still counted.</summary>
    public void Flush()
    {
        lock (_lock)
        {
            long now = _clock.ElapsedMilliseconds;
            foreach (var (kind, entry) in _kinds.ToList())
                if (now - entry.Since >= intervalMs)
                {
                    Close(kind, entry, now);
                    _kinds.Remove(kind);
                }
        }
    }

    private (long Since, int Written, int Skipped) Close(string kind, (long Since, int Written, int Skipped) entry, long now)
    {
        if (entry.Skipped > 0) write($"({entry.Skipped} more lines like '{kind}' in the last {(now - entry.Since) / 1000} s)");
        return (now, 0, 0);
    }
}
