using System.Diagnostics;

namespace Kelvora.Server.Matchmaking;

/// <summary>
/// The matchmaker's line per match, a few a second at most: past that the matches are counted, and the count goes out
/// with the next line written, so a crowd (or a flood of accounts) cannot fill the disk.
/// </summary>
internal sealed class MatchLog(Action<string> log, int perSecond = 5)
{
    private readonly Lock _lock = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _second = -1;
    private int _written, _skipped;

    public void Write(string line)
    {
        string? skipped = null;
        lock (_lock)
        {
            long second = _clock.ElapsedMilliseconds / 1000;
            if (second != _second)
            {
                if (_skipped > 0) skipped = $"matchmaker: {_skipped} more matches not logged";
                (_second, _written, _skipped) = (second, 0, 0);
            }
            if (_written < perSecond) _written++;
            else
            {
                _skipped++;
                line = "";
            }
        }
        if (skipped is not null) log(skipped);
        if (line.Length > 0) log(line);
    }
}
